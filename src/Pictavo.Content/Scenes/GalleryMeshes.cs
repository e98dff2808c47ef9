using System.Numerics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Scenes;

/// <summary>Generated meshes for the gallery: every normal is unit length and points out of the solid.</summary>
public static class GalleryMeshes
{
    /// <summary>A cube of edge <paramref name="size"/> centred on the origin, four vertices per face so edges stay hard.</summary>
    public static Mesh Cube(float size = 1f)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(axis, u);
            int b = v.Count;
            foreach (var (su, sw) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                v.Add((axis + u * su + w * sw) * (size / 2));
                n.Add(axis);
                uv.Add(new Vector2((su + 1) / 2, (sw + 1) / 2));
            }
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new Mesh([.. v], [.. t], [.. uv], [.. n]) { Name = "cube" };
    }

    /// <summary>A latitude-longitude sphere; the seam column is doubled so the texture wraps once.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings - MathF.PI / 2;
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                v.Add(dir * radius);
                n.Add(Vector3.Normalize(dir));
                uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        return new Mesh([.. v], Grid(rings, segments), [.. uv], [.. n]) { Name = "sphere" };
    }

    /// <summary>A torus round the y axis: ring radius <paramref name="major"/>, tube radius <paramref name="minor"/>.</summary>
    public static Mesh Torus(float major = 0.45f, float minor = 0.18f, int segments = 40, int sides = 20)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            var ring = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int k = 0; k <= sides; k++)
            {
                float b = 2 * MathF.PI * k / sides;
                var normal = ring * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                v.Add(ring * major + normal * minor);
                n.Add(Vector3.Normalize(normal));
                uv.Add(new Vector2((float)s / segments, (float)k / sides));
            }
        }
        return new Mesh([.. v], Grid(segments, sides), [.. uv], [.. n]) { Name = "torus" };
    }

    /// <summary>A square of edge <paramref name="size"/> in the xy plane facing -z (towards a camera looking down +z).</summary>
    public static Mesh Quad(float size = 1f)
    {
        float h = size / 2;
        return new Mesh(
            [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)],
            [0, 2, 1, 0, 3, 2],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]) { Name = "quad" };
    }

    // Two triangles per cell of a (rows + 1) × (columns + 1) vertex grid.
    private static int[] Grid(int rows, int columns)
    {
        var t = new List<int>(rows * columns * 6);
        int stride = columns + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int i = r * stride + c;
                t.AddRange([i, i + stride, i + 1, i + 1, i + stride, i + stride + 1]);
            }
        }
        return [.. t];
    }
}
