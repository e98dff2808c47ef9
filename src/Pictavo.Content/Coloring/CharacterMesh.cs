using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Coloring;

/// <summary>The tessellated character: arrays kept beside the engine mesh so baking needs no copies.</summary>
internal sealed class CharacterMesh
{
    public const int AtlasDesignSize = 512;
    public const int AtlasPadding = 8;

    private CharacterMesh(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles, int[] triangleParts, Rect[] islands)
    {
        Vertices = vertices;
        Normals = normals;
        Uv = uv;
        Triangles = triangles;
        TriangleParts = triangleParts;
        Islands = islands;
    }

    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uv { get; }
    public int[] Triangles { get; }

    /// <summary>Part id of each triangle.</summary>
    public int[] TriangleParts { get; }

    /// <summary>Atlas island of each blob, in texture coordinates.</summary>
    public Rect[] Islands { get; }

    /// <summary>Tessellates the blobs, packs their islands and fits the whole into the page's drawing box.</summary>
    public static CharacterMesh Build(IReadOnlyList<Blob> blobs)
    {
        var islands = AtlasPacker.Pack(blobs.Select(b => b.UnfoldedSize()).ToArray(), AtlasDesignSize, AtlasPadding)
            .Select(r => new Rect(r.X / AtlasDesignSize, r.Y / AtlasDesignSize, r.Width / AtlasDesignSize, r.Height / AtlasDesignSize))
            .ToArray();
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        var parts = new List<int>();
        var logical = new List<int>(); // vertices that share a position on the seam or at a pole share a normal
        for (int b = 0; b < blobs.Count; b++)
            Tessellate(blobs[b], islands[b], vertices, uv, triangles, parts, logical);

        var positions = vertices.ToArray();
        Fit(positions);
        var tris = triangles.ToArray();
        OrientOutwards(positions, tris);
        return new CharacterMesh(positions, SmoothNormals(positions, tris, logical), uv.ToArray(), tris, parts.ToArray(), islands);
    }

    public Mesh ToMesh(string name) => new(Vertices, Triangles, Uv, Normals) { Name = name };

    private static void Tessellate(Blob blob, Rect island, List<Vector3> vertices, List<Vector2> uv, List<int> triangles,
        List<int> parts, List<int> logical)
    {
        int first = vertices.Count, columns = blob.Columns, rows = blob.Rows, stride = columns + 1;
        for (int i = 0; i <= rows; i++)
        {
            float s = (float)i / rows;
            for (int j = 0; j <= columns; j++)
            {
                float t = (float)j / columns;
                vertices.Add(blob.Point(t * 2 * MathF.PI, s));
                uv.Add(new Vector2(island.X + island.Width * t, island.Y + island.Height * (1 - s)));
                int key = i == 0 ? 0 : i == rows ? 1 : 2 + (i - 1) * columns + j % columns;
                logical.Add(first + key);
            }
        }
        for (int i = 0; i < rows; i++)
        for (int j = 0; j < columns; j++)
        {
            int a = first + i * stride + j, b = a + 1, c = a + stride, d = c + 1;
            // At the poles one triangle of each quad has no area in space; keep only the other.
            if (i != 0) { triangles.AddRange([a, b, d]); parts.Add(blob.Part); }
            if (i != rows - 1) { triangles.AddRange([a, d, c]); parts.Add(blob.Part); }
        }
    }

    // Normalised units in, metres out: feet on y = 0, centred on the page, as large as the drawing box allows.
    private static void Fit(Vector3[] positions)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var extent = max - min;
        float scale = MathF.Min((PageLayout.DrawRight - PageLayout.DrawLeft) / extent.X, (PageLayout.DrawBottom - PageLayout.DrawTop) / extent.Y)
            / PageLayout.PixelsPerMetre;
        var anchor = new Vector3((min.X + max.X) / 2, min.Y, (min.Z + max.Z) / 2);
        for (int i = 0; i < positions.Length; i++) positions[i] = (positions[i] - anchor) * scale;
    }

    // Front faces are those whose (b - a) x (c - a) points outwards, as the engine's normals assume. Every blob is
    // closed and tessellated the same way, so the sign of the total enclosed volume tells the winding of all of them.
    private static void OrientOutwards(Vector3[] positions, int[] triangles)
    {
        double volume = 0;
        for (int i = 0; i < triangles.Length; i += 3)
        {
            Vector3 a = positions[triangles[i]], b = positions[triangles[i + 1]], c = positions[triangles[i + 2]];
            volume += Vector3.Dot(Vector3.Cross(b - a, c - a), a);
        }
        if (volume >= 0) return;
        for (int i = 0; i < triangles.Length; i += 3) (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
    }

    private static Vector3[] SmoothNormals(Vector3[] positions, int[] triangles, List<int> logical)
    {
        var sums = new Vector3[positions.Length];
        for (int i = 0; i < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            sums[logical[a]] += face;
            sums[logical[b]] += face;
            sums[logical[c]] += face;
        }
        var normals = new Vector3[positions.Length];
        for (int i = 0; i < normals.Length; i++)
        {
            var n = sums[logical[i]];
            float length = n.Length();
            normals[i] = length > 0 ? n / length : Vector3.UnitY;
        }
        return normals;
    }
}
