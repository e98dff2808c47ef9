namespace Pictavo.Engine;

/// <summary>
/// A part of a scene object. Plain components have no hooks; <see cref="Behaviour"/> adds the lifecycle.
/// </summary>
/// <remarks>
/// A component made with <c>new</c> and never added to an object is detached: its own logic works, but
/// everything that reaches the engine (time, input, scenes) throws until it is added; its log is a capture of its own.
/// </remarks>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    [NotCopied] private Logger? _detachedLog;

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    public SceneObject SceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public EngineHost Engine => SceneObject.Engine;
    public Time Time => Engine.Time;
    public Input Input => Engine.Input;
    /// <summary>The engine's log; a detached component (tests of its own logic) logs into a capture of its own.</summary>
    public Logger Log => _sceneObject?.Engine.Log ?? (_detachedLog ??= new Logger { ToConsole = false });
    public EngineRandom Random => Engine.Random;
    public StoredSettings StoredSettings => Engine.StoredSettings;
    public Screen Screen => Engine.Screen;
    public DeviceInfo Device => Engine.Device;

    public override string Name
    {
        get => _sceneObject?.Name ?? base.Name;
        set { if (_sceneObject != null) _sceneObject.Name = value; else base.Name = value; }
    }

    public string Tag => SceneObject.Tag;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void MarkDestroyed() => IsAlive = false;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Destroys an object or component at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(EngineObject? obj, float delay = 0f) => Engine.Destroy(obj, delay);

    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Engine.Instantiate(original, parent, worldPositionStays);

    public T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component =>
        Engine.Instantiate(original, parent, worldPositionStays);

    public override string ToString() => $"{Name} ({GetType().FullName})";
}
