namespace Pictavo.Engine;

/// <summary>
/// The generated assets of one engine (templates, controllers, materials, meshes, data assets), made on first
/// use under a key and kept across scene loads until the engine is disposed. Scene builders keep what they
/// generate here, never in static fields: a static field would keep the last engine alive and be rebuilt
/// whenever tests alternate between engines.
/// </summary>
/// <remarks>
/// Keys name the asset, by convention "area/asset" ("coloring/flash-controller"). A key holds one asset of one
/// type; asking for it as another type is a mistake and throws. On <see cref="EngineHost.Dispose"/> every entry is
/// released: templates and their components are destroyed, data assets are destroyed, other
/// <see cref="IDisposable"/> entries are disposed. Main thread only, like the rest of the engine.
/// </remarks>
public sealed class AssetCache
{
    private readonly EngineHost _engine;
    private readonly Dictionary<string, object> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _creating = new(StringComparer.Ordinal);
    private bool _released;

    internal AssetCache(EngineHost engine) => _engine = engine;

    /// <summary>Number of assets held.</summary>
    public int Count => _entries.Count;

    /// <summary>The keys held, in no particular order.</summary>
    public IEnumerable<string> Keys => _entries.Keys;

    /// <summary>The assets held, in no particular order.</summary>
    public IEnumerable<object> Entries => _entries.Values;

    /// <summary>The asset under <paramref name="key"/>, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrCreate<T>(string key, Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        return GetOrCreate(key, _ => create());
    }

    /// <summary>
    /// The asset under <paramref name="key"/>, made by <paramref name="create"/> (given this cache's engine) the first
    /// time it is asked for. A creator may ask for other keys, never for its own. A <see cref="DataAsset"/> the creator
    /// made without an engine is loaded into this one.
    /// </summary>
    public T GetOrCreate<T>(string key, Func<EngineHost, T> create) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(create);
        ObjectDisposedException.ThrowIf(_released, this);
        if (_entries.TryGetValue(key, out var existing)) return Cast<T>(key, existing);
        if (!_creating.Add(key)) throw new InvalidOperationException($"The asset '{key}' asks for itself while it is being made.");
        T made;
        try { made = create(_engine); }
        finally { _creating.Remove(key); }
        if (made is null) throw new InvalidOperationException($"The creator of asset '{key}' returned nothing.");
        CheckOwner(key, made);
        // A data asset made with its data (new T { ... }) is loaded here, so its enable hook sees that data.
        if (made is DataAsset { Engine: null } asset) asset.Load(_engine);
        _entries.Add(key, made);
        return made;
    }

    /// <summary>True when an asset is held under <paramref name="key"/>; it is returned when it is a <typeparamref name="T"/>.</summary>
    public bool TryGet<T>(string key, out T? asset) where T : class
    {
        asset = _entries.TryGetValue(key, out var o) ? o as T : null;
        return asset != null;
    }

    public bool Contains(string key) => _entries.ContainsKey(key);

    private static T Cast<T>(string key, object existing) where T : class =>
        existing as T ?? throw new InvalidOperationException(
            $"The asset '{key}' is a {existing.GetType().Name}, not a {typeof(T).Name}.");

    // An engine object of another engine would be released by the wrong one (or kept alive by this one).
    private void CheckOwner(string key, object asset)
    {
        var owner = asset switch
        {
            SceneObject o => o.Engine,
            Component c => c.SceneObjectOrNull?.Engine,
            DataAsset d => d.Engine,
            _ => _engine,
        };
        if (owner != null && owner != _engine)
            throw new InvalidOperationException($"The asset '{key}' belongs to another engine.");
    }

    /// <summary>Releases every entry; called once by the engine as it is disposed.</summary>
    internal void Release()
    {
        if (_released) return;
        _released = true;
        var entries = _entries.Values.ToArray();
        _entries.Clear();
        foreach (var entry in entries)
        {
            try
            {
                switch (entry)
                {
                    case SceneObject o: _engine.Lifecycle.DestroyObjectNow(o.Root); break;
                    case Component c when c.SceneObjectOrNull is { } o: _engine.Lifecycle.DestroyObjectNow(o.Root); break;
                    case DataAsset d: d.DestroyNow(); break;
                    case IDisposable d: d.Dispose(); break;
                }
            }
            catch (Exception e) { _engine.Log.Exception(e); }
        }
    }
}
