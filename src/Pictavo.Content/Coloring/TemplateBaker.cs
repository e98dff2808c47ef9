using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.Content.Coloring;

/// <summary>
/// Bakes the lookup template: every texel covered by a triangle in UV space gets the page point its surface point
/// shows in the front view. Points the page does not show for that part (its back, or where another part is in
/// front) take the nearest page pixel well inside the part's own region, so every texel takes its part's colour.
/// </summary>
internal sealed class TemplateBaker
{
    // Page pixels kept between a sample point and its region's outline: the page is read back at half this
    // resolution, a little off-centre, and must still land on the part's colour rather than its line.
    private const int SafeMargin = 6;
    private const int DilationTexels = 3;

    private readonly CharacterMesh _mesh;
    private readonly FrontView _view;
    private readonly int[] _margin;
    private readonly int[] _distance;
    private readonly (int X0, int Y0, int X1, int Y1)[] _windows;
    private readonly int[]?[] _nearest;

    private TemplateBaker(CharacterMesh mesh, FrontView view, int parts)
    {
        _mesh = mesh;
        _view = view;
        _distance = DistanceToOutline(view.Regions);
        _margin = new int[parts];
        for (int i = 0; i < _distance.Length; i++)
        {
            int k = view.Regions[i];
            if (k >= 0) _margin[k] = Math.Max(_margin[k], _distance[i]);
        }
        for (int k = 0; k < parts; k++)
        {
            if (_margin[k] == 0) throw new InvalidOperationException($"Part {k} is not visible on the page; it would have no colour.");
            _margin[k] = Math.Clamp(_margin[k] / 2, 1, SafeMargin);
        }
        _windows = PartWindows(mesh, parts);
        _nearest = new int[]?[parts];
    }

    /// <summary>The template (texels in the engine's row order) and each texel's part, -1 where unused.</summary>
    public static (Color32[] Template, int[] TexelParts) Bake(CharacterMesh mesh, FrontView view, int parts, int size)
    {
        var baker = new TemplateBaker(mesh, view, parts);
        var template = new Color32[size * size];
        var texelParts = new int[size * size];
        Array.Fill(texelParts, -1);
        var tris = mesh.Triangles;
        var corners = mesh.Uv.Select(uv => uv * size).ToArray();
        for (int t = 0; t < tris.Length / 3; t++)
        {
            int ia = tris[3 * t], ib = tris[3 * t + 1], ic = tris[3 * t + 2];
            Vector3 a = mesh.Vertices[ia], b = mesh.Vertices[ib], c = mesh.Vertices[ic];
            int part = mesh.TriangleParts[t];
            Raster.Triangle(corners[ia], corners[ib], corners[ic], size, size, (x, y, w) =>
            {
                var point = PageLayout.Project(w.X * a + w.Y * b + w.Z * c);
                template[x + y * size] = PageLayout.Encode(baker.SamplePoint(part, point));
                texelParts[x + y * size] = part;
            });
        }
        Dilate(template, texelParts, size);
        return (template, texelParts);
    }

    private Vector2 SamplePoint(int part, Vector2 point)
    {
        int x = (int)MathF.Floor(point.X), y = (int)MathF.Floor(point.Y);
        if ((uint)x < FrontView.W && (uint)y < FrontView.H && IsSafe(part, x + y * FrontView.W)) return point;

        var (x0, y0, x1, y1) = _windows[part];
        int width = x1 - x0;
        var nearest = _nearest[part] ??= NearestInWindow(part);
        int wx = Math.Clamp(x, x0, x1 - 1) - x0, wy = Math.Clamp(y, y0, y1 - 1) - y0;
        int site = nearest[wx + wy * width];
        return new Vector2(x0 + site % width + 0.5f, y0 + site / width + 0.5f);
    }

    private bool IsSafe(int part, int index) => _view.Regions[index] == part && _distance[index] >= _margin[part];

    private int[] NearestInWindow(int part)
    {
        var (x0, y0, x1, y1) = _windows[part];
        int width = x1 - x0, height = y1 - y0;
        var sites = new bool[width * height];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            sites[x + y * width] = IsSafe(part, x0 + x + (y0 + y) * FrontView.W);
        return NearestSite.Compute(sites, width, height);
    }

    // City-block steps from each pixel to the nearest pixel outside every region (a line or paper).
    private static int[] DistanceToOutline(sbyte[] regions)
    {
        const int W = FrontView.W, H = FrontView.H;
        var distance = new int[regions.Length];
        var queue = new int[regions.Length];
        int head = 0, tail = 0;
        for (int i = 0; i < regions.Length; i++)
        {
            if (regions[i] < 0) queue[tail++] = i;
            else distance[i] = int.MaxValue;
        }
        while (head < tail)
        {
            int i = queue[head++], x = i % W, next = distance[i] + 1;
            if (x > 0 && distance[i - 1] > next) { distance[i - 1] = next; queue[tail++] = i - 1; }
            if (x < W - 1 && distance[i + 1] > next) { distance[i + 1] = next; queue[tail++] = i + 1; }
            if (i >= W && distance[i - W] > next) { distance[i - W] = next; queue[tail++] = i - W; }
            if (i < (H - 1) * W && distance[i + W] > next) { distance[i + W] = next; queue[tail++] = i + W; }
        }
        return distance;
    }

    // Every point of a part, and so every site it may need, projects inside the part's projected bounds.
    private static (int, int, int, int)[] PartWindows(CharacterMesh mesh, int parts)
    {
        var windows = new (int X0, int Y0, int X1, int Y1)[parts];
        Array.Fill(windows, (int.MaxValue, int.MaxValue, int.MinValue, int.MinValue));
        var tris = mesh.Triangles;
        for (int t = 0; t < tris.Length; t++)
        {
            int k = mesh.TriangleParts[t / 3];
            var p = PageLayout.Project(mesh.Vertices[tris[t]]);
            var w = windows[k];
            windows[k] = (Math.Min(w.X0, (int)MathF.Floor(p.X) - 2), Math.Min(w.Y0, (int)MathF.Floor(p.Y) - 2),
                Math.Max(w.X1, (int)MathF.Ceiling(p.X) + 2), Math.Max(w.Y1, (int)MathF.Ceiling(p.Y) + 2));
        }
        for (int k = 0; k < parts; k++)
        {
            var w = windows[k];
            windows[k] = (Math.Max(0, w.X0), Math.Max(0, w.Y0), Math.Min(FrontView.W, w.X1), Math.Min(FrontView.H, w.Y1));
        }
        return windows;
    }

    // Grows each island by a few texels so bilinear sampling at its edge never reads an unused texel.
    private static void Dilate(Color32[] template, int[] texelParts, int size)
    {
        ReadOnlySpan<(int X, int Y)> around = [(-1, 0), (1, 0), (0, -1), (0, 1), (-1, -1), (1, -1), (-1, 1), (1, 1)];
        var grown = new List<(int Index, int From)>();
        for (int pass = 0; pass < DilationTexels; pass++)
        {
            grown.Clear();
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                if (texelParts[x + y * size] >= 0) continue;
                foreach (var (dx, dy) in around)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((uint)nx >= (uint)size || (uint)ny >= (uint)size || texelParts[nx + ny * size] < 0) continue;
                    grown.Add((x + y * size, nx + ny * size));
                    break;
                }
            }
            foreach (var (index, from) in grown)
            {
                template[index] = template[from];
                texelParts[index] = texelParts[from];
            }
        }
    }
}
