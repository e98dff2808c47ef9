using Pictavo.Engine.Backend;
using Pictavo.Engine.Hosting;

namespace Pictavo.Engine;

/// <summary>
/// One running instance of the game engine: scenes, time, input, stored settings, log and modules.
/// The window's main loop and the tests both drive it through <see cref="Step"/>.
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    private static volatile EngineHost? _current;
    private readonly List<IEngineModule> _modules = [];
    private IEngineModule[]? _moduleSnapshot;
    private readonly List<DataAsset> _assets = [];
    private static int _lastId;

    /// <summary>Tells this engine's textures and meshes from those of other engines in the process.</summary>
    internal int Id { get; } = Interlocked.Increment(ref _lastId);

    public EngineHost(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        if (Options.Backend == null && !Options.Headless)
            throw new ArgumentException("An engine with a window needs its backend: set EngineOptions.Backend.", nameof(options));
        Backend = Options.Backend ?? new HeadlessBackend();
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
        Input = new Input(Screen) { Source = Backend.Input ?? SimulatedInput };
        Random = new EngineRandom(Options.Seed);
        StoredSettings = Options.DataDir != null ? new StoredSettings(PersistentDataPath, Log) : new StoredSettings();
        Device = new DeviceInfo(this);
        Lifecycle = new Lifecycle(this);
        Sequences = new SequenceScheduler(this);
        Timers = new InvokeTimers(this);
        Assets = new AssetCache(this);
        PersistentScene = new Scene(this, "DontDestroyOnLoad", -1, persistent: true) { IsRunning = true };
        ActiveScene = new Scene(this, "Untitled", -1) { IsRunning = true };
        _current = this;
        Hosting.LiveResources.EnterEngine(Id);
    }

    /// <summary>
    /// The engine that stepped last. Only the class-wide accessors of app components that must stay static
    /// use it; everything else reaches its engine through its scene object.
    /// </summary>
    public static EngineHost? Current => _current;

    public EngineOptions Options { get; }

    /// <summary>What this engine runs on (window, drawing, input, sound card, fonts); owned by the engine.</summary>
    public IBackend Backend { get; }

    /// <summary>True when the backend has no window.</summary>
    public bool Headless => Backend.IsHeadless;
    public Logger Log { get; }
    public Time Time { get; }
    public Input Input { get; }
    public Screen Screen { get; }
    public EngineRandom Random { get; }
    public StoredSettings StoredSettings { get; }
    public DeviceInfo Device { get; }
    public SequenceScheduler Sequences { get; }
    public InvokeTimers Timers { get; }

    /// <summary>The generated assets this engine keeps across scene loads; released when it is disposed.</summary>
    public AssetCache Assets { get; }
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

    /// <summary>Adds a module made by the caller; prefer <see cref="GetOrAddModule{T}"/> for the engine's own services.</summary>
    public void AddModule(IEngineModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        _modules.Add(module);
        // A module added inside a frame (a component's enable hook may add one) joins from the next frame on.
        _moduleSnapshot = null;
        module.Attached();
    }

    /// <summary>The engine's module of type <typeparamref name="T"/>, or none while nobody added one.</summary>
    public T? Module<T>() where T : class, IEngineModule
    {
        foreach (var m in _modules)
            if (m is T t) return t;
        return null;
    }

    /// <summary>The engine's module of type <typeparamref name="T"/>, made and added on first use.</summary>
    public T GetOrAddModule<T>() where T : class, IEngineModule<T>
    {
        if (Module<T>() is { } existing) return existing;
        var module = T.Create(this);
        AddModule(module);
        return module;
    }

    public IReadOnlyList<IEngineModule> Modules => _modules;

    internal List<IEngineModule> ModuleList => _modules;

    /// <summary>Every live behaviour known to the engine, in creation order.</summary>
    public IEnumerable<Behaviour> Behaviours => Lifecycle.All.Where(b => b.IsAlive);

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs the frames on the backend: in its window, or headless at a fixed frame duration.</summary>
    public void Run(RunOptions options) => Backend.Run(this, options);

    /// <summary>Quit notification to every behaviour, then modules shut down and stored settings are flushed.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        _current = this;
        Lifecycle.ForEachActive(static b => b.CallOnApplicationQuit());
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        foreach (var m in _modules.ToArray())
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
        Assets.Release();
        foreach (var asset in _assets.ToArray()) asset.DestroyNow();
        try { Backend.Dispose(); }
        catch (Exception e) { Log.Exception(e); }
        Log.Dispose();
        if (_current == this) _current = null;
    }

    // ---- data assets ----

    internal void RegisterAsset(DataAsset asset) => _assets.Add(asset);

    internal void UnregisterAsset(DataAsset asset) => _assets.Remove(asset);

    /// <summary>Every live data asset of type <typeparamref name="T"/>.</summary>
    public IEnumerable<T> LoadedAssets<T>() where T : DataAsset => _assets.OfType<T>().Where(a => a.IsAlive);
}
