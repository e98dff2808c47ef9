namespace Pictavo.Engine.Rendering;

/// <summary>Draws what the render module prepared: the window's renderer, a recording sink in tests.</summary>
public interface IRenderBackend
{
    /// <summary>Start of the frame's drawing (the screen is cleared to black).</summary>
    void BeginFrame();

    void DrawPass(CameraPass pass);

    /// <summary>After every camera: copy render textures marked for read-back into their CPU colour buffers.</summary>
    void ResolveReadBacks(IEnumerable<RenderTexture> targets);

    /// <summary>The window's current picture as RGBA32, top row first; false when there is none.</summary>
    bool TryReadScreen(out Color32[] pixels, out int width, out int height);
}
