namespace Pictavo.Engine;

/// <summary>
/// A node of the scene graph: name, tag, layer, active flag, a <see cref="Transform"/> and components.
/// </summary>
/// <remarks>
/// Created through <see cref="EngineHost.CreateObject"/> (into the active scene), <see cref="Scene.CreateObject"/>
/// or <see cref="EngineHost.CreateTemplate"/> (outside any scene: never updated, only copied by Instantiate).
/// </remarks>
public sealed partial class SceneObject : EngineObject
{
    internal readonly List<Component> ComponentList = [];
    private bool _activeSelf = true;
    private Scene? _scene;

    internal SceneObject(EngineHost engine, string name, Scene? scene)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        _scene = scene;
    }

    public EngineHost Engine { get; }
    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and camera layer, 0..31.</summary>
    public int Layer { get; set; }

    /// <summary>The scene this object lives in; none for templates.</summary>
    public Scene? Scene => _scene;

    /// <summary>True for objects outside any scene (templates kept by scene builders).</summary>
    public bool IsTemplate => _scene == null;

    public ListView<Component> Components => new(ComponentList);

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, all parents active, alive, and in a running scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var o = t.SceneObject;
                if (!o._activeSelf || !o.IsAlive) return false;
                if (t.Parent == null) return o._scene is { IsRunning: true };
            }
            return false;
        }
    }

    /// <summary>Marked to survive scene loads (only root objects can be).</summary>
    public bool IsPersistent => Transform.Parent == null ? _scene?.IsPersistentScene == true : Root.IsPersistent;

    public SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent != null) t = t.Parent;
            return t.SceneObject;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates this object; components get their enable/disable hooks at once.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsAlive) return;
        _activeSelf = active;
        Engine.Lifecycle.RefreshSubtree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Attaches a component made with its data, as a scene file would: <c>o.Add(new ParticleSystem { Duration = 1.2f })</c>.
    /// Its hooks run after every field of the initializer is set: at once on an active object of a running scene,
    /// else when the object becomes active (a scene being built runs none until the build is done).
    /// </summary>
    /// <returns>The component, attached.</returns>
    public T Add<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        return (T)AddComponent(component);
    }

    /// <summary>Attaches the components in order (see <see cref="Add{T}"/>) and returns this object.</summary>
    public SceneObject With(params ReadOnlySpan<Component> components)
    {
        foreach (var c in components) Add(c);
        return this;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.SceneObjectOrNull != null) throw new InvalidOperationException("The component already belongs to an object.");
        if (!component.IsAlive) throw new InvalidOperationException($"Cannot add a destroyed {component.GetType().Name}.");
        component.Attach(this);
        ComponentList.Add(component);
        Engine.Lifecycle.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => ComponentList.Remove(component);

    internal int RootIndex => _scene?.RootIndexOf(this) ?? -1;

    internal void SetRootIndex(int index) => _scene?.MoveRoot(this, index);

    internal void SetScene(Scene? scene)
    {
        _scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetScene(scene);
    }

    internal void OnParentChanged(SceneObject? oldParent)
    {
        var newParent = Transform.Parent?.SceneObject;
        if (newParent != null)
        {
            if (oldParent == null) _scene?.RemoveRoot(this);
            SetScene(newParent._scene);
        }
        else
        {
            _scene ??= oldParent?._scene;
            _scene?.AddRoot(this);
        }
        Engine.Lifecycle.RefreshSubtree(this);
    }

    internal void MarkDestroyed() => IsAlive = false;

    /// <summary>Drops the links down from a destroyed object to its children and components.</summary>
    internal void ReleaseDestroyedTree()
    {
        ComponentList.Clear();
        Transform.ReleaseChildren();
    }

    public override string ToString() => Name;
}
