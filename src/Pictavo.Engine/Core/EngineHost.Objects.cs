using System.Numerics;

namespace Pictavo.Engine;

public sealed partial class EngineHost
{
    /// <summary>Creates an object in the active scene (under <paramref name="parent"/> if given).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null) =>
        parent?.SceneObject.Scene is { } s ? s.CreateObject(name, parent) : ActiveScene.CreateObject(name, parent);

    /// <summary>Creates an object outside every scene: a template that is never updated, only copied.</summary>
    public SceneObject CreateTemplate(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name, null);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>
    /// Deep-copies <paramref name="original"/> and its children into the active scene (or under
    /// <paramref name="parent"/>). Component fields are copied; references into the copied tree point
    /// into the copy; shared assets (materials, textures, clips) stay shared. Hooks run once all is copied.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var copy = ObjectCopier.CopyTree(this, original);
        Place(copy, parent, worldPositionStays, null, null);
        return copy;
    }

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCopier.CopyTree(this, original);
        Place(copy, parent, true, position, rotation);
        return copy;
    }

    /// <summary>Copies the object tree of <paramref name="original"/> and returns the matching component of the copy.</summary>
    public T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var copy = ObjectCopier.CopyTree(this, original.SceneObject, out var map);
        Place(copy, parent, worldPositionStays, null, null);
        return (T)map[original];
    }

    private void Place(SceneObject copy, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        // The copy is built outside every scene, so no hook ran yet; entering a running scene wakes it.
        if (parent != null)
        {
            copy.Transform.SetParent(parent, worldPositionStays);
        }
        else
        {
            copy.SetScene(ActiveScene);
            ActiveScene.AddRoot(copy);
        }
        if (position is { } p) copy.Transform.Position = p;
        if (rotation is { } r) copy.Transform.Rotation = r;
        if (parent == null) Lifecycle.RefreshSubtree(copy);
    }

    // ---- lookup in the loaded scenes ----

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes (on active objects unless asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in (ReadOnlySpan<Scene>)[ActiveScene, PersistentScene])
            foreach (var root in scene.RootList)
                if (FindIn<T>(root.Transform, includeInactive) is { } found) return found;
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return [.. list];
    }

    /// <summary>
    /// The same components as <see cref="FindObjectsOfType{T}(bool)"/>, into <paramref name="into"/> (cleared first):
    /// for frame hooks that look every frame and should not make a new array each time.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var scene in (ReadOnlySpan<Scene>)[ActiveScene, PersistentScene])
            foreach (var root in scene.RootList)
                CollectIn(root.Transform, into, includeInactive);
    }

    // An inactive object's children are inactive too, so a walk for active objects stops there.
    private static T? FindIn<T>(Transform t, bool includeInactive) where T : class
    {
        var o = t.SceneObject;
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        if (o.GetComponent<T>() is { } c) return c;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindIn<T>(t.GetChild(i), includeInactive) is { } found) return found;
        return null;
    }

    private static void CollectIn<T>(Transform t, List<T> into, bool includeInactive) where T : class
    {
        var o = t.SceneObject;
        if (!includeInactive && !o.ActiveInHierarchy) return;
        foreach (var c in o.ComponentList)
            if (c is T match && c.IsAlive) into.Add(match);
        for (int i = 0; i < t.ChildCount; i++) CollectIn(t.GetChild(i), into, includeInactive);
    }

    /// <summary>The first active object named <paramref name="name"/>, or a path "a/b".</summary>
    public SceneObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            foreach (var scene in LoadedScenes)
                foreach (var root in scene.RootObjects)
                    if (root.Name == parts[0] && root.ActiveInHierarchy && root.Transform.Find(parts[1]) is { } t && t.SceneObject.ActiveInHierarchy)
                        return t.SceneObject;
            return null;
        }
        foreach (var scene in LoadedScenes)
            foreach (var o in scene.AllObjects())
                if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first object named <paramref name="name"/>, active or not.</summary>
    public SceneObject? FindObjectIncludingInactive(string name)
    {
        foreach (var scene in LoadedScenes)
            foreach (var o in scene.AllObjects())
                if (o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in LoadedScenes)
            foreach (var o in scene.AllObjects())
                if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> on every behaviour of every active object in the
    /// loaded scenes; objects without such a method are passed over.
    /// </summary>
    public void SendMessageToAll(string methodName, object? argument = null)
    {
        foreach (var scene in LoadedScenes.ToArray())
            foreach (var o in scene.AllObjects().ToArray())
            {
                if (!o.ActiveInHierarchy) continue;
                foreach (var c in o.ComponentList.ToArray())
                {
                    if (c is not Behaviour b || !b.IsAlive) continue;
                    try { MethodCalls.TryCall(b, methodName, argument, true, out _); }
                    catch (Exception e) { Log.Exception(e, b); }
                }
            }
    }
}
