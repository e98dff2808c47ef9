/*
 * Paints simple shapes and text into an array of pixels, then turns the result into a texture or
 * sprite. Every shape ends up in Set, which clips to the canvas and blends, so shapes may hang
 * over the edge and later ones cover earlier ones. Pixels stays in top-down order throughout;
 * EngineOrder makes a flipped copy when a texture is wanted, so painting can go on afterwards
 * without changing that texture's source.
 */
using System.Numerics;
using Pictavo.Content.Coloring;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.ToyStore;

/// <summary>A small painter for the toy store's generated pictures; coordinates from the top-left.</summary>
internal sealed class ToyCanvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public Color32[] Pixels { get; } = new Color32[width * height];

    public ToyCanvas Fill(Color32 c)
    {
        Array.Fill(Pixels, c);
        return this;
    }

    public void Set(int x, int y, Color32 c)
    {
        // A negative number cast to uint becomes huge, so one comparison per axis rejects both
        // sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        ref var p = ref Pixels[y * Width + x];
        p = c.A == 255 ? c : Blend(p, c);
    }

    public void Rect(float x0, float y0, float x1, float y1, Color32 c)
    {
        // Coordinates are cut to whole pixels and the right and bottom edges are excluded: 0 to 4
        // fills four columns.
        for (int y = (int)y0; y < (int)y1; y++)
            for (int x = (int)x0; x < (int)x1; x++) Set(x, y, c);
    }

    /// <summary>A disc (or an ellipse with <paramref name="ry"/>) with a soft one-pixel edge.</summary>
    public void Disc(float cx, float cy, float r, Color32 c, float ry = -1)
    {
        if (ry < 0) ry = r;
        for (int y = (int)(cy - ry - 1); y <= cy + ry + 1; y++)
            for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
            {
                float dx = (x + 0.5f - cx) / r, dy = (y + 0.5f - cy) / ry;
                // Roughly the distance in pixels from the edge, negative inside; scaling by the
                // smaller radius makes it approximate for an ellipse.
                float d = (MathF.Sqrt(dx * dx + dy * dy) - 1) * MathF.Min(r, ry);
                // Coverage is full half a pixel inside the edge and gone half a pixel outside.
                // With r = 10, a pixel centre 10.25 away has d = 0.25 and gets a quarter of the
                // colour's alpha.
                float a = Math.Clamp(0.5f - d, 0, 1);
                if (a > 0) Set(x, y, new Color32(c.R, c.G, c.B, (byte)(c.A * a)));
            }
    }

    public void Ring(float cx, float cy, float r, float thickness, Color32 c, float ry = -1)
    {
        if (ry < 0) ry = r;
        for (int y = (int)(cy - ry - thickness); y <= cy + ry + thickness; y++)
            for (int x = (int)(cx - r - thickness); x <= cx + r + thickness; x++)
            {
                float dx = (x + 0.5f - cx) / r, dy = (y + 0.5f - cy) / ry;
                float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 1) * MathF.Min(r, ry);
                // The band is centred on the radius: a thickness of 4 is solid up to 1.5 pixels
                // either side and fades out by 2.5.
                float a = Math.Clamp(thickness / 2 + 0.5f - d, 0, 1);
                if (a > 0) Set(x, y, new Color32(c.R, c.G, c.B, (byte)(c.A * a)));
            }
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color32 c)
    {
        float length = Vector2.Distance(a, b);
        // Stamps discs about half a pixel apart, so a 10 pixel line takes 21. The minimum of 1
        // keeps a zero-length line from dividing by zero and still draws a dot.
        int steps = Math.Max(1, (int)(length * 2));
        for (int i = 0; i <= steps; i++) Disc(a.X + (b.X - a.X) * i / steps, a.Y + (b.Y - a.Y) * i / steps, thickness / 2, c);
    }

    /// <summary>Text in the block font, centred on <paramref name="cx"/>.</summary>
    public void Text(string text, float cx, float y, int scale, Color32 c)
    {
        int x0 = (int)(cx - BitmapFont.MeasureWidth(text, scale) / 2f);
        BitmapFont.Draw(text, scale, (x, yy) => Set(x0 + x, (int)y + yy, c));
    }

    /// <summary>The pixels in the engine's order (row 0 = the bottom row).</summary>
    public Color32[] EngineOrder()
    {
        var flipped = new Color32[Pixels.Length];
        // Row 0 goes to the last row, and so on: with a height of 3, rows 0, 1, 2 land in 2, 1, 0.
        for (int y = 0; y < Height; y++) Array.Copy(Pixels, y * Width, flipped, (Height - 1 - y) * Width, Width);
        return flipped;
    }

    public Texture2D ToTexture(string name, FilterMode filter = FilterMode.Bilinear) => TextureOf(EngineOrder(), Width, Height, name, filter);

    /// <summary>A texture of pixels in engine order, as <see cref="ToTexture"/> makes from a canvas.</summary>
    public static Texture2D TextureOf(Color32[] engineOrder, int width, int height, string name, FilterMode filter = FilterMode.Bilinear)
    {
        var t = new Texture2D(width, height) { Name = name, FilterMode = filter, WrapMode = TextureWrapMode.Clamp };
        t.SetPixels32(engineOrder);
        t.Apply(false);
        return t;
    }

    public Sprite ToSprite(string name) => Sprite.Create(ToTexture(name), new Rect(0, 0, Width, Height), new Vector2(0.5f, 0.5f));

    private static Color32 Blend(Color32 under, Color32 over)
    {
        float a = over.A / 255f, ua = under.A / 255f;
        float outA = a + ua * (1 - a);
        // Two fully transparent colours would otherwise divide by zero below.
        if (outA <= 0) return new Color32(0, 0, 0, 0);
        // Weights each colour by its alpha and divides by the combined alpha. Over an empty pixel
        // the new colour therefore comes through unchanged, so soft edges don't darken;
        // half-opaque white (128) over solid black gives 128.
        byte Mix(byte o, byte u) => (byte)Math.Clamp(MathF.Round((o * a + u * ua * (1 - a)) / outA), 0, 255);
        return new Color32(Mix(over.R, under.R), Mix(over.G, under.G), Mix(over.B, under.B), (byte)MathF.Round(outA * 255));
    }
}
