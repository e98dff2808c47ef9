using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.Platform.Tween;

/// <summary>A member of a component found once by name, written through compiled accessors afterwards.</summary>
internal sealed class ReflectedMember
{
    private readonly Component _component;
    private readonly MemberAccess _access;

    private ReflectedMember(Component component, MemberAccess access)
    {
        _component = component;
        _access = access;
    }

    public void Set(Vector4 value)
    {
        if (_component.IsAlive) _access.Set(_component, value);
    }

    /// <summary>
    /// The member <paramref name="member"/> of the first component of <paramref name="target"/> whose type is
    /// named <paramref name="componentType"/> (any type when none) and has it; none (after an error) otherwise.
    /// </summary>
    public static ReflectedMember? Find(SceneObject target, string? componentType, string member, Component requester)
    {
        foreach (var c in target.Components)
        {
            if (!c.IsAlive || c == requester) continue;
            if (componentType != null && !IsNamed(c.GetType(), componentType)) continue;
            if (MemberAccess.Find(c.GetType(), member) is { } access) return new ReflectedMember(c, access);
        }
        requester.Log.Error($"{requester.GetType().Name} on '{requester.Name}': no {componentType ?? "component"} with '{member}' on '{target.Name}'.", requester);
        return null;
    }

    private static bool IsNamed(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (t.Name == name) return true;
        return false;
    }
}
