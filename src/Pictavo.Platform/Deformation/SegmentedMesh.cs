using System.Numerics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Platform.Deformation;

/// <summary>Closed meshes with enough vertices along every side to bend and stretch smoothly.</summary>
public static class SegmentedMesh
{
    /// <summary>
    /// A closed box from <paramref name="min"/> to <paramref name="max"/>, each side a grid of quads
    /// (<paramref name="segments"/> counts along x, y and z), outward-facing, uv 0..1 per side.
    /// </summary>
    public static Mesh Box(Vector3 min, Vector3 max, (int X, int Y, int Z) segments)
    {
        int sx = Math.Max(1, segments.X), sy = Math.Max(1, segments.Y), sz = Math.Max(1, segments.Z);
        var d = max - min;
        var dx = new Vector3(d.X, 0, 0);
        var dy = new Vector3(0, d.Y, 0);
        var dz = new Vector3(0, 0, d.Z);
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        // Each side: origin, two edges whose cross product points out, and their segment counts.
        Side(new Vector3(max.X, min.Y, min.Z), dy, dz, sy, sz);
        Side(min, dz, dy, sz, sy);
        Side(new Vector3(min.X, max.Y, min.Z), dz, dx, sz, sx);
        Side(min, dx, dz, sx, sz);
        Side(new Vector3(min.X, min.Y, max.Z), dx, dy, sx, sy);
        Side(min, dy, dx, sy, sx);
        return new Mesh([.. vertices], [.. triangles], [.. uv]) { Name = "Segmented Box" };

        void Side(Vector3 origin, Vector3 u, Vector3 v, int nu, int nv)
        {
            int first = vertices.Count;
            for (int j = 0; j <= nv; j++)
            {
                for (int i = 0; i <= nu; i++)
                {
                    vertices.Add(origin + u * (i / (float)nu) + v * (j / (float)nv));
                    uv.Add(new Vector2(i / (float)nu, j / (float)nv));
                }
            }
            for (int j = 0; j < nv; j++)
            {
                for (int i = 0; i < nu; i++)
                {
                    int a = first + j * (nu + 1) + i;
                    int b = a + 1, c = a + nu + 2, e = a + nu + 1;
                    triangles.AddRange([a, b, c, a, c, e]);
                }
            }
        }
    }
}
