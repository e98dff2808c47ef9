using Pictavo.Engine;

namespace Pictavo.App.Core;

/// <summary>
/// A component of which one is wanted at a time, reached through <see cref="Instance"/>: found in the
/// loaded scenes or, when there is none, created on a new object that survives scene loads.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>, new()
{
    // Static state exists once per concrete T.
    private static T? _instance;
    private static readonly object _lock = new();
    // The engine that began to quit: a later engine in the same process (the next test, say) has its own instance.
    private static volatile EngineHost? _quitting;

    /// <summary>The one instance; none once the app has begun to quit.</summary>
    public static T? Instance
    {
        get
        {
            string typeName = typeof(T).FullName ?? typeof(T).Name;
            var engine = EngineHost.Current;
            if (applicationIsQuitting)
            {
                engine?.Log.Warning($"[Singleton] Instance '{typeName}' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance.Alive()) return _instance;
                if (engine == null) return null;
                _instance = engine.FindObjectOfType<T>();
                if (engine.FindObjectsOfType<T>().Length > 1)
                {
                    engine.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                    return _instance;
                }
                if (_instance == null)
                {
                    var singleton = engine.CreateObject("(singleton) " + typeName);
                    _instance = singleton.AddComponent<T>();
                    engine.DontDestroyOnLoad(singleton);
                    engine.Log.Info($"[Singleton] An instance of {typeName} is needed in the scene, so '{singleton}' was created to survive scene loads.");
                }
                return _instance;
            }
        }
    }

    private static bool applicationIsQuitting => _quitting is { } q && (q == EngineHost.Current || EngineHost.Current == null);

    /// <summary>True once the app quit notification reached a live instance of this type.</summary>
    public static bool IsApplicationQuitting => applicationIsQuitting;

    protected override void OnApplicationQuit() => _quitting = Engine;

    // A destroyed instance left in the static field would keep everything it refers to until the next lookup.
    protected override void OnDestroy()
    {
        lock (_lock)
            if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
