using System.Numerics;

namespace Pictavo.Content.Coloring;

/// <summary>
/// One piece of a character: a superellipsoid with <see cref="Radii"/> around local Y, optionally stretched into a
/// capsule, then tapered, bent, rotated and placed. Low <see cref="Roundness"/> makes it boxy.
/// </summary>
internal sealed record Blob(int Part, Vector3 Centre, Vector3 Radii)
{
    /// <summary>Half the straight section inserted at the equator along local Y.</summary>
    public float HalfLength { get; init; }

    /// <summary>Superellipsoid exponent: 1 is an ellipsoid, towards 0 a box.</summary>
    public float Roundness { get; init; } = 1f;

    /// <summary>Cross-section scale grows by this much from the middle to the top (and shrinks towards the bottom).</summary>
    public float Taper { get; init; }

    /// <summary>Offset at both ends, growing with the square of the distance from the middle.</summary>
    public Vector3 Bend { get; init; }

    /// <summary>Rotation of the local axes, applied before <see cref="Centre"/>.</summary>
    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public int Columns { get; init; } = 24;
    public int Rows { get; init; } = 16;

    /// <summary>Surface point at column angle phi (0..2pi) and row fraction s (0 = top pole, 1 = bottom pole).</summary>
    public Vector3 Point(float phi, float s)
    {
        float ry = Radii.Y, cap = MathF.PI * ry / 2, total = 2 * cap + 2 * HalfLength;
        float arc = s * total, theta, offset;
        if (arc < cap) { theta = arc / ry; offset = HalfLength; }
        else if (arc < cap + 2 * HalfLength) { theta = MathF.PI / 2; offset = HalfLength - (arc - cap); }
        else { theta = (arc - 2 * HalfLength) / ry; offset = -HalfLength; }

        float ring = SignedPow(MathF.Sin(theta), Roundness);
        var local = new Vector3(
            Radii.X * ring * SignedPow(MathF.Cos(phi), Roundness),
            ry * SignedPow(MathF.Cos(theta), Roundness) + offset,
            Radii.Z * ring * SignedPow(MathF.Sin(phi), Roundness));
        float along = local.Y / (ry + HalfLength);
        float spread = 1 + Taper * along;
        local.X *= spread;
        local.Z *= spread;
        local += Bend * (along * along);
        return Centre + Vector3.Transform(local, Rotation);
    }

    /// <summary>Equator circumference and pole-to-pole length, before any deformation, for sizing the atlas island.</summary>
    public Vector2 UnfoldedSize()
    {
        float a = Radii.X, c = Radii.Z;
        float circumference = MathF.PI * (3 * (a + c) - MathF.Sqrt((3 * a + c) * (a + 3 * c)));
        return new Vector2(circumference, MathF.PI * Radii.Y + 2 * HalfLength);
    }

    private static float SignedPow(float x, float e) => MathF.CopySign(MathF.Pow(MathF.Abs(x), e), x);
}
