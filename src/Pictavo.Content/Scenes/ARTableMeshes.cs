using System.Numerics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Scenes;

/// <summary>The table demo's solids, unit-sized and centred on the origin.</summary>
internal static class ARTableMeshes
{
    private static readonly Lazy<Mesh> CubeMesh = new(BuildCube);
    private static readonly Lazy<Mesh> SphereMesh = new(() => BuildSphere(16, 24));

    /// <summary>A cube of side 1 with flat faces.</summary>
    public static Mesh Cube => CubeMesh.Value;

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere => SphereMesh.Value;

    private static Mesh BuildCube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Two axes across the face, ordered so the winding matches the other meshes of the engine.
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(a, n);
            int start = vertices.Count;
            foreach (var (s, t) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                vertices.Add((n + a * s + b * t) * 0.5f);
                normals.Add(n);
                uv.Add(new Vector2((s + 1) / 2, (t + 1) / 2));
            }
            triangles.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
        var mesh = new Mesh([.. vertices], [.. triangles], [.. uv], [.. normals]) { Name = "Cube" };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh BuildSphere(int rings, int segments)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float polar = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float azimuth = 2 * MathF.PI * s / segments;
                vertices.Add(new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth)) * 0.5f);
                uv.Add(new Vector2((float)s / segments, 1 - (float)r / rings));
            }
        }
        var triangles = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int i = r * row + s;
                triangles.AddRange([i, i + 1, i + row, i + 1, i + row + 1, i + row]);
            }
        }
        var normals = vertices.Select(Vector3.Normalize).ToArray();
        var mesh = new Mesh([.. vertices], [.. triangles], [.. uv], normals) { Name = "Sphere" };
        mesh.RecalculateBounds();
        return mesh;
    }
}
