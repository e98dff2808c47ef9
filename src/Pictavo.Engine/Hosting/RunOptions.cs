namespace Pictavo.Engine.Hosting;

/// <summary>How a backend runs an engine's frames (<see cref="EngineHost.Run(RunOptions)"/>).</summary>
public sealed record RunOptions
{
    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Pictavo";

    /// <summary>Frames to run; none runs until quit or the end of the script.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Seconds per frame of a headless run; a window measures its own.</summary>
    public float FrameDuration { get; init; } = 1f / 60f;

    public FrameStats? Stats { get; init; }

    public ScriptRunner? Script { get; init; }

    /// <summary>Called once after the last frame; in a window while its picture can still be read.</summary>
    public Action<EngineHost>? AfterLastFrame { get; init; }
}
