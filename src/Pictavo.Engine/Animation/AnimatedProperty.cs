/*
 * Mixes the values several clips give one property and writes the result back once. Resolve and
 * ResolveMaterial turn names into a pair of read and write delegates, or return null when nothing
 * matches. In each frame the Add calls must come before Flush, which divides the sums by their
 * weights, writes the mean and clears the totals for the next round.
 */
using System.Numerics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Engine.Animation;

/// <summary>
/// One property of one object that an animator writes, up to four channels. Clips add weighted channel
/// values each frame; <see cref="Flush"/> writes their weighted mean over the current value, so channels no
/// clip animates keep what they had.
/// </summary>
internal sealed class AnimatedProperty
{
    /// <summary>
    /// Every kind of property travels as a Vector4: a float or flag uses X and a three-part vector
    /// leaves W at 0.
    /// </summary>
    private readonly Func<Vector4> _read;
    private readonly Action<Vector4> _write;
    private Vector4 _sum;
    /// <summary>
    /// Weights are kept per channel because a clip may animate only some of them, such as a
    /// position's y.
    /// </summary>
    private Vector4 _weight;

    public AnimatedProperty(Func<Vector4> read, Action<Vector4> write)
    {
        _read = read;
        _write = write;
    }

    /// <summary>
    /// Any Add sets this, even one of zero weight. Flush does not check it: with nothing added it
    /// writes back the value it has just read.
    /// </summary>
    public bool Touched { get; private set; }

    /// <summary>
    /// Weights need not sum to 1: 10 at weight 0.5 and 20 at 0.25 give 10 / 0.75, about 13.3. Any
    /// channel other than 0, 1 or 2 counts as W.
    /// </summary>
    public void Add(int channel, float value, float weight)
    {
        Touched = true;
        switch (channel)
        {
            case 0: _sum.X += value * weight; _weight.X += weight; break;
            case 1: _sum.Y += value * weight; _weight.Y += weight; break;
            case 2: _sum.Z += value * weight; _weight.Z += weight; break;
            default: _sum.W += value * weight; _weight.W += weight; break;
        }
    }

    public void Flush()
    {
        var v = _read();
        // The test keeps the current value where no weight arrived and avoids dividing by zero.
        if (_weight.X > 0) v.X = _sum.X / _weight.X;
        if (_weight.Y > 0) v.Y = _sum.Y / _weight.Y;
        if (_weight.Z > 0) v.Z = _sum.Z / _weight.Z;
        if (_weight.W > 0) v.W = _sum.W / _weight.W;
        // The totals are cleared before the write, so anything the write sets off, such as
        // activating an object, meets an empty accumulator.
        _sum = default;
        _weight = default;
        Touched = false;
        _write(v);
    }

    /// <summary>The member of a component (or the transform, or the active flag) of <paramref name="target"/>, or none.</summary>
    public static AnimatedProperty? Resolve(SceneObject target, string component, string member)
    {
        // The transform and the active flag are handled before the component search. These names
        // ignore case, while component type names must match exactly.
        if (Is(component, "Transform")) return ResolveTransform(target.Transform, member);
        if (Is(component, "SceneObject") || Is(component, "GameObject"))
        {
            if (!Is(member, "Active") && !Is(member, "IsActive")) return null;
            // A flag is blended like a number and then cut at one half: a mean of 0.6 activates
            // the object, and exactly 0.5 does not.
            return new AnimatedProperty(() => new Vector4(target.ActiveSelf ? 1 : 0, 0, 0, 0), v => target.SetActive(v.X > 0.5f));
        }

        // A matching component without the member is passed over, so the first one that has it
        // wins.
        foreach (var c in ComponentsNamed(target, component))
        {
            if (MemberAccess.Find(c.GetType(), member) is { } access)
                return new AnimatedProperty(() => access.Get(c), v => access.Set(c, v));
        }
        return null;
    }

    /// <summary>A float, colour or vector property of the material that a component's "Material" member returns.</summary>
    public static AnimatedProperty? ResolveMaterial(SceneObject target, string component, string materialMember, string property, char kind)
    {
        foreach (var c in ComponentsNamed(target, component))
        {
            // Only the getter is looked up here. The material is fetched again on each read and
            // write, so one swapped in later is the one animated.
            if (MemberAccess.FindGetter<Material>(c.GetType(), materialMember) is { } getMaterial)
                return OfMaterial(c, getMaterial, property, kind);
        }
        return null;
    }

    /// <summary>
    /// Kind 'c' is a colour, 'v' a vector and anything else a float. While the material is null,
    /// reads give zeros and writes do nothing.
    /// </summary>
    private static AnimatedProperty OfMaterial(Component c, Func<object, Material?> getMaterial, string property, char kind) =>
        kind switch
        {
            'c' => new AnimatedProperty(
                () => getMaterial(c) is { } m ? ToVector(m.GetColor(property)) : default,
                v => getMaterial(c)?.SetColor(property, new Color(v.X, v.Y, v.Z, v.W))),
            'v' => new AnimatedProperty(
                () => getMaterial(c)?.GetVector(property) ?? default,
                v => getMaterial(c)?.SetVector(property, v)),
            _ => new AnimatedProperty(
                () => new Vector4(getMaterial(c)?.GetFloat(property) ?? 0f, 0, 0, 0),
                v => getMaterial(c)?.SetFloat(property, v.X)),
        };

    private static AnimatedProperty? ResolveTransform(Transform t, string member)
    {
        if (Is(member, "LocalPosition")) return new(() => new Vector4(t.LocalPosition, 0), v => t.LocalPosition = new Vector3(v.X, v.Y, v.Z));
        if (Is(member, "LocalScale")) return new(() => new Vector4(t.LocalScale, 0), v => t.LocalScale = new Vector3(v.X, v.Y, v.Z));
        // Angles are averaged axis by axis: leans of 14 and −14 degrees at equal weight give 0.
        if (Is(member, "LocalEulerAngles")) return new(() => new Vector4(t.LocalEulerAngles, 0), v => t.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z));
        if (Is(member, "LocalRotation"))
            return new(() => { var q = t.LocalRotation; return new Vector4(q.X, q.Y, q.Z, q.W); },
                v => t.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W));
        return null;
    }

    /// <summary>The live components whose type, or a base type, has that short or full name.</summary>
    private static IEnumerable<Component> ComponentsNamed(SceneObject target, string typeName)
    {
        // Each component is tested against its own type and then its base types, stopping at the
        // first match so that it is returned only once. The search is lazy: a caller that returns
        // early leaves the rest untested.
        foreach (var c in target.Components)
        {
            if (!c.IsAlive) continue;
            for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) { yield return c; break; }
        }
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static bool Is(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
