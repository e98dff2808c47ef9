/*
 * Checks the generated gallery meshes for sound geometry. Make pairs each mesh with a function
 * giving a point behind its surface for any vertex, which lets one loop test the normals of all
 * four shapes. The same test checks the UV range and counts triangles without area.
 */
using System.Numerics;
using Pictavo.Content.Scenes;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.Content.Scenes;

public sealed class GalleryMeshTests
{
    // Each mesh with the point its surface curves round, so "outward" can be checked per vertex.
    public static TheoryData<string> Meshes => ["cube", "sphere", "torus", "quad"];

    /// <summary>
    /// For the torus the inner point is the nearest one on the ring's centre circle: vertex (0.7,
    /// 0, 0) gives (0.5, 0, 0), so outward is +X. A flat quad has no inside, so a point one unit
    /// along +Z stands in and its normals must face -Z.
    /// </summary>
    private static (Mesh Mesh, Func<Vector3, Vector3> Inside) Make(string name) => name switch
    {
        "cube" => (GalleryMeshes.Cube(1.2f), _ => Vector3.Zero),
        "sphere" => (GalleryMeshes.Sphere(0.7f), _ => Vector3.Zero),
        "torus" => (GalleryMeshes.Torus(0.5f, 0.2f), v => Vector3.Normalize(new Vector3(v.X, 0, v.Z)) * 0.5f),
        "quad" => (GalleryMeshes.Quad(1.5f), v => v + Vector3.UnitZ),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Mesh_HasUnitNormalsPointingOut_AndUvInsideTheTexture(string name)
    {
        var (mesh, inside) = Make(name);
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        Assert.Equal(vertices.Length, normals.Length);
        Assert.Equal(vertices.Length, uv.Length);
        for (int i = 0; i < vertices.Length; i++)
        {
            Assert.InRange(normals[i].Length(), 0.999f, 1.001f);
            Assert.True(Vector3.Dot(normals[i], vertices[i] - inside(vertices[i])) > 0, $"{name} vertex {i} normal {normals[i]} points in");
            Assert.InRange(uv[i].X, 0f, 1f);
            Assert.InRange(uv[i].Y, 0f, 1f);
        }
        // A wrong grid stride shows as triangles without area; only the sphere's pole cells may have none.
        var t = mesh.Triangles;
        int degenerate = 0;
        // The cross product's length is twice the triangle's area, so a value near zero means that
        // corners coincide or lie on one line.
        for (int i = 0; i < t.Length; i += 3)
            if (Vector3.Cross(vertices[t[i + 1]] - vertices[t[i]], vertices[t[i + 2]] - vertices[t[i]]).Length() < 1e-7f) degenerate++;
        // Fewer than one triangle in ten may be flat: of 12 one may, of 2 none. A mesh with no
        // triangles fails too, as 0 < 0 is false.
        Assert.True(degenerate * 10 < t.Length / 3, $"{name}: {degenerate} of {t.Length / 3} triangles have no area");
    }
}
