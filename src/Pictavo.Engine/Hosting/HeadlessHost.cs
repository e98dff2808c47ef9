namespace Pictavo.Engine.Hosting;

/// <summary>Runs an engine without a window at a fixed frame duration.</summary>
public static class HeadlessHost
{
    /// <summary>Steps until <paramref name="maxFrames"/> (if given) or until quit is requested.</summary>
    public static void Run(Engine engine, int? maxFrames, float frameDuration, FrameStats? stats, Func<bool>? keepRunning = null)
    {
        for (long frame = 0; maxFrames is not { } max || frame < max; frame++)
        {
            if (engine.QuitRequested || (keepRunning != null && !keepRunning())) break;
            stats?.BeginFrame();
            engine.Step(frameDuration);
            stats?.EndFrame();
        }
    }
}
