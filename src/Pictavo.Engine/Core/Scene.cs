namespace Pictavo.Engine;

/// <summary>A loaded scene: its root objects, in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(EngineHost engine, string name, int buildIndex, bool persistent = false)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        IsPersistentScene = persistent;
    }

    public EngineHost Engine { get; }
    public string Name { get; }

    /// <summary>The scene's index in the registry; -1 for the persistent scene.</summary>
    public int BuildIndex { get; }

    /// <summary>False while its builder runs: objects exist but no hook is called until the build is done.</summary>
    public bool IsRunning { get; internal set; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene of objects that survive scene loads.</summary>
    public bool IsPersistentScene { get; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal List<SceneObject> RootList => _roots;

    /// <summary>Creates an object in this scene, under <paramref name="parent"/> or at the root.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(Engine, name, this);
        _roots.Add(o);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>Every object of the scene, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
            foreach (var o in root.SelfAndDescendants())
                yield return o;
    }

    public override string ToString() => Name;
}

/// <summary>A scene being loaded in the background.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }
    internal long RequestFrame { get; init; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0.9f;

    /// <summary>Raised on the main thread once the new scene is running.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}
