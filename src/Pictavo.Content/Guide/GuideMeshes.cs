using System.Numerics;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Guide;

/// <summary>The guide's solids, unit-sized and centred on the origin unless said otherwise, kept in the engine's assets; scaled where they are used.</summary>
internal static class GuideMeshes
{

    public static Mesh Cube(EngineHost e) => e.Assets.GetOrCreate("guide/mesh/cube", () => GalleryMeshes.Cube(1f));
    public static Mesh Sphere(EngineHost e) => e.Assets.GetOrCreate("guide/mesh/sphere", () => GalleryMeshes.Sphere(0.5f, 20, 12));
    public static Mesh Cylinder(EngineHost e) => e.Assets.GetOrCreate("guide/mesh/cylinder", () => Lathe("cylinder", [new(0.5f, -0.5f), new(0.5f, 0.5f)], 20, caps: true));
    public static Mesh Cone(EngineHost e) => e.Assets.GetOrCreate("guide/mesh/cone", () => Lathe("cone", [new(0.5f, -0.5f), new(0.02f, 0.5f)], 20, caps: true));

    /// <summary>The back half (z &gt;= 0) of a hemisphere of radius 1 standing on y = 0, seen from inside: a shell open to the front.</summary>
    public static Mesh DomeInside(EngineHost e) => e.Assets.GetOrCreate("guide/mesh/dome-inside", () => Dome(24, 10));

    /// <summary>A gable roof one unit wide (x), deep (z) and high (y), its eaves at y = 0.</summary>
    public static Mesh GableRoof(EngineHost e) => e.Assets.GetOrCreate("guide/mesh/gable-roof", () => Roof());

    /// <summary>Door leaves one unit wide and high, hanging from their hinge at x = 0, facing -z; each shows its half of the picture.</summary>
    public static Mesh DoorLeafLeft(EngineHost e) => e.Assets.GetOrCreate("guide/mesh/door-leaf-left", () => Leaf(0f, 0.5f, hingeAtLeft: true));
    public static Mesh DoorLeafRight(EngineHost e) => e.Assets.GetOrCreate("guide/mesh/door-leaf-right", () => Leaf(0.5f, 1f, hingeAtLeft: false));

    /// <summary>A unit quad facing -z.</summary>
    public static Mesh Quad(EngineHost e) => e.Assets.GetOrCreate("guide/mesh/quad", () => GalleryMeshes.Quad(1f));

    private static Mesh Leaf(float u0, float u1, bool hingeAtLeft)
    {
        float x0 = hingeAtLeft ? 0 : -1, x1 = hingeAtLeft ? 1 : 0;
        var n = -Vector3.UnitZ;
        return new Mesh(
            [new(x0, 0, 0), new(x1, 0, 0), new(x1, 1, 0), new(x0, 1, 0)],
            [0, 2, 1, 0, 3, 2],
            [new(u0, 0), new(u1, 0), new(u1, 1), new(u0, 1)],
            [n, n, n, n]) { Name = hingeAtLeft ? "door leaf left" : "door leaf right" };
    }

    /// <summary>A solid of revolution round y from a profile of (radius, height) points.</summary>
    private static Mesh Lathe(string name, Vector2[] profile, int segments, bool caps)
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int p = 0; p < profile.Length; p++)
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            v.Add(new Vector3(MathF.Cos(a) * profile[p].X, profile[p].Y, MathF.Sin(a) * profile[p].X));
            uv.Add(new Vector2((float)s / segments, (float)p / (profile.Length - 1)));
        }
        int stride = segments + 1;
        for (int p = 0; p < profile.Length - 1; p++)
        for (int s = 0; s < segments; s++)
        {
            int i = p * stride + s;
            t.AddRange([i, i + stride, i + 1, i + 1, i + stride, i + stride + 1]);
        }
        if (caps)
        {
            foreach (int p in new[] { 0, profile.Length - 1 })
            {
                int centre = v.Count;
                v.Add(new Vector3(0, profile[p].Y, 0));
                uv.Add(new Vector2(0.5f, 0.5f));
                for (int s = 0; s < segments; s++) t.AddRange(p == 0 ? [centre, p * stride + s, p * stride + s + 1] : [centre, p * stride + s + 1, p * stride + s]);
            }
        }
        var mesh = new Mesh([.. v], [.. t], [.. uv]) { Name = name };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh Dome(int segments, int rings)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI / 2 * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float lon = MathF.PI * s / segments;
                var dir = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                v.Add(dir);
                n.Add(-dir);
                uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int i = r * stride + s;
            t.AddRange([i, i + stride, i + 1, i + 1, i + stride, i + stride + 1]);
        }
        var mesh = new Mesh([.. v], [.. t], [.. uv], [.. n]) { Name = "dome inside" };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh Roof()
    {
        Vector3 a = new(-0.5f, 0, -0.5f), b = new(0.5f, 0, -0.5f), c = new(0, 1, -0.5f);
        Vector3 d = new(-0.5f, 0, 0.5f), e = new(0.5f, 0, 0.5f), f = new(0, 1, 0.5f);
        var mesh = new Mesh(
            [a, b, c, d, e, f, a, d, f, c, b, c, f, e],
            [0, 2, 1, 3, 4, 5, 6, 7, 8, 6, 8, 9, 10, 11, 12, 10, 12, 13],
            null) { Name = "gable roof" };
        // Every face has its own vertices, so the normals come out flat.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
