using Pictavo.Engine.Backend;

namespace Pictavo.Engine;

/// <summary>How an engine is set up.</summary>
public sealed record EngineOptions
{
    private readonly bool _headless = true;

    /// <summary>
    /// No window: drawing is skipped, every CPU-side state still works. With a <see cref="Backend"/> it is the backend's
    /// answer; without one only true is possible (the engine then makes a <see cref="HeadlessBackend"/>).
    /// </summary>
    public bool Headless { get => Backend?.IsHeadless ?? _headless; init => _headless = value; }

    /// <summary>What the engine runs on; none is a new <see cref="HeadlessBackend"/>. The engine owns it and disposes it.</summary>
    public IBackend? Backend { get; init; }

    /// <summary>The persistent data folder; none keeps stored settings in memory and writes no log file.</summary>
    public string? DataDir { get; init; }

    /// <summary>An extra log file besides the one in the persistent folder.</summary>
    public string? LogFile { get; init; }

    public bool LogToConsole { get; init; } = true;

    /// <summary>Seed of the engine's random source; none draws one.</summary>
    public int? Seed { get; init; }

    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>The folder of packed assets that ship with the app.</summary>
    public string? AssetDir { get; init; }
}
