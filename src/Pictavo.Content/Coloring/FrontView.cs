using System.Numerics;

namespace Pictavo.Content.Coloring;

/// <summary>
/// The character's orthographic front view on the page: which part is seen at each page pixel, the line art that
/// outlines every part, and the regions left between the lines. Arrays here are top-down (row 0 = the page's top).
/// Part ids fit a byte (the page's region map keeps them so), which keeps the page-sized arrays small.
/// </summary>
internal sealed class FrontView
{
    public const int W = PageLayout.Width, H = PageLayout.Height;

    /// <summary>Visible part per pixel, -1 for paper.</summary>
    public sbyte[] Visible { get; } = new sbyte[W * H];

    /// <summary>Line pixels: the outline of every visible part, about 3 px wide.</summary>
    public bool[] Lines { get; } = new bool[W * H];

    /// <summary>Part per pixel where no line is drawn, else -1.</summary>
    public sbyte[] Regions { get; } = new sbyte[W * H];

    public static FrontView Render(CharacterMesh mesh)
    {
        var view = new FrontView();
        var depth = new float[W * H];
        Array.Fill(depth, float.MaxValue);
        Array.Fill(view.Visible, (sbyte)-1);
        var tris = mesh.Triangles;
        var pts = mesh.Vertices.Select(PageLayout.Project).ToArray();
        for (int t = 0; t < tris.Length / 3; t++)
        {
            int ia = tris[3 * t], ib = tris[3 * t + 1], ic = tris[3 * t + 2];
            float za = mesh.Vertices[ia].Z, zb = mesh.Vertices[ib].Z, zc = mesh.Vertices[ic].Z;
            int id = mesh.TriangleParts[t];
            sbyte part = id is >= 0 and <= sbyte.MaxValue ? (sbyte)id : throw new InvalidOperationException($"Part id {id} does not fit a byte.");
            Raster.Triangle(pts[ia], pts[ib], pts[ic], W, H, (x, y, w) =>
            {
                // The viewer stands at the near edge, so smaller z is in front.
                float z = w.X * za + w.Y * zb + w.Z * zc;
                int i = x + y * W;
                if (z < depth[i]) { depth[i] = z; view.Visible[i] = part; }
            });
        }
        view.DrawLines();
        return view;
    }

    // A pixel whose right or lower neighbour shows something else is on a boundary; every 4-neighbour pair across a
    // boundary has one such pixel, so after widening no fill can leak from one part into another.
    private void DrawLines()
    {
        var edge = new bool[W * H];
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            int i = x + y * W, id = Visible[i];
            if ((x + 1 < W && Visible[i + 1] != id) || (y + 1 < H && Visible[i + W] != id)) edge[i] = true;
        }
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            if (!edge[x + y * W]) continue;
            for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((uint)nx < W && (uint)ny < H) Lines[nx + ny * W] = true;
            }
        }
        for (int i = 0; i < Regions.Length; i++) Regions[i] = Lines[i] ? (sbyte)-1 : Visible[i];
    }
}
