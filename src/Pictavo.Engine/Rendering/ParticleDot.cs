/*
 * Builds a white square texture whose alpha fades from the centre to nothing at the edges.
 */
namespace Pictavo.Engine.Rendering;

/// <summary>The soft round dot that particles without a texture are drawn with.</summary>
internal static class ParticleDot
{
    public static Texture2D Create(int size = 32)
    {
        var t = new Texture2D(size, size) { Name = "particle dot", WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color32[size * size];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the centre in half-widths: 0.5 gives alpha 0.25, stored as 63,
                // while corners reach about 1.41 and clamp to zero.
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp(1f - d, 0f, 1f);
                pixels[x + y * size] = new Color32(255, 255, 255, (byte)(a * a * 255));
            }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }
}
