/*
 * Draws flat shapes and block letters into an array of pixels whose row 0 is the top. Rect,
 * Ellipse, Ring, Triangle and Title all end in Set, which clips and blends, while Circle and Line
 * are built from the other shapes. Later shapes cover earlier ones, so call order is layer order.
 * EngineOrder copies the result out with its rows reversed.
 */
using System.Numerics;
using Pictavo.Content.Coloring;
using Pictavo.Engine;

namespace Pictavo.Content.Guide;

/// <summary>A small flat-art canvas drawn from the top-left, handed out in the engine's order (row 0 at the bottom).</summary>
internal sealed class Picture(int width, int height)
{
    private readonly Color32[] _px = new Color32[width * height];

    public int Width { get; } = width;
    public int Height { get; } = height;

    public Picture Fill(Color32 c)
    {
        Array.Fill(_px, c);
        return this;
    }

    public void Set(int x, int y, Color32 c)
    {
        // As uint a negative number becomes huge, so one comparison per axis rejects both sides.
        // The shapes rely on this to run over the edge.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        if (c.A == 255) { _px[y * Width + x] = c; return; }
        ref var d = ref _px[y * Width + x];
        float a = c.A / 255f;
        // Colour moves towards c by its alpha, but alpha takes the larger value, so a translucent
        // stroke never thins an opaque ground.
        d = new Color32((byte)(d.R + (c.R - d.R) * a), (byte)(d.G + (c.G - d.G) * a), (byte)(d.B + (c.B - d.B) * a), Math.Max(d.A, c.A));
    }

    public void Rect(float x, float y, float w, float h, Color32 c)
    {
        for (int j = (int)MathF.Max(0, y); j < (int)MathF.Min(Height, y + h); j++)
        for (int i = (int)MathF.Max(0, x); i < (int)MathF.Min(Width, x + w); i++)
            Set(i, j, c);
    }

    public void Ellipse(float cx, float cy, float rx, float ry, Color32 c)
    {
        for (int j = (int)(cy - ry) - 1; j <= (int)(cy + ry) + 1; j++)
        for (int i = (int)(cx - rx) - 1; i <= (int)(cx + rx) + 1; i++)
        {
            // Tests the pixel's centre, hence the half.
            float dx = (i + 0.5f - cx) / rx, dy = (j + 0.5f - cy) / ry;
            if (dx * dx + dy * dy <= 1) Set(i, j, c);
        }
    }

    public void Circle(float cx, float cy, float r, Color32 c) => Ellipse(cx, cy, r, r, c);

    public void Ring(float cx, float cy, float r, float thickness, Color32 c)
    {
        for (int j = (int)(cy - r) - 1; j <= (int)(cy + r) + 1; j++)
        for (int i = (int)(cx - r) - 1; i <= (int)(cx + r) + 1; i++)
        {
            float d = Vector2.Distance(new Vector2(i + 0.5f, j + 0.5f), new Vector2(cx, cy));
            if (d <= r && d >= r - thickness) Set(i, j, c);
        }
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color32 colour) =>
        Raster.Triangle(a, b, c, Width, Height, (x, y, _) => Set(x, y, colour));

    public void Line(Vector2 a, Vector2 b, float thickness, Color32 c)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-6f) { Circle(a.X, a.Y, thickness / 2, c); return; }
        // A sideways step of half the thickness; the two triangles then fill the rectangle.
        // Normalising needs the length check above, as a zero vector would give NaN.
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (thickness / 2);
        Triangle(a - n, a + n, b + n, c);
        Triangle(a - n, b + n, b - n, c);
    }

    /// <summary>Capitals in the block font, centred on <paramref name="cx"/>.</summary>
    public void Title(string text, float cx, float top, int scale, Color32 c)
    {
        int x0 = (int)(cx - BitmapFont.MeasureWidth(text, scale) / 2f);
        BitmapFont.Draw(text, scale, (x, y) => Set(x0 + x, (int)top + y, c));
    }

    /// <summary>The pixels with row 0 at the bottom, as textures and datasets keep them.</summary>
    public Color32[] EngineOrder()
    {
        var o = new Color32[_px.Length];
        // With Height 4, row 0 lands in row 3.
        for (int y = 0; y < Height; y++) Array.Copy(_px, y * Width, o, (Height - 1 - y) * Width, Width);
        return o;
    }
}
