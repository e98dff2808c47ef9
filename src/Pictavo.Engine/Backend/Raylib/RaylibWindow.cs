using Pictavo.Engine.Audio;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>
/// The player's window: a resizable Raylib window that steps the engine once per displayed frame, with the GPU copies,
/// input and interface drawing of that one engine.
/// </summary>
/// <remarks>Raylib has one window per process: a second window may open only after the first one closed.</remarks>
public sealed class RaylibWindow : IBackend, IDisplayFaults
{
    private readonly RaylibInputSource _input;
    private GpuResources? _gpu;
    private RaylibRenderBackend? _renderer;
    private UiOverlay? _interface;
    private EngineHost? _owner;

    public RaylibWindow() => _input = new RaylibInputSource(() => IsOpen);

    /// <summary>
    /// Kiosk mode: fullscreen on the primary monitor, kept there when the monitor changes; the cursor hides after
    /// 3 s without movement; the close button and Alt+F4 are ignored and only Ctrl+Alt+Q (or the engine) quits.
    /// </summary>
    public bool Kiosk { get; init; }

    /// <summary>
    /// A 4x multisampled window: on, off, or (null) on unless the GL will likely draw in software, where it costs
    /// ~28 MB of process memory at 1280 x 720 and rasterisation time. Render targets are never multisampled.
    /// </summary>
    public bool? Multisample { get; init; }

    /// <summary>Whether the open (or last) window was created multisampled.</summary>
    public bool IsMultisampled { get; private set; }

    /// <summary>Whether the open (or last) window's GL draws on the CPU, where every GPU object is process memory.</summary>
    public bool IsSoftwareGl { get; private set; }

    /// <summary>True while <see cref="Run"/> has the window open (GPU calls are then allowed on the main thread).</summary>
    public bool IsOpen { get; private set; }

    public bool IsHeadless => false;

    public string GraphicsDeviceName => "OpenGL Core 3.3 (Raylib)";

    public IInputSource Input => _input;

    public IRenderBackend? Renderer => IsOpen ? _renderer : null;

    public (int Textures, int Meshes)? GpuObjectCounts => _gpu?.Counts();

    public IOverlayDrawer? InterfaceDrawer => IsOpen ? _interface : null;

    public IFontMetrics Fonts => TrueTypeFonts.Shared;

    public IAudioSink? OpenAudioDevice(AudioMixer mixer, Logger? log) => RaylibAudioSink.TryCreate(mixer, log);

    public void Run(EngineHost engine, RunOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        // Options copied with "with" can hand one window to two engines; it stays with the first.
        if (engine.Backend != this || (_owner != null && _owner != engine))
            throw new InvalidOperationException("A window runs only the engine it belongs to.");
        _owner = engine;
        if (_opening == null && RL.IsWindowReady()) throw new InvalidOperationException("Another window is open in this process; Raylib has one at a time.");
        StartTimes.Begin();
        long open = StartTimes.Mark();
        if (!TakeEarlyWindow(engine, options.Title))
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(Flags(IsMultisampled = Multisample ?? !SoftwareGl.IsLikely()));
            RL.InitWindow(engine.Screen.Width, engine.Screen.Height, options.Title);
        }
        if (Kiosk) FitToPrimaryMonitor(engine.Log);
        StartTimes.End(StartTimes.Kind.Open, open);
        _title = options.Title;
        string? renderer = SoftwareGl.RendererName();
        IsSoftwareGl = renderer != null ? SoftwareGl.IsSoftwareRenderer(renderer) : SoftwareGl.IsLikely();
        engine.Log.Info($"Window GL: {renderer ?? "renderer unknown"}{(IsSoftwareGl ? "; drawn in software, so shader variants are compiled when first drawn" : "")}{(IsMultisampled ? "; 4x multisampling" : "")}.");
        _gpu = new GpuResources(engine.Log) { ShaderTextures = { PrecompilePasses = !IsSoftwareGl, MaxKeptPrograms = IsSoftwareGl ? 4 : 0, ShowsLastFrameWhileDrawing = IsSoftwareGl } };
        _renderer = new RaylibRenderBackend(engine.Log, _gpu);
        _interface = new UiOverlay(_gpu, Fonts);
        IsOpen = true;
        try
        {
            Loop(engine, options);
        }
        finally
        {
            // Quit while the window and its GL context still exist: modules free GPU and audio resources.
            engine.Quit();
            // After a failed rebuild there is no window: its GPU copies went with the old one.
            if (!_down)
            {
                _interface.ReleaseFonts();
                _gpu.ReleaseAll();
                CloseWindow();
            }
            IsOpen = false;
            _down = false;
        }
    }

    // Set when a rebuild closed the window and could not open it again: the loop then steps the engine without any
    // window call until a retry opens one.
    private bool _down;
    private bool _forcedLoss;
    private int _forcedFailingFrames;
    private int _forcedRebuildFailures;

    /// <summary>Forces a display failure on the running window; main thread (script commands run there).</summary>
    public void Force(DisplayFault fault)
    {
        if (_owner is not { } engine || (!IsOpen && !_down)) throw new InvalidOperationException("The window is not running.");
        switch (fault)
        {
            case DisplayFault.LostContext: _forcedLoss = true; break;
            case DisplayFault.FailingFrames: _forcedFailingFrames = DisplayWatch.FailedFramesToRecreate; break;
            case DisplayFault.FailingRebuild: _forcedRebuildFailures++; break;
            default: throw new ArgumentOutOfRangeException(nameof(fault));
        }
        engine.Log.Warning($"Display: fault forced by the operator: {fault}.");
    }

    private WindowOpening? _opening;
    private WindowOpening? _handedOver;

    // A context handed over by GLX is not current in the window library's own eyes: it is let go first, so the
    // library destroys it as one not in use and a window opened afterwards starts clean.
    private void CloseWindow()
    {
        _handedOver?.Release();
        _handedOver = null;
        RL.CloseWindow();
    }

    private static ConfigFlags Flags(bool multisampled) =>
        multisampled ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow;

    /// <summary>
    /// Starts opening the window on a thread of its own, so that loading (on this thread) and the window's opening
    /// overlap; <see cref="Run"/> takes it over, resized to the engine's screen. Call at most once, before <see cref="Run"/>,
    /// and make no other window or GL call until then.
    /// </summary>
    public void BeginOpening(int width, int height, string title)
    {
        if (_opening != null || IsOpen || _owner != null) throw new InvalidOperationException("The window is already opening or open.");
        if (RL.IsWindowReady()) throw new InvalidOperationException("Another window is open in this process; Raylib has one at a time.");
        IsMultisampled = Multisample ?? !SoftwareGl.IsLikely();
        _opening = new WindowOpening(width, height, title, Flags(IsMultisampled));
        // The first text drawn needs the default font's advances (a font look-up process and every glyph rasterised):
        // read them beside the loading too.
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            // A failure is kept by the lazy font and met again where the font is first used.
            try { _ = TrueTypeFonts.Shared.Default; }
            catch (Exception) { }
        }, null);
    }

    private bool TakeEarlyWindow(EngineHost engine, string title)
    {
        if (_opening is not { } opening) return false;
        _opening = null;
        opening.Wait();
        if (!opening.TakeOver())
        {
            engine.Log.Info($"The window opens on the drawing thread: {opening.Problem}.");
            return false;
        }
        _handedOver = opening;
        if (RL.GetScreenWidth() != engine.Screen.Width || RL.GetScreenHeight() != engine.Screen.Height)
            RL.SetWindowSize(engine.Screen.Width, engine.Screen.Height);
        RL.SetWindowTitle(title);
        return true;
    }

    private void Loop(EngineHost engine, RunOptions options)
    {
        var kiosk = Kiosk ? new KioskGuard() : null;
        var lastMouse = RL.GetMousePosition();
        RL.SetExitKey(KeyboardKey.Null);
        int fps = engine.Screen.TargetFrameRate;
        RL.SetTargetFPS(fps);
        var (maxFrames, stats, script) = (options.MaxFrames, options.Stats, options.Script);
        long frame = 0;
        bool first = true;
        var display = new DisplayWatch(engine.Log);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int monitors = 0;
        double lastTick = 0;
        // In kiosk mode a close request (the close button, Alt+F4) is dropped: raylib clears it at the next poll.
        // Without a window (a rebuild failed) raylib would answer "close" and its other calls would reach a freed window.
        while ((kiosk != null || _down || !RL.WindowShouldClose()) && !engine.QuitRequested && (maxFrames is not { } max || frame < max))
        {
            if (!_down && kiosk != null && KioskFrame(kiosk, ref lastMouse, engine.Log)) break;
            if (!_down && engine.Screen.TargetFrameRate != fps) RL.SetTargetFPS(fps = engine.Screen.TargetFrameRate);
            int width = 0, height = 0, lost = 0;
            if (!_down)
            {
                (width, height, monitors) = (RL.GetScreenWidth(), RL.GetScreenHeight(), RL.GetMonitorCount());
                lost = GlStatus.ContextLost();
                if (_forcedLoss) (_forcedLoss, lost) = (false, GlStatus.GlContextLost);
            }
            var action = display.BeforeFrame(clock.Elapsed.TotalSeconds, monitors, width, height, lost);
            if (action == DisplayWatch.Action.Recreate)
            {
                display.Recreated(clock.Elapsed.TotalSeconds, Recreate(engine));
                action = DisplayWatch.Action.SkipDraw;
            }
            if (_down)
            {
                // Paced by the wall clock: nothing waits for a swap.
                double now = clock.Elapsed.TotalSeconds, next = lastTick + 1.0 / Math.Max(1, engine.Screen.TargetFrameRate);
                if (next > now) Thread.Sleep(TimeSpan.FromSeconds(next - now));
            }
            double tick = clock.Elapsed.TotalSeconds;
            float sinceLast = (float)(tick - lastTick);
            lastTick = tick;
            // Nowhere to draw: the scene keeps its last size rather than a zero one.
            if (width > 0 && height > 0)
            {
                engine.Screen.Width = width;
                engine.Screen.Height = height;
            }
            engine.Screen.HasFocus = !_down && RL.IsWindowFocused() && !RL.IsWindowMinimized();
            // The first frame's duration would include start-up; count it as one nominal frame.
            float dt = first ? 1f / 60f : Math.Min(_down ? sinceLast : RL.GetFrameTime(), 0.25f);
            first = false;
            bool lastFrame = maxFrames is { } mf && frame == mf - 1;
            if (script != null)
            {
                script.BeforeFrame();
                // The frame after the script ends is still drawn, so a screenshot shows its result.
                if (script.State == ScriptRunner.RunState.Failed) break;
                if (script.State == ScriptRunner.RunState.Done) lastFrame = true;
            }
            stats?.BeginFrame();
            bool drawing = !_down;
            if (drawing) RL.BeginDrawing();
            long step = StartTimes.Mark();
            engine.Step(dt);
            StartTimes.End(StartTimes.Kind.Step, step);
            if (action == DisplayWatch.Action.Draw)
            {
                long draw = StartTimes.Mark();
                Exception? failure = null;
                try
                {
                    if (_forcedFailingFrames > 0)
                    {
                        _forcedFailingFrames--;
                        throw new InvalidOperationException("a drawing failure forced by the operator");
                    }
                    IWindowPresenter? presenter = null;
                    foreach (var m in engine.ModuleList)
                        if (m is IWindowPresenter p) { presenter = p; break; }
                    if (presenter != null) presenter.Present(engine);
                    else DrawPlaceholder(engine);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    failure = e;
                }
                display.AfterFrame(failure);
                StartTimes.End(StartTimes.Kind.Draw, draw);
            }
            stats?.EndFrame();
            if (lastFrame) options.AfterLastFrame?.Invoke(engine);
            long swap = StartTimes.Mark();
            if (drawing) RL.EndDrawing();
            StartTimes.End(StartTimes.Kind.Swap, swap);
            if (StartTimes.On) engine.Log.Info(StartTimes.Finish());
            frame++;
            if (lastFrame) break;
        }
    }

    private double _lastFit = double.NegativeInfinity;
    private (int Width, int Height) _size;
    private string _title = "Pictavo";

    /// <summary>
    /// Closes the window with its context and opens it again: every GPU copy is dropped first and made again from
    /// the engine's own textures, meshes and shaders when next drawn. Null when it worked, else what failed.
    /// </summary>
    private Exception? Recreate(EngineHost engine)
    {
        try
        {
            if (!_down)
            {
                _size = (Math.Max(RL.GetScreenWidth(), 64), Math.Max(RL.GetScreenHeight(), 64));
                IsOpen = false;
                _down = true;
                var (textures, meshes) = _gpu!.Counts();
                _interface!.ReleaseFonts();
                _gpu.ReleaseAll();
                CloseWindow();
                engine.Log.Info($"Display: the window is closed with its {textures} GPU textures and {meshes} GPU meshes; they are made again from the engine's own as they are drawn.");
            }
            if (_forcedRebuildFailures > 0)
            {
                _forcedRebuildFailures--;
                throw new InvalidOperationException("no window could be opened (forced by the operator)");
            }
            RL.SetConfigFlags(Flags(IsMultisampled));
            RL.InitWindow(_size.Width, _size.Height, _title);
            if (!RL.IsWindowReady()) throw new InvalidOperationException("no window could be opened");
            _down = false;
            IsOpen = true;
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetTargetFPS(engine.Screen.TargetFrameRate);
            _lastFit = double.NegativeInfinity;
            if (Kiosk) FitToPrimaryMonitor(engine.Log);
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever failed, the loop must know whether a window is there to call.
            _down = !RL.IsWindowReady();
            IsOpen = !_down;
            return e;
        }
    }

    private bool KioskFrame(KioskGuard kiosk, ref System.Numerics.Vector2 lastMouse, Logger log)
    {
        var mouse = RL.GetMousePosition();
        bool active = mouse != lastMouse || RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left) || RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right)
            || RL.GetMouseWheelMove() != 0 || RL.GetTouchPointCount() > 0;
        lastMouse = mouse;
        bool quit = kiosk.Update(RL.GetTime(), active,
            RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl),
            RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt),
            RL.IsKeyPressed(KeyboardKey.Q));
        if (kiosk.CursorHidden != RL.IsCursorHidden())
        {
            if (kiosk.CursorHidden) RL.HideCursor(); else RL.ShowCursor();
        }
        if (quit)
        {
            log.Info("Kiosk: operator exit (Ctrl+Alt+Q).");
            return true;
        }
        // Minimised, moved off its monitor or left at another size (a monitor was changed or unplugged): fit again.
        if (RL.IsWindowMinimized()) RL.RestoreWindow();
        int monitors = RL.GetMonitorCount();
        // At most every 2 s, so a window manager that refuses fullscreen does not get asked every frame.
        if (monitors > 0 && RL.GetTime() - _lastFit >= 2 && (!RL.IsWindowFullscreen() || RL.GetScreenWidth() != RL.GetMonitorWidth(0) || RL.GetScreenHeight() != RL.GetMonitorHeight(0)))
        {
            _lastFit = RL.GetTime();
            FitToPrimaryMonitor(log);
        }
        return false;
    }

    private static void FitToPrimaryMonitor(Logger log)
    {
        if (RL.GetMonitorCount() <= 0)
        {
            log.Warning("Kiosk: no monitor reported; the window keeps its size.");
            return;
        }
        int w = RL.GetMonitorWidth(0), h = RL.GetMonitorHeight(0);
        if (w <= 0 || h <= 0) return;
        if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
        RL.SetWindowMonitor(0);
        RL.SetWindowSize(w, h);
        RL.ToggleFullscreen();
        log.Info($"Kiosk: fullscreen {w}x{h} on the primary monitor.");
    }

    private static void DrawPlaceholder(EngineHost engine)
    {
        RL.ClearBackground(new Raylib_cs.Color(24, 28, 40, 255));
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        const string title = "Pictavo";
        int size = Math.Max(24, h / 8);
        RL.DrawText(title, (w - RL.MeasureText(title, size)) / 2, h / 2 - size, size, new Raylib_cs.Color(250, 200, 80, 255));
        string line = $"scene: {engine.ActiveScene.Name}";
        RL.DrawText(line, (w - RL.MeasureText(line, 20)) / 2, h / 2 + 10, 20, new Raylib_cs.Color(220, 220, 230, 255));
    }

    public void Dispose()
    {
        // The window closes when Run ends; only one begun early and never run is still open.
        if (_opening is not { } opening) return;
        _opening = null;
        opening.Wait();
        if (opening.TakeOver())
        {
            _handedOver = opening;
            CloseWindow();
        }
    }
}
