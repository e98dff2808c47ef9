namespace Pictavo.Engine;

/// <summary>How an engine is set up.</summary>
public sealed record EngineOptions
{
    /// <summary>No window: drawing is skipped, every CPU-side state still works.</summary>
    public bool Headless { get; init; } = true;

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

/// <summary>
/// A part of the engine that runs in given phases of the frame (physics, tracking, animation, rendering,
/// interface, audio). Every method is optional.
/// </summary>
public interface IEngineModule
{
    /// <summary>After the input snapshot, before any physics step (the interface routes pointers here).</summary>
    void BeforeFixedSteps() { }

    /// <summary>Inside each physics step, after the physics-step hooks and the sequences waiting for the step.</summary>
    void PhysicsStep(float deltaTime) { }

    /// <summary>After the physics steps, before the start hooks and the frame hooks.</summary>
    void TrackingUpdate() { }

    /// <summary>After the frame hooks and the sequences, before the after-frame hooks (animation).</summary>
    void AfterUpdate() { }

    /// <summary>After the after-frame hooks.</summary>
    void Render() { }

    /// <summary>After rendering; a module that draws immediate-mode passes calls <see cref="EngineHost.RunGuiPass"/>.</summary>
    bool ImmediateGui() => false;

    /// <summary>After the end-of-frame sequences.</summary>
    void EndOfFrame() { }

    /// <summary>A scene is about to be replaced.</summary>
    void SceneUnloading(Scene scene) { }

    /// <summary>The engine is shutting down.</summary>
    void Shutdown() { }
}

/// <summary>
/// One running instance of the game engine: scenes, time, input, stored settings, log and modules.
/// The window's main loop and the tests both drive it through <see cref="Step"/>.
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    private static volatile EngineHost? _current;
    private readonly List<IEngineModule> _modules = [];
    private readonly List<DataAsset> _assets = [];

    public EngineHost(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Log = new Logger { ToConsole = Options.LogToConsole };
        if (Options.DataDir != null)
        {
            PersistentDataPath = Path.GetFullPath(Options.DataDir);
            Directory.CreateDirectory(PersistentDataPath);
            Log.AddFile(Path.Combine(PersistentDataPath, "pictavo.log"));
        }
        else
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "pictavo-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        }
        if (Options.LogFile != null) Log.AddFile(Options.LogFile);
        AssetPath = Options.AssetDir ?? Path.Combine(AppContext.BaseDirectory, "assets");

        Screen = new Screen();
        Screen.SetSize(Options.ScreenWidth, Options.ScreenHeight);
        Time = new Time();
        Input = new Input(Screen) { Source = Options.Headless ? SimulatedInput : null };
        Random = new EngineRandom(Options.Seed);
        StoredSettings = Options.DataDir != null ? new StoredSettings(PersistentDataPath, Log) : new StoredSettings();
        Device = new DeviceInfo(this);
        Lifecycle = new Lifecycle(this);
        Sequences = new SequenceScheduler(this);
        Timers = new InvokeTimers(this);
        PersistentScene = new Scene(this, "DontDestroyOnLoad", -1, persistent: true) { IsRunning = true };
        ActiveScene = new Scene(this, "Untitled", -1) { IsRunning = true };
        _current = this;
    }

    /// <summary>
    /// The engine that stepped last. Only the class-wide accessors of app components that must stay static
    /// use it; everything else reaches its engine through its scene object.
    /// </summary>
    public static EngineHost? Current => _current;

    public EngineOptions Options { get; }
    public bool Headless => Options.Headless;
    public Logger Log { get; }
    public Time Time { get; }
    public Input Input { get; }
    public Screen Screen { get; }
    public EngineRandom Random { get; }
    public StoredSettings StoredSettings { get; }
    public DeviceInfo Device { get; }
    public SequenceScheduler Sequences { get; }
    public InvokeTimers Timers { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>The input source of a headless engine, for tests and scripts.</summary>
    public SimulatedInput SimulatedInput { get; } = new();

    /// <summary>Folder for files that outlive the process (settings, log, screenshots).</summary>
    public string PersistentDataPath { get; }

    /// <summary>Folder of the packed assets that ship with the app.</summary>
    public string AssetPath { get; }

    public SceneRegistry SceneRegistry { get; } = new();
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>True once <see cref="Quit"/> ran.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Set by <see cref="RequestQuit"/>; the main loop ends after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when the app quits, after the behaviours' quit hooks.</summary>
    public event Action? Quitting;

    /// <summary>Raised when a new scene is running.</summary>
    public event Action<Scene>? SceneLoaded;

    public void AddModule(IEngineModule module) => _modules.Add(module);

    public T? GetModule<T>() where T : class, IEngineModule => _modules.OfType<T>().FirstOrDefault();

    public IReadOnlyList<IEngineModule> Modules => _modules;

    /// <summary>Every live behaviour known to the engine, in creation order.</summary>
    public IEnumerable<Behaviour> Behaviours => Lifecycle.All.Where(b => b.IsAlive);

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Quit notification to every behaviour, then modules shut down and stored settings are flushed.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        _current = this;
        Lifecycle.ForEachActive(static b => b.CallOnApplicationQuit());
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        foreach (var m in _modules)
        {
            try { m.Shutdown(); }
            catch (Exception e) { Log.Exception(e); }
        }
        try { StoredSettings.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Exception(e); }
    }

    public void Dispose()
    {
        if (!HasQuit) Quit();
        // Everything dies with the engine, so references held in static accessors answer not alive.
        foreach (var scene in new[] { ActiveScene, PersistentScene })
            foreach (var root in scene.RootObjects.ToArray()) Lifecycle.DestroyObjectNow(root);
        foreach (var asset in _assets.ToArray()) asset.DestroyNow();
        Log.Dispose();
        if (_current == this) _current = null;
    }

    // ---- data assets ----

    internal void RegisterAsset(DataAsset asset) => _assets.Add(asset);

    internal void UnregisterAsset(DataAsset asset) => _assets.Remove(asset);

    /// <summary>Every live data asset of type <typeparamref name="T"/>.</summary>
    public IEnumerable<T> LoadedAssets<T>() where T : DataAsset => _assets.OfType<T>().Where(a => a.IsAlive);
}
