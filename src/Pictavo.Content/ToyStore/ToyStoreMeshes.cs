/*
 * Builds the meshes the toy store's models share, each under its own key in the engine's asset
 * cache. The first request for a shape runs its builder and later ones return the same mesh, so
 * changing a returned mesh changes it for every object that uses it. Cube, sphere and wheel come
 * from GalleryMeshes, while the pumpkin and the two squares are assembled here from vertices and
 * triangle indices.
 */
using System.Numerics;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.ToyStore;

/// <summary>The toy store's solids, made once per engine and kept in its asset cache; unit-sized unless told.</summary>
internal static class ToyStoreMeshes
{

    public static Mesh Cube(EngineHost engine) => engine.Assets.GetOrCreate("toystore/cube-mesh", () => GalleryMeshes.Cube(1f));
    public static Mesh Sphere(EngineHost engine) => engine.Assets.GetOrCreate("toystore/sphere-mesh", () => GalleryMeshes.Sphere(0.5f, 24, 16));
    /// <summary>
    /// Ring radius 0.4 plus tube radius 0.1 gives an outer radius of 0.5, so the wheel is 1 across
    /// like the other solids.
    /// </summary>
    public static Mesh Wheel(EngineHost engine) => engine.Assets.GetOrCreate("toystore/wheel-mesh", () => GalleryMeshes.Torus(0.4f, 0.1f, 28, 10));

    /// <summary>Pumko's body: a ribbed, slightly squat sphere of diameter 1.</summary>
    public static Mesh PumpkinBody(EngineHost engine) => engine.Assets.GetOrCreate("toystore/pumpkin-mesh", Pumpkin);

    /// <summary>A 1 × 1 quad in the XZ plane facing up, texture v running along +Z.</summary>
    public static Mesh FlatSquare(EngineHost engine) => engine.Assets.GetOrCreate("toystore/flat-square-mesh", Flat);

    /// <summary>A 1 × 1 quad in the XY plane facing +Z: a surface in a frame whose local +Z is up.</summary>
    public static Mesh FacingZ(EngineHost engine) => engine.Assets.GetOrCreate("toystore/square-facing-z-mesh", FacingZSquare);

    /// <summary>
    /// The corners run counter-clockwise seen from +Z, so the triangles' winding agrees with the
    /// normals given.
    /// </summary>
    private static Mesh FacingZSquare()
    {
        var mesh = new Mesh(
            [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            [0, 1, 2, 0, 2, 3],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]) { Name = "square facing z" };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh Pumpkin()
    {
        const int Segments = 40, Rings = 20;
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= Rings; r++)
        {
            // Latitude runs from −90 degrees at ring 0 to +90 at the last ring, bottom to top.
            float lat = MathF.PI * r / Rings - MathF.PI / 2;
            // The inclusive bound repeats the first column at the seam, so u can reach 1 there
            // instead of jumping back to 0. Each ring therefore has 41 vertices.
            for (int s = 0; s <= Segments; s++)
            {
                float lon = MathF.Tau * s / Segments;
                // Eight ribs swell and shrink the radius by up to 7 percent, from 0.535 to 0.465
                // at the equator; the cos(lat) factor fades them out towards the poles.
                float rib = 1 + 0.07f * MathF.Cos(8 * lon) * MathF.Cos(lat);
                v.Add(new Vector3(MathF.Cos(lat) * MathF.Cos(lon) * rib, MathF.Sin(lat) * 0.82f, MathF.Cos(lat) * MathF.Sin(lon) * rib) * 0.5f);
                uv.Add(new Vector2((float)s / Segments, (float)r / Rings));
            }
        }
        var t = new List<int>();
        for (int r = 0; r < Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                // b is the vertex directly above a, one row of 41 further on. The order a, b, a +
                // 1 makes the faces point outwards.
                int a = r * (Segments + 1) + s, b = a + Segments + 1;
                t.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        var mesh = new Mesh([.. v], [.. t], [.. uv]) { Name = "pumpkin" };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh Flat()
    {
        // Index order 0, 2, 1 makes the winding face +Y, matching the normals; 0, 1, 2 would face
        // down.
        var mesh = new Mesh(
            [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)],
            [0, 2, 1, 0, 3, 2],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]) { Name = "flat square" };
        mesh.RecalculateBounds();
        return mesh;
    }
}
