namespace Pictavo.Engine.Hosting;

/// <summary>Runs an engine without a window at a fixed frame duration.</summary>
public static class HeadlessHost
{
    /// <summary>Steps until <paramref name="maxFrames"/> (if given) or until quit is requested.</summary>
    public static void Run(EngineHost engine, int? maxFrames, float frameDuration, FrameStats? stats, ScriptRunner? script = null)
    {
        for (long frame = 0; maxFrames is not { } max || frame < max; frame++)
        {
            if (engine.QuitRequested) break;
            if (script != null)
            {
                script.BeforeFrame();
                if (script.State != ScriptRunner.RunState.Running) break;
            }
            else if (maxFrames == null)
            {
                throw new ArgumentException("A headless run needs a frame count or a script.", nameof(maxFrames));
            }
            stats?.BeginFrame();
            engine.Step(frameDuration);
            stats?.EndFrame();
        }
    }
}
