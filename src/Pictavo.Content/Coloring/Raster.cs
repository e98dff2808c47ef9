using System.Numerics;

namespace Pictavo.Content.Coloring;

/// <summary>Triangle scan conversion at pixel centres, shared by the page view and the atlas bake.</summary>
internal static class Raster
{
    /// <summary>Calls <paramref name="visit"/> for every pixel whose centre lies in the triangle, with its barycentric weights.</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, int width, int height, PixelVisitor visit)
    {
        float area = Cross(b - a, c - a);
        if (MathF.Abs(area) < 1e-12f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float inverse = 1 / area;
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float wa = Cross(b - p, c - p) * inverse, wb = Cross(c - p, a - p) * inverse, wc = 1 - wa - wb;
            const float Edge = -1e-5f;
            if (wa >= Edge && wb >= Edge && wc >= Edge) visit(x, y, new Vector3(wa, wb, wc));
        }
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}

internal delegate void PixelVisitor(int x, int y, Vector3 weights);
