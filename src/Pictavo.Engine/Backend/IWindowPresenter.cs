namespace Pictavo.Engine.Backend;

/// <summary>What a window draws each frame; the render module implements it.</summary>
public interface IWindowPresenter
{
    /// <summary>Draws the frame between the window's begin and end of drawing.</summary>
    void Present(EngineHost engine);
}
