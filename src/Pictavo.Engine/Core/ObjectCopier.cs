/*
 * Deep-copies a tree of scene objects in two passes. CopyObjects first creates every object and
 * live component and records each original with its copy in a map; CopyFields then fills the
 * components, sending each value through Remap. The passes must stay in this order, because a
 * field may refer to an object that comes later in the tree. References into the tree end up
 * pointing at the copy, while those leading outside stay shared with the original.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pictavo.Engine;

/// <summary>Fields marked so are engine state of one instance and are not copied by Instantiate.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

/// <summary>A value that knows how to copy itself for Instantiate, remapping references into the copy.</summary>
public interface ISceneCopyable
{
    /// <summary>
    /// The result goes into the copy's field or collection. Pass held references through remap,
    /// which swaps those inside the tree for their copies and applies the usual copy rules to other
    /// values.
    /// </summary>
    object CopyForInstance(Func<object?, object?> remap);
}

/// <summary>The deep copy behind Instantiate.</summary>
internal static class ObjectCopier
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject CopyTree(EngineHost engine, SceneObject original) => CopyTree(engine, original, out _);

    /// <summary>
    /// The map, keyed by original, lets a caller look up the copy of an object, transform or
    /// component.
    /// </summary>
    public static SceneObject CopyTree(EngineHost engine, SceneObject original, out Dictionary<object, object> map)
    {
        // Keys are compared by identity, so an Equals override on a component cannot merge two
        // entries.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(SceneObject From, SceneObject To)>();
        var root = CopyObjects(engine, original, null, map, pairs);
        root.Name = original.Name + "(Clone)";
        foreach (var (from, to) in pairs)
            for (int i = 0; i < from.ComponentList.Count; i++)
            {
                var source = from.ComponentList[i];
                // Dead components were given no copy, so the map lookup below would throw for
                // them.
                if (!source.IsAlive) continue;
                var target = (Component)map[source];
                CopyFields(source, target, map);
            }
        return root;
    }

    private static SceneObject CopyObjects(EngineHost engine, SceneObject from, SceneObject? parent, Dictionary<object, object> map,
        List<(SceneObject, SceneObject)> pairs)
    {
        var to = engine.CreateTemplate(from.Name, parent?.Transform);
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        to.Transform.CopyLocalFrom(from.Transform);
        if (!from.ActiveSelf) to.SetActive(false);
        map[from] = to;
        // Fields may hold the transform rather than its object, so it needs an entry of its own.
        map[from.Transform] = to.Transform;
        pairs.Add((from, to));
        foreach (var c in from.ComponentList)
        {
            if (!c.IsAlive) continue;
            // Readonly fields keep what the constructor made; every other field is copied below.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            to.AddComponent(copy);
            map[c] = copy;
        }
        foreach (var child in from.Transform.Children.ToArray())
            CopyObjects(engine, child.SceneObject, to, map, pairs);
        return to;
    }

    private static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        // The field walk stops before Behaviour, which keeps the original's life-cycle state out
        // of the copy; the enabled flag must therefore be carried over by hand.
        if (source is Behaviour sb && target is Behaviour tb) tb.SetEnabledSilently(sb.Enabled);
        for (var t = source.GetType(); t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in FieldsOf(t))
                f.SetValue(target, Remap(f.GetValue(source), map));
        }
    }

    /// <summary>
    /// Constants, readonly fields and those marked NotCopied are left out. Fields are listed per
    /// declaring type, so private ones of base classes are reached as CopyFields climbs.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t) =>
        FieldCache.GetOrAdd(t, static type => type.GetFields(Flags)
            .Where(f => !f.IsLiteral && !f.IsInitOnly && f.GetCustomAttribute<NotCopiedAttribute>() == null)
            .ToArray());

    /// <summary>
    /// Case order matters: a type that copies itself is asked before the array and list cases. New
    /// arrays and lists are not entered in the map, so two fields sharing one list end up with a
    /// list each.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case ISceneCopyable copyable:
                return copyable.CopyForInstance(v => Remap(v, map));
            case Delegate d:
                return RemapDelegate(d, map);
            case Array array:
                var type = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(type, array.Length);
                // Elements without reference fields are copied in bulk; others go through Remap
                // one by one, where a struct has its references remapped only if it is
                // ISceneCopyable.
                if (type.IsValueType && !IsReferenceHolder(type)) Array.Copy(array, copy, array.Length);
                else for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            // Matches List<T> itself; a class derived from it falls to the default case unless it
            // copies itself.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) newList.Add(Remap(item, map));
                return newList;
            default:
                // Other reference types, dictionaries included, are shared between original and
                // copy; plain structs are copied by the assignment.
                return value;
        }
    }

    private static bool IsReferenceHolder(Type t) => !t.IsPrimitive && !t.IsEnum && t.GetFields(Flags).Any(f => !f.FieldType.IsValueType);

    /// <summary>
    /// Rebuilds the invocation list in order. With one handler on a component in the tree and one
    /// static, the first is bound to the copied component and the second is kept.
    /// </summary>
    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var single in d.GetInvocationList())
        {
            var target = single.Target;
            // A target without a map entry, such as a closure holding captured locals, also stays
            // as it is, so original and copy then call the same instance.
            var part = target != null && map.TryGetValue(target, out var mapped)
                ? Delegate.CreateDelegate(single.GetType(), mapped, single.Method)
                : single;
            result = Delegate.Combine(result, part);
        }
        return result;
    }
}
