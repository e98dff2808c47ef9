namespace Pictavo.Engine;

/// <summary>
/// A data object that is not placed in a scene (settings, pools). It is enabled when created and
/// disabled and destroyed when unloaded or destroyed.
/// </summary>
public abstract class DataAsset : EngineObject
{
    private EngineHost? _engine;

    /// <summary>The engine this asset is loaded in; none for an asset made without one.</summary>
    public EngineHost? Engine => _engine;

    /// <summary>Creates an asset of type <typeparamref name="T"/>, loaded in <paramref name="engine"/>.</summary>
    public static T Create<T>(EngineHost? engine, string name = "") where T : DataAsset, new()
    {
        var asset = new T { Name = name };
        asset.Load(engine);
        return asset;
    }

    /// <summary>Registers the asset with an engine (if any) and calls its enable hook.</summary>
    public void Load(EngineHost? engine)
    {
        if (_engine != null) return;
        _engine = engine;
        engine?.RegisterAsset(this);
        OnEnable();
    }

    /// <summary>Unloads without destroying: the disable hook runs; <see cref="Load"/> may follow.</summary>
    public void Unload()
    {
        OnDisable();
        _engine?.UnregisterAsset(this);
        _engine = null;
    }

    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Destroys the asset at once: disable and destroy hooks, then it answers IsAlive false.</summary>
    public void DestroyAsset() => DestroyNow();

    internal void DestroyNow()
    {
        if (!IsAlive) return;
        OnDisable();
        OnDestroy();
        _engine?.UnregisterAsset(this);
        IsAlive = false;
    }
}
