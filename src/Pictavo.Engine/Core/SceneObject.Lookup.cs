/*
 * Finds components on an object and through the tree around it. Apart from the Transform, results
 * come from ComponentList in the order components were added, and components no longer alive are
 * passed over. Downward searches follow Transform.Children depth first, the upward one follows
 * Transform.Parent, and nothing is cached, so each call walks the tree again.
 */
namespace Pictavo.Engine;

public sealed partial class SceneObject
{
    /// <summary>The first live component of type <typeparamref name="T"/> on this object, or none.</summary>
    public T? GetComponent<T>() where T : class
    {
        // The constructor keeps the Transform in its own property and not in ComponentList, so the
        // loop below would miss it.
        if (typeof(T) == typeof(Transform)) return Transform as T;
        foreach (var c in ComponentList)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark hides that component is null whenever this returns false.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && c.IsAlive) list.Add(t);
        return [.. list];
    }

    /// <summary>Searches this object, then its children depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // ActiveInHierarchy is false for a template, which has no scene, so the IsTemplate test is
        // what lets its components be found without includeInactive.
        if (includeInactive || ActiveInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var o = child.SceneObject;
            if (!includeInactive && !o._activeSelf) continue;
            var found = o.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tests own flags from the starting object down: an inactive object cuts off its whole
        // subtree, while an inactive parent above the start has no effect.
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in ComponentList)
            if (c is T t && c.IsAlive) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Searches this object, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            // An inactive object is skipped but the climb goes on, since its parent may still be
            // active.
            if (!includeInactive && !o.ActiveInHierarchy && !o.IsTemplate) continue;
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>This object and every descendant, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // Copied when the enumeration reaches this object, so a caller may reparent or remove its
        // children inside the loop.
        foreach (var child in Transform.Children.ToArray())
            foreach (var o in child.SceneObject.SelfAndDescendants())
                yield return o;
    }
}
