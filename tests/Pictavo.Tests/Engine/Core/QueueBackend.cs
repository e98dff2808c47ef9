/*
 * Supplies a scripted backend that lets tests drive the engine without a real window or devices. A
 * test fills the input's Held and Pressed collections, and the engine receives them through Poll.
 * With HasWindow set, the backend also offers a renderer that only counts frames and an overlay
 * drawer that draws nothing; otherwise both are null.
 */
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Backend;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;

namespace Pictavo.Tests.Engine.Core;

/// <summary>A window's input as the window reports it: the keys held now, and the presses queued since the last poll.</summary>
internal sealed class QueueInput : IInputSource
{
    public HashSet<Key> Held { get; } = [];
    public List<Key> Pressed { get; } = [];

    public void Poll(RawInputState state)
    {
        state.KeysHeld.Clear();
        // The keys are copied into the state's own set, so a later change to Held shows up only at
        // the next poll.
        state.KeysHeld.UnionWith(Held);
        state.KeysPressed.Clear();
        state.KeysPressed.AddRange(Pressed);
        // Each queued press is delivered by one poll only, whereas held keys are reported until
        // the test removes them.
        Pressed.Clear();
    }
}

internal sealed class CountingRenderer : IRenderBackend
{
    public int Frames { get; private set; }
    public void BeginFrame() => Frames++;
    public void DrawPass(CameraPass pass) { }
    public void ResolveReadBacks(IEnumerable<RenderTexture> targets) { }
    public bool TryReadScreen(out Color32[] pixels, out int width, out int height)
    {
        (pixels, width, height) = ([], 0, 0);
        return false;
    }
}

internal sealed class NoDrawing : IOverlayDrawer
{
    public int OverlayOrder => 1000;
    public void DrawOverlay(EngineHost engine) { }
}

/// <summary>A backend whose input is a <see cref="QueueInput"/>; with a window it also has a renderer and an interface drawer.</summary>
internal sealed class QueueBackend : IBackend
{
    private readonly CountingRenderer _renderer = new();
    private readonly NoDrawing _interface = new();

    public bool HasWindow { get; init; }
    public bool Disposed { get; private set; }
    public bool IsHeadless => !HasWindow;
    public string GraphicsDeviceName => "test";
    public IInputSource Input { get; } = new QueueInput();
    public CountingRenderer? Renderer => HasWindow ? _renderer : null;
    /// <summary>
    /// Exposes the same object under the interface's type, while the public property keeps the
    /// concrete type so that tests can read Frames.
    /// </summary>
    IRenderBackend? IBackend.Renderer => Renderer;
    public IOverlayDrawer? InterfaceDrawer => HasWindow ? _interface : null;
    public IFontMetrics Fonts => new HeadlessBackend().Fonts;
    public IAudioSink? OpenAudioDevice(AudioMixer mixer, Logger? log) => null;
    /// <summary>
    /// Runs a fixed number of frames and returns, one frame if MaxFrames is null, so a test does
    /// not wait for a window to close.
    /// </summary>
    public void Run(EngineHost engine, RunOptions options) => engine.Run(options.MaxFrames ?? 1);
    public void Dispose() => Disposed = true;
}
