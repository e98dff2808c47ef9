using System.Numerics;

namespace Pictavo.Content.Coloring;

/// <summary>What a character is made of, in normalised units (about 1 tall); fitting to the page happens later.</summary>
/// <remarks>"Left" is the character's own left: it faces -Z, so its left side is +X, the page's right-hand side.</remarks>
internal sealed record CharacterDesign(string Name, string Title, IReadOnlyList<string> PartNames, IReadOnlyList<Blob> Blobs)
{
    /// <summary>The part covered by the second template, or -1.</summary>
    public int PantsPart { get; init; } = -1;

    /// <summary>Rotation that turns the blob's own axis (local +Y) along the direction (x, y, z).</summary>
    public static Quaternion Along(float x, float y, float z = 0)
    {
        var to = Vector3.Normalize(new Vector3(x, y, z));
        var axis = Vector3.Cross(Vector3.UnitY, to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, to), -1f, 1f));
        return axis.LengthSquared() < 1e-10f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    /// <summary>A copy of <paramref name="blob"/> on the other side of the character, for <paramref name="part"/>.</summary>
    public static Blob Mirror(Blob blob, int part) => blob with
    {
        Part = part,
        Centre = blob.Centre with { X = -blob.Centre.X },
        Bend = blob.Bend with { X = -blob.Bend.X },
        Rotation = new Quaternion(blob.Rotation.X, -blob.Rotation.Y, -blob.Rotation.Z, blob.Rotation.W),
    };

    /// <summary>Finer grids are wasted on small pieces.</summary>
    public static Blob Small(Blob blob) => blob with { Columns = 16, Rows = 10 };
}
