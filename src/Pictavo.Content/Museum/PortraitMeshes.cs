using System.Numerics;
using Pictavo.Content.Scenes;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Deformation;

namespace Pictavo.Content.Museum;

/// <summary>The painting's 3D parts, in metres, each standing on the paper (y = 0 at its base).</summary>
public static class PortraitMeshes
{
    // Plain arrays, so no engine mesh outlives its engine in a static field.
    private static readonly Lazy<(Vector3[] Vertices, int[] Triangles, Vector2[] Uv)> UnitSphere = new(() =>
    {
        var sphere = GalleryMeshes.Sphere(0.5f, 24, 12);
        return (sphere.Vertices, sphere.Triangles, sphere.Uv);
    });

    /// <summary>The canvas: a quad over the whole print, facing up, u = U and v = 1 - V of the print.</summary>
    public static Mesh Canvas()
    {
        float w = PortraitLayout.Width / 2, h = PortraitLayout.Height / 2;
        return new Mesh(
            [new(-w, 0, -h), new(w, 0, -h), new(w, 0, h), new(-w, 0, h)],
            [0, 2, 1, 0, 3, 2],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]) { Name = "Canvas" };
    }

    /// <summary>The nose: a bar running down the print centred on the origin, its bridge at +z, in segments.</summary>
    public static Mesh Nose() =>
        Named(SegmentedMesh.Box(new Vector3(-0.0055f, 0, -PortraitLayout.NoseLength / 2), new Vector3(0.0055f, 0.007f, PortraitLayout.NoseLength / 2), (2, 2, 16)), "Nose");

    /// <summary>The lips: a bar across the print centred on the origin, in segments.</summary>
    public static Mesh Mouth() =>
        Named(SegmentedMesh.Box(new Vector3(-PortraitLayout.MouthWidth / 2, 0, -0.0045f), new Vector3(PortraitLayout.MouthWidth / 2, 0.005f, 0.0045f), (20, 2, 2)), "Mouth");

    /// <summary>An ellipsoid with the given half-axes around <paramref name="centre"/>.</summary>
    public static Mesh Ellipsoid(Vector3 centre, Vector3 radii)
    {
        var unit = UnitSphere.Value;
        var v = new Vector3[unit.Vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = centre + unit.Vertices[i] * 2 * radii;
        return new Mesh(v, unit.Triangles, unit.Uv) { Name = "Ellipsoid" };
    }

    /// <summary>One mesh of all the given meshes' triangles.</summary>
    /// <remarks>
    /// Plain loops over arrays: lists and queries of vectors are compiled at run time, which the museum's start paid.
    /// </remarks>
    public static Mesh Combine(string name, params Mesh[] parts)
    {
        var triangles = new int[parts.Length][];
        int vertices = 0, indices = 0;
        for (int p = 0; p < parts.Length; p++)
        {
            triangles[p] = parts[p].Triangles;
            vertices += parts[p].VertexCount;
            indices += triangles[p].Length;
        }
        var v = new Vector3[vertices];
        var uv = new Vector2[vertices];
        var t = new int[indices];
        int first = 0, at = 0;
        for (int p = 0; p < parts.Length; p++)
        {
            var pv = parts[p].Vertices;
            var puv = parts[p].Uv;
            for (int i = 0; i < pv.Length; i++)
            {
                v[first + i] = pv[i];
                uv[first + i] = i < puv.Length ? puv[i] : default;
            }
            foreach (int i in triangles[p]) t[at++] = i + first;
            first += pv.Length;
        }
        return new Mesh(v, t, uv) { Name = name };
    }

    /// <summary>Four hairstyles over the head: a bob, a bun, curls and a tall quiff.</summary>
    public static Mesh Hairstyle(int style)
    {
        const float w = 0.05f, d = 0.036f;
        return style switch
        {
            0 => Combine("Hair Bob",
                Ellipsoid(new Vector3(0, 0, 0.004f), new Vector3(w, 0.012f, d * 0.8f)),
                Ellipsoid(new Vector3(-w * 0.92f, 0, -d * 0.55f), new Vector3(0.012f, 0.01f, 0.028f)),
                Ellipsoid(new Vector3(w * 0.92f, 0, -d * 0.55f), new Vector3(0.012f, 0.01f, 0.028f))),
            1 => Combine("Hair Bun",
                Ellipsoid(new Vector3(0, 0, -0.004f), new Vector3(w * 0.9f, 0.01f, d * 0.85f)),
                Ellipsoid(new Vector3(0, 0.006f, d * 0.75f), new Vector3(0.022f, 0.016f, 0.02f))),
            2 => Combine("Hair Curls", Curls()),
            _ => Combine("Hair Quiff",
                Ellipsoid(new Vector3(0, 0, -0.002f), new Vector3(w * 0.85f, 0.009f, d * 0.8f)),
                Ellipsoid(new Vector3(-0.012f, 0.01f, d * 0.55f), new Vector3(0.03f, 0.018f, 0.022f))),
        };
    }

    private static Mesh[] Curls()
    {
        const float w = 0.05f, d = 0.036f;
        var parts = new Mesh[12];
        for (int i = 0; i < 11; i++)
        {
            float a = MathF.PI * (i / 10f);
            parts[i] = Ellipsoid(new Vector3(MathF.Cos(a) * w, 0, MathF.Sin(a) * d * 0.9f - 0.006f), new Vector3(0.013f, 0.011f, 0.013f));
        }
        parts[11] = Ellipsoid(new Vector3(0, 0, 0.004f), new Vector3(w * 0.8f, 0.009f, d * 0.7f));
        return parts;
    }

    private static Mesh Named(Mesh m, string name)
    {
        m.Name = name;
        return m;
    }
}
