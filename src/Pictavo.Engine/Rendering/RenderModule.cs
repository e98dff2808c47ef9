using Pictavo.Engine.Backend;

namespace Pictavo.Engine.Rendering;

/// <summary>
/// Draws the scene each frame: every enabled camera in depth order into its target, then the overlays
/// (<see cref="IOverlayDrawer"/>) by order. It also owns the graphics context, the ambient colour and the
/// screen capture.
/// </summary>
/// <remarks>
/// Headless (no window) nothing is drawn; cameras, particles and captures of CPU targets still work. In a window
/// the frame is drawn by <see cref="Present"/>, which the window calls after each engine step, through the engine
/// backend's <see cref="IBackend.Renderer"/>. Main thread only.
/// </remarks>
public sealed partial class RenderModule : IEngineModule<RenderModule>, IWindowPresenter
{
    private readonly List<IOverlayDrawer> _overlays = [];
    private readonly List<RenderTexture> _drawnTargets = [];

    static RenderModule IEngineModule<RenderModule>.Create(EngineHost engine) => new(engine);

    internal RenderModule(EngineHost engine)
    {
        Engine = engine;
        Capture = new ScreenCapture(this);
    }

    public EngineHost Engine { get; }

    /// <summary>What draws the frames; the window's renderer (<see cref="IBackend.Renderer"/>) from the first frame drawn in a window.</summary>
    public IRenderBackend? Backend { get; set; }

    /// <summary>Blits and read-backs of this engine.</summary>
    public Graphics Graphics { get; } = new();

    /// <summary>The colour added to every lit surface (a render setting).</summary>
    public Color AmbientLight { get; set; } = new(0.21f, 0.23f, 0.26f);

    public ScreenCapture Capture { get; }

    /// <summary>The camera tagged "MainCamera" (see <see cref="Camera.Main"/>).</summary>
    public Camera? MainCamera => Camera.Main(Engine);

    /// <summary>Adds an overlay drawn after the cameras; modules and behaviours that are overlays are found without it.</summary>
    public void AddOverlay(IOverlayDrawer overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    public void RemoveOverlay(IOverlayDrawer overlay) => _overlays.Remove(overlay);

    /// <summary>Draws one frame through <paramref name="backend"/>: camera passes, read-backs, then overlays.</summary>
    public void DrawFrame(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        backend.BeginFrame();
        var passes = BuildPasses();
        _drawnTargets.Clear();
        foreach (var pass in passes)
        {
            try { backend.DrawPass(pass); }
            catch (Exception e) { Engine.Log.Exception(e, pass.Camera); }
            if (pass.Target is { } t && !_drawnTargets.Contains(t)) _drawnTargets.Add(t);
        }
        backend.ResolveReadBacks(_drawnTargets);
        foreach (var overlay in CollectOverlays())
        {
            try { overlay.DrawOverlay(Engine); }
            catch (Exception e) { Engine.Log.Exception(e); }
        }
    }

    /// <summary>Every overlay in drawing order (lower <see cref="IOverlayDrawer.OverlayOrder"/> first, then in the order found).</summary>
    public IReadOnlyList<IOverlayDrawer> Overlays() => [.. CollectOverlays()];

    private readonly List<IOverlayDrawer> _overlayBuffer = [];

    /// <summary>The same overlays in a buffer reused every frame (valid until the next call).</summary>
    private List<IOverlayDrawer> CollectOverlays()
    {
        var all = _overlayBuffer;
        all.Clear();
        foreach (var o in _overlays) Insert(all, o);
        foreach (var m in Engine.ModuleList)
            if (m is IOverlayDrawer o && !all.Contains(o)) Insert(all, o);
        if (Engine.Backend.InterfaceDrawer is { } ui && !all.Contains(ui)) Insert(all, ui);
        foreach (var b in Engine.Lifecycle.AllList)
            if (b is IOverlayDrawer o && b.IsAlive && b.IsActiveAndEnabled && !all.Contains(o)) Insert(all, o);
        return all;

        // Sorted as they come; equal orders keep the order found.
        static void Insert(List<IOverlayDrawer> all, IOverlayDrawer o)
        {
            int at = all.Count;
            while (at > 0 && all[at - 1].OverlayOrder > o.OverlayOrder) at--;
            all.Insert(at, o);
        }
    }

    void IWindowPresenter.Present(EngineHost engine) => Present(engine);

    /// <summary>Draws the frame in the open window (called by the window between its begin and end of drawing).</summary>
    public void Present(EngineHost engine)
    {
        if (Engine.Backend.Renderer is not { } renderer) return;
        Backend ??= renderer;
        DrawFrame(Backend);
        Capture.ServiceWindow(Backend);
    }

    void IEngineModule.EndOfFrame()
    {
        if (Engine.Backend.Renderer == null) Capture.ServiceHeadless();
    }

    void IEngineModule.Shutdown() => Capture.WaitForWrites(TimeSpan.FromSeconds(10));
}
