namespace Pictavo.Engine.Rendering;

/// <summary>Something drawn over the 3D view in screen space (interface canvases, immediate-mode passes, hints).</summary>
public interface IOverlayDrawer
{
    /// <summary>Lower orders draw first (further back).</summary>
    int OverlayOrder { get; }

    /// <summary>Called inside the frame's drawing, after every camera rendered.</summary>
    void DrawOverlay(EngineHost engine);
}
