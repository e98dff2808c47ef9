using Pictavo.Engine;

namespace Pictavo.App.Core;

/// <summary>
/// A pool of scene objects held in a data asset so many components can share it. An object is free
/// while it is inactive itself; it returns to the pool by deactivating.
/// </summary>
public sealed class ObjectRecyclerPool : DataAsset
{
    /// <summary>Registered objects, refreshed by <see cref="Add"/> (informational).</summary>
    public int currentSize;

    /// <summary>Initial capacity of the list; not a limit.</summary>
    public int maxSize = 50;

    private List<SceneObject>? m_Objects;

    protected override void OnEnable() => m_Objects ??= new List<SceneObject>(maxSize);

    protected override void OnDisable()
    {
        m_Objects?.Clear();
        currentSize = 0;
    }

    protected override void OnDestroy()
    {
        m_Objects?.Clear();
        m_Objects = null;
    }

    public bool Get(out SceneObject? o) => Get(null, out o);

    /// <summary>The first registered, live object not active itself whose name begins with <paramref name="name"/>.</summary>
    public bool Get(string? name, out SceneObject? o)
    {
        foreach (var candidate in m_Objects ??= new List<SceneObject>(maxSize))
        {
            if (!candidate.Alive() || candidate.ActiveSelf) continue;
            if (name != null && !candidate.Name.StartsWith(name, StringComparison.Ordinal)) continue;
            o = candidate;
            return true;
        }
        o = null;
        return false;
    }

    public void Add(SceneObject o)
    {
        m_Objects ??= new List<SceneObject>(maxSize);
        if (!m_Objects.Contains(o)) m_Objects.Add(o);
        currentSize = m_Objects.Count;
    }

    /// <summary>The registered objects themselves (not a copy).</summary>
    public List<SceneObject> GetAll() => m_Objects ??= new List<SceneObject>(maxSize);
}

/// <summary>A plain pool of components of one type, optionally gathered under a holder object.</summary>
public sealed class GenericObjectPool<T> where T : Component
{
    private readonly List<T> m_Objects;
    private readonly bool m_ParentObjects;
    private readonly SceneObject? m_ParentObject;

    public GenericObjectPool(int initSize, bool parentObjects, string? parentName = null, EngineHost? engine = null)
    {
        m_Objects = new List<T>(initSize);
        m_ParentObjects = parentObjects;
        if (parentObjects)
        {
            engine ??= EngineHost.Current ?? throw new InvalidOperationException("No engine to create the pool's holder object in.");
            m_ParentObject = engine.CreateObject("Pool " + (string.IsNullOrEmpty(parentName) ? typeof(T).Name : parentName));
        }
    }

    /// <summary>The holder object's transform, when objects are gathered.</summary>
    public Transform? parent => m_ParentObject?.Transform;

    public bool Get(out T? pooledObject)
    {
        foreach (var c in m_Objects)
        {
            if (!c.Alive() || c.SceneObject.ActiveSelf) continue;
            pooledObject = c;
            return true;
        }
        pooledObject = null;
        return false;
    }

    public void Add(T objectToPool)
    {
        if (m_Objects.Contains(objectToPool)) return;
        m_Objects.Add(objectToPool);
        if (m_ParentObjects && m_ParentObject.Alive()) objectToPool.Transform.SetParent(m_ParentObject!.Transform, true);
    }
}

/// <summary>A pooled component that deactivates its object after playing.</summary>
public abstract class AbstractPoolObject : Behaviour
{
    protected override void Start() => StartSequence(Deactivate());

    protected override void OnEnable() => StartSequence(Deactivate());

    public virtual void Play() => StartSequence(Deactivate());

    /// <summary>Deactivates the object at once; a derived object waits first, e.g. for its effect.</summary>
    public virtual IEnumerator<Wait?> Deactivate()
    {
        SceneObject.SetActive(false);
        yield break;
    }
}
