using Pictavo.Engine.Hosting;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>What the window draws each frame; the renderer module implements it.</summary>
public interface IWindowPresenter
{
    /// <summary>Draws the frame between BeginDrawing and EndDrawing.</summary>
    void Present(EngineHost engine);
}

/// <summary>The player's window: a resizable Raylib window that steps the engine once per displayed frame.</summary>
public static class RaylibWindow
{
    /// <summary>True while a window is open in this process (GPU calls are then allowed on the main thread).</summary>
    public static bool IsOpen { get; private set; }

    public static void Run(EngineHost engine, string title, int? maxFrames, FrameStats? stats, ScriptRunner? script = null, Action<EngineHost>? afterLastFrame = null)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        RL.InitWindow(engine.Screen.Width, engine.Screen.Height, title);
        IsOpen = true;
        try
        {
            RL.SetExitKey(KeyboardKey.Null);
            engine.Input.Source = new RaylibInputSource();
            int fps = engine.Screen.TargetFrameRate;
            RL.SetTargetFPS(fps);
            long frame = 0;
            bool first = true;
            while (!RL.WindowShouldClose() && !engine.QuitRequested && (maxFrames is not { } max || frame < max))
            {
                if (engine.Screen.TargetFrameRate != fps) RL.SetTargetFPS(fps = engine.Screen.TargetFrameRate);
                engine.Screen.Width = RL.GetScreenWidth();
                engine.Screen.Height = RL.GetScreenHeight();
                engine.Screen.HasFocus = RL.IsWindowFocused() && !RL.IsWindowMinimized();
                // The first frame's duration would include start-up; count it as one nominal frame.
                float dt = first ? 1f / 60f : Math.Min(RL.GetFrameTime(), 0.25f);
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
                RL.BeginDrawing();
                engine.Step(dt);
                var presenter = engine.Modules.OfType<IWindowPresenter>().FirstOrDefault();
                if (presenter != null) presenter.Present(engine);
                else DrawPlaceholder(engine);
                stats?.EndFrame();
                if (lastFrame) afterLastFrame?.Invoke(engine);
                RL.EndDrawing();
                frame++;
                if (lastFrame) break;
            }
        }
        finally
        {
            // Quit while the window and its GL context still exist: modules free GPU and audio resources.
            engine.Quit();
            IsOpen = false;
            RL.CloseWindow();
        }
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
}
