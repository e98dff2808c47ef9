using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.Platform.Deformation;

/// <summary>The local axis a deformer works along.</summary>
public enum DeformAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A mesh modifier driven by one float, working along <see cref="Axis"/> about <see cref="Anchor"/> (a point in the
/// object's local space). Deformers on one object stack in component order on the object's own copy of its mesh.
/// </summary>
/// <remarks>
/// The first deformer on an object adds a <see cref="MeshDeformerStack"/>, which copies the mesh of the object's
/// mesh filter and redoes the deformation from the undeformed vertices whenever a value changes, so deforming is
/// never cumulative and the shared mesh is never touched. A disabled deformer contributes nothing.
/// A value that is not a finite number is ignored, with one warning per deformer.
/// </remarks>
public abstract class MeshDeformer : Behaviour
{
    private float value;
    private DeformAxis axis = DeformAxis.Y;
    private Vector3 anchor;

    [NotCopied] private bool _warned;
    [NotCopied] private int _revision;

    /// <summary>The main parameter; each kind also names it (<c>Amount</c>, <c>Angle</c>, <c>Percent</c>).</summary>
    public float Value
    {
        get => value;
        set
        {
            if (!float.IsFinite(value))
            {
                if (!_warned) Log.Warning($"{GetType().Name} on '{Name}': ignored the value {value}, which is not a finite number.");
                _warned = true;
                return;
            }
            if (value == this.value) return;
            this.value = value;
            _revision++;
        }
    }

    public DeformAxis Axis
    {
        get => axis;
        set
        {
            if (value == axis) return;
            axis = (uint)value <= 2 ? value : DeformAxis.Y;
            _revision++;
        }
    }

    /// <summary>The local point the deformation is measured from (the fixed end of a bend, the centre of a sphere).</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            if (value == anchor || !float.IsFinite(value.X + value.Y + value.Z)) return;
            anchor = value;
            _revision++;
        }
    }

    /// <summary>Changes with every change that alters the result.</summary>
    internal int Revision => _revision;

    /// <summary>True when the value leaves every vertex where it is.</summary>
    internal abstract bool IsIdentity { get; }

    protected void Touch() => _revision++;

    protected override void Awake()
    {
        if (GetComponent<MeshDeformerStack>() == null) SceneObject.AddComponent<MeshDeformerStack>();
        GetComponent<MeshDeformerStack>()?.Rescan();
    }

    protected override void OnEnable() => _revision++;

    protected override void OnDisable() => _revision++;

    protected override void OnDestroy() => GetComponent<MeshDeformerStack>()?.Rescan();

    /// <summary>Deforms <paramref name="vertices"/> in place, given the undeformed mesh's measures.</summary>
    internal abstract void Apply(Span<Vector3> vertices, in RestShape rest);
}

/// <summary>What a deformer needs to know about the undeformed mesh.</summary>
internal readonly struct RestShape(Vector3 min, Vector3 max, ReadOnlyMemory<Vector3> vertices)
{
    public Vector3 Min { get; } = min;
    public Vector3 Max { get; } = max;

    /// <summary>The undeformed vertices.</summary>
    public ReadOnlyMemory<Vector3> Vertices { get; } = vertices;

    public float Extent(DeformAxis axis) => (Max - Min)[(int)axis];
}
