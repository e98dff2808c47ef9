using System.Runtime.InteropServices;
using System.Numerics;

namespace Pictavo.Platform.Deformation;

/// <summary>
/// Lengthens the mesh along the axis by the factor 1 + <see cref="Amount"/> about the anchor, and narrows it across
/// by the square root of that factor so the volume stays the same.
/// </summary>
public sealed class StretchDeformer : MeshDeformer
{
    // A factor of zero or below would fold the mesh through the anchor.
    private const float MinFactor = 0.01f;

    public float Amount
    {
        get => Value;
        set => Value = value;
    }

    internal override bool IsIdentity => Value == 0;

    internal override void Apply(Span<Vector3> vertices, in RestShape rest)
    {
        float along = MathF.Max(1 + Value, MinFactor);
        float across = 1 / MathF.Sqrt(along);
        var scale = new Vector3(across);
        scale[(int)Axis] = along;
        var anchor = Anchor;
        for (int i = 0; i < vertices.Length; i++) vertices[i] = anchor + (vertices[i] - anchor) * scale;
    }
}

/// <summary>
/// Bends the mesh about the anchor by <see cref="Angle"/> degrees over its undeformed length along the axis, curling
/// it towards <see cref="Towards"/>; lengths along the axis are kept (the mesh follows a circular arc).
/// </summary>
public sealed class BendDeformer : MeshDeformer
{
    private DeformAxis towards = DeformAxis.Z;

    public float Angle
    {
        get => Value;
        set => Value = value;
    }

    /// <summary>The axis the bend curls towards; the one after <see cref="MeshDeformer.Axis"/> when both are the same.</summary>
    public DeformAxis Towards
    {
        get => towards;
        set
        {
            if (value == towards) return;
            towards = value;
            Touch();
        }
    }

    internal override bool IsIdentity => Value == 0;

    internal override void Apply(Span<Vector3> vertices, in RestShape rest)
    {
        float length = rest.Extent(Axis);
        if (length <= 0) return;
        int a = (int)Axis;
        int b = Towards == Axis ? (a + 1) % 3 : (int)Towards;
        float curvature = Value * (MathF.PI / 180f) / length;
        float radius = 1 / curvature;
        float anchorA = Anchor[a], anchorB = Anchor[b];
        // Components by index through a flat view: Vector3's indexer costs more than the bend itself.
        var flat = MemoryMarshal.Cast<Vector3, float>(vertices);
        for (int k = 0; k < flat.Length; k += 3)
        {
            float h = flat[k + a] - anchorA;
            float d = flat[k + b] - anchorB;
            var (sin, cos) = FastTrig.SinCos(h * curvature);
            float r = radius - d;
            flat[k + a] = anchorA + r * sin;
            flat[k + b] = anchorB + radius - r * cos;
        }
    }
}

/// <summary>
/// Scales the mesh across the axis linearly with the distance from the anchor along it: by 1 + <see cref="Amount"/>
/// at one undeformed length from the anchor, unchanged at the anchor.
/// </summary>
public sealed class TaperDeformer : MeshDeformer
{
    public float Amount
    {
        get => Value;
        set => Value = value;
    }

    internal override bool IsIdentity => Value == 0;

    internal override void Apply(Span<Vector3> vertices, in RestShape rest)
    {
        float length = rest.Extent(Axis);
        if (length <= 0) return;
        int a = (int)Axis;
        float perUnit = Value / length;
        var anchor = Anchor;
        float anchorA = anchor[a];
        var flat = MemoryMarshal.Cast<Vector3, float>(vertices);
        for (int k = 0; k < flat.Length; k += 3)
        {
            float s = MathF.Max(0, 1 + perUnit * (flat[k + a] - anchorA));
            for (int c = 0; c < 3; c++)
                if (c != a) flat[k + c] = anchor[c] + (flat[k + c] - anchor[c]) * s;
        }
    }
}

/// <summary>
/// Moves every vertex <see cref="Percent"/> % of the way to the sphere about the anchor whose radius is the mean
/// distance of the undeformed vertices from it; at 100 % all lie on that sphere.
/// </summary>
public sealed class SpherifyDeformer : MeshDeformer
{
    [Engine.NotCopied] private Vector3 _measuredAnchor = new(float.NaN);
    [Engine.NotCopied] private float _meanRadius;
    [Engine.NotCopied] private ReadOnlyMemory<Vector3> _measuredFrom;

    public float Percent
    {
        get => Value;
        set => Value = value;
    }

    internal override bool IsIdentity => Value == 0;

    internal override void Apply(Span<Vector3> vertices, in RestShape rest)
    {
        var anchor = Anchor;
        if (anchor != _measuredAnchor || !rest.Vertices.Equals(_measuredFrom))
        {
            double sum = 0;
            foreach (var v in rest.Vertices.Span) sum += Vector3.Distance(v, anchor);
            _meanRadius = rest.Vertices.Length > 0 ? (float)(sum / rest.Vertices.Length) : 0;
            _measuredAnchor = anchor;
            _measuredFrom = rest.Vertices;
        }
        float t = Value / 100f;
        for (int i = 0; i < vertices.Length; i++)
        {
            var r = vertices[i] - anchor;
            float length = r.Length();
            if (length <= 1e-12f) continue;
            var onSphere = r * (_meanRadius / length);
            vertices[i] = anchor + r + (onSphere - r) * t;
        }
    }
}

/// <summary>Turns the mesh about the axis through the anchor by <see cref="Angle"/> degrees per undeformed length.</summary>
public sealed class TwistDeformer : MeshDeformer
{
    public float Angle
    {
        get => Value;
        set => Value = value;
    }

    internal override bool IsIdentity => Value == 0;

    internal override void Apply(Span<Vector3> vertices, in RestShape rest)
    {
        float length = rest.Extent(Axis);
        if (length <= 0) return;
        int a = (int)Axis;
        int i1 = (a + 1) % 3, i2 = (a + 2) % 3;
        float perUnit = Value * (MathF.PI / 180f) / length;
        float anchorA = Anchor[a], anchor1 = Anchor[i1], anchor2 = Anchor[i2];
        var flat = MemoryMarshal.Cast<Vector3, float>(vertices);
        for (int k = 0; k < flat.Length; k += 3)
        {
            var (sin, cos) = FastTrig.SinCos((flat[k + a] - anchorA) * perUnit);
            float x = flat[k + i1] - anchor1, y = flat[k + i2] - anchor2;
            flat[k + i1] = anchor1 + x * cos - y * sin;
            flat[k + i2] = anchor2 + x * sin + y * cos;
        }
    }
}
