using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Scenes;

/// <summary>Generated textures for the gallery.</summary>
public static class GalleryTextures
{
    /// <summary>Stripes of <paramref name="color"/> on white, <paramref name="stripe"/> pixels wide, across x or across y.</summary>
    public static Texture2D Stripes(Color32 color, bool vertical, int size = 64, int stripe = 8) =>
        Fill(size, size, (x, y) => ((vertical ? x : y) / stripe) % 2 == 0 ? color : Color32.White, "stripes");

    public static Texture2D Checker(Color32 a, Color32 b, int size = 64, int cell = 8) =>
        Fill(size, size, (x, y) => (x / cell + y / cell) % 2 == 0 ? a : b, "checker");

    /// <summary>A disc of <paramref name="color"/> whose alpha falls off smoothly towards the rim.</summary>
    public static Texture2D SoftDisc(Color32 color, int size = 64) => Fill(size, size, (x, y) =>
    {
        float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float alpha = Math.Clamp((1 - d) * 2.5f, 0f, 1f);
        return new Color32(color.R, color.G, color.B, (byte)(alpha * color.A));
    }, "soft disc");

    /// <summary>Left-to-right blend of two colours, for the unlit mesh.</summary>
    public static Texture2D Gradient(Color32 left, Color32 right, int size = 64) => Fill(size, size, (x, _) =>
    {
        float f = x / (float)(size - 1);
        return new Color32(Lerp(left.R, right.R, f), Lerp(left.G, right.G, f), Lerp(left.B, right.B, f), 255);
    }, "gradient");

    private static byte Lerp(byte a, byte b, float f) => (byte)MathF.Round(a + (b - a) * f);

    private static Texture2D Fill(int width, int height, Func<int, int, Color32> pixel, string name)
    {
        var px = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                px[x + y * width] = pixel(x, y);
        var t = new Texture2D(width, height) { Name = name, WrapMode = TextureWrapMode.Clamp };
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
