using Pictavo.Content;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Backend;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Platform.Tracking;

namespace Pictavo.Tests.Core;

public sealed class BackendTests
{
    // One "pressed:held" per frame: what the window's queue reported pressed since the last frame, and what it saw
    // held ("_" none). Expected per frame for P: "D" down, "H" held, "U" up, "-" none of them.
    [Theory]
    [InlineData("P:_ _:_ _:_", "DH U -")]   // tapped between two frames: never seen held, still one press
    [InlineData("P:P _:P _:_", "DH H U")]   // held over two frames: the queue's press counts once
    [InlineData("_:P P:P _:_", "DH DH U")]  // released and pressed again between two frames: a second press
    [InlineData("P:_ P:_ _:_", "DH DH U")]  // two quick taps in successive frames: two presses
    public void KeyPresses_ComeFromTheWindowsQueue_EveryPressOnce(string frames, string expected)
    {
        using var engine = new EngineHost(new EngineOptions { Backend = new QueueBackend(), LogToConsole = false });
        var input = (QueueInput)engine.Backend.Input!;
        var seen = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            var parts = frame.Split(':');
            if (parts[0] == "P") input.Pressed.Add(Key.P);
            input.Held.Clear();
            if (parts[1] == "P") input.Held.Add(Key.P);
            engine.Step(1 / 60f);
            string state = (engine.Input.GetKeyDown(Key.P) ? "D" : "") + (engine.Input.GetKey(Key.P) ? "H" : "") + (engine.Input.GetKeyUp(Key.P) ? "U" : "");
            seen.Add(state.Length == 0 ? "-" : state);
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void AQuickTapOfP_ThatTheWindowNeverSawHeld_OpensThePageView()
    {
        using var engine = AppEngine.Create(new EngineOptions { Backend = new QueueBackend(), LogToConsole = false, Seed = 1 });
        engine.LoadScene("ARTable");
        engine.Run(3);
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        ((QueueInput)engine.Backend.Input!).Pressed.Add(Key.P);
        engine.Run(2);
        Assert.Same(tracker.FindTarget(ARTableScene.PageName), tracker.PageView?.Target);
    }

    [Fact]
    public void TwoEnginesInOneProcess_EachHaveTheirOwnBackend_AndNeitherSeesTheOthersWindow()
    {
        var windowBackend = new QueueBackend { HasWindow = true };
        using var windowed = new EngineHost(new EngineOptions { Backend = windowBackend, LogToConsole = false });
        using var first = new EngineHost(new EngineOptions { LogToConsole = false });
        var second = new EngineHost(new EngineOptions { Backend = new HeadlessBackend(), LogToConsole = false });
        foreach (var engine in new[] { windowed, first, second })
        {
            engine.GetOrAddModule<RenderModule>();
            engine.GetOrAddModule<EventSystem>();
        }
        Assert.Equal([false, true, true], new[] { windowed, first, second }.Select(e => e.Headless));
        Assert.NotSame(first.Backend, second.Backend);

        // The window's interface drawer and renderer belong to its engine only.
        windowed.Step(1 / 60f);
        windowed.Module<RenderModule>()!.Present(windowed);
        Assert.Equal(1, windowBackend.Renderer!.Frames);
        Assert.Contains(windowBackend.InterfaceDrawer!, windowed.Module<RenderModule>()!.Overlays());
        foreach (var headless in new[] { first, second })
        {
            Assert.DoesNotContain(windowBackend.InterfaceDrawer!, headless.Module<RenderModule>()!.Overlays());
            headless.Module<RenderModule>()!.Present(headless);
            Assert.Null(headless.Module<RenderModule>()!.Backend);
            Assert.False(headless.GetOrAddModule<AudioModule>().TryUseDevice(null));
        }
        Assert.Equal(1, windowBackend.Renderer.Frames);

        // Input reaches only the engine it was given to.
        first.SimulatedInput.PressKey(Key.Space);
        first.Step(1 / 60f);
        second.Step(1 / 60f);
        Assert.Equal((true, false), (first.Input.GetKeyDown(Key.Space), second.Input.GetKeyDown(Key.Space)));

        // A backend goes with its engine; the other engine goes on.
        second.Dispose();
        first.Step(1 / 60f);
        first.SimulatedInput.PressKey(Key.Space);
        first.Step(1 / 60f);
        Assert.True(first.Input.GetKeyDown(Key.Space));
        Assert.False(windowBackend.Disposed);
        windowed.Dispose();
        Assert.True(windowBackend.Disposed);
    }

    [Fact]
    public void AnEngineWithAWindow_NeedsItsBackend()
    {
        var e = Assert.Throws<ArgumentException>(() => new EngineHost(new EngineOptions { Headless = false, LogToConsole = false }));
        Assert.Contains("EngineOptions.Backend", e.Message);
    }

    /// <summary>A window's input as the window reports it: the keys held now, and the presses queued since the last poll.</summary>
    private sealed class QueueInput : IInputSource
    {
        public HashSet<Key> Held { get; } = [];
        public List<Key> Pressed { get; } = [];

        public void Poll(RawInputState state)
        {
            state.KeysHeld.Clear();
            state.KeysHeld.UnionWith(Held);
            state.KeysPressed.Clear();
            state.KeysPressed.AddRange(Pressed);
            Pressed.Clear();
        }
    }

    private sealed class CountingRenderer : IRenderBackend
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

    private sealed class NoDrawing : IOverlayDrawer
    {
        public int OverlayOrder => 1000;
        public void DrawOverlay(EngineHost engine) { }
    }

    /// <summary>A backend whose input is a <see cref="QueueInput"/>; with a window it also has a renderer and an interface drawer.</summary>
    private sealed class QueueBackend : IBackend
    {
        private readonly CountingRenderer _renderer = new();
        private readonly NoDrawing _interface = new();

        public bool HasWindow { get; init; }
        public bool Disposed { get; private set; }
        public bool IsHeadless => !HasWindow;
        public string GraphicsDeviceName => "test";
        public IInputSource Input { get; } = new QueueInput();
        public CountingRenderer? Renderer => HasWindow ? _renderer : null;
        IRenderBackend? IBackend.Renderer => Renderer;
        public IOverlayDrawer? InterfaceDrawer => HasWindow ? _interface : null;
        public IFontMetrics Fonts => new HeadlessBackend().Fonts;
        public IAudioSink? OpenAudioDevice(AudioMixer mixer, Logger? log) => null;
        public void Run(EngineHost engine, RunOptions options) => engine.Run(options.MaxFrames ?? 1);
        public void Dispose() => Disposed = true;
    }
}
