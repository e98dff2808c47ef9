using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.Coloring;

/// <summary>Colour balancing of textures, PNG saving and world-to-texture mapping; every balance works in place and uploads.</summary>
public static class Texture2DExtensions
{
    public const int R = 0;
    public const int G = 1;
    public const int B = 2;

    private const int BINS = 256;

    /// <summary>Writes the texture as PNG to <paramref name="name"/> + ".png", replacing the file.</summary>
    public static void SaveToPNG(this Texture2D image, string name, Logger log)
    {
        string file = name + ".png";
        File.WriteAllBytes(file, image.EncodeToPNG());
        log.Info(string.Format("Saved screenshot to: {0}", file));
    }

    /// <summary>Maps a world position in the x-z rectangle upLeft..downRight to texture pixels (y = height at upLeft's z).</summary>
    /// <exception cref="ArgumentException">The rectangle has no width or no depth.</exception>
    public static Vector2 ToTextureCoords(this Texture2D bitmap, Vector3 worldPosition, Vector3 upLeft, Vector3 downRight)
    {
        float spanX = MathF.Abs(upLeft.X - downRight.X), spanZ = MathF.Abs(upLeft.Z - downRight.Z);
        if (!(spanX > 0) || !(spanZ > 0))
            throw new ArgumentException($"The world rectangle {upLeft} .. {downRight} has no area in the x-z plane.", nameof(downRight));
        return new Vector2(
            (worldPosition.X - upLeft.X) / spanX * bitmap.Width,
            (worldPosition.Z - upLeft.Z) / spanZ * bitmap.Height + bitmap.Height);
    }

    /// <summary>Divides each pixel's R, G, B by the white's; alpha unchanged. Results above 1 saturate in the texture's bytes.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A channel of <paramref name="white"/> is not above 0; the texture is left as it was.</exception>
    public static void WhiteBalance(this Texture2D bitmap, Color white)
    {
        if (!(white.R > 0) || !(white.G > 0) || !(white.B > 0))
            throw new ArgumentOutOfRangeException(nameof(white), white, "Each channel of the white must be above 0.");
        float r = 1f / white.R, g = 1f / white.G, b = 1f / white.B;
        var pixels = bitmap.GetPixels();
        for (int i = 0; i < pixels.Length; i++)
        {
            ref Color p = ref pixels[i];
            p.R *= r;
            p.G *= g;
            p.B *= b;
        }
        bitmap.SetPixels(pixels);
        bitmap.Apply();
    }

    /// <summary>Equalisation table of a 256-bin histogram over <paramref name="length"/> values: entry i = cumulative(i) × 256 / length.</summary>
    public static float[] Equilize(int[] histogram, int length)
    {
        ArgumentNullException.ThrowIfNull(histogram);
        if (histogram.Length != BINS) throw new ArgumentException($"The histogram needs {BINS} bins, got {histogram.Length}.", nameof(histogram));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        var table = new float[BINS];
        long sum = 0;
        for (int i = 0; i < BINS; i++)
        {
            sum += histogram[i];
            table[i] = sum * BINS / length;
        }
        return table;
    }

    /// <summary>Equalises the grey level (R + G + B) / 3 and writes it to R, G and B; alpha unchanged.</summary>
    public static void AutoBalanceGrey(this Texture2D bitmap)
    {
        var pixels = bitmap.GetPixels32();
        var histogram = new int[BINS];
        foreach (var p in pixels) histogram[Grey(p)]++;
        var table = Equilize(histogram, pixels.Length);
        for (int i = 0; i < pixels.Length; i++)
        {
            byte level = Level(table, Grey(pixels[i]));
            pixels[i] = new Color32(level, level, level, pixels[i].A);
        }
        bitmap.SetPixels32(pixels);
        bitmap.Apply();
    }

    /// <summary>Equalises R, G and B each by its own histogram; alpha unchanged.</summary>
    public static void AutoBalance(this Texture2D bitmap)
    {
        var pixels = bitmap.GetPixels32();
        var histogram = new Histogram();
        foreach (var p in pixels) histogram.Add(p);
        var tables = histogram.Equilize(pixels.Length);
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            pixels[i] = new Color32(Level(tables[R], p.R), Level(tables[G], p.G), Level(tables[B], p.B), p.A);
        }
        bitmap.SetPixels32(pixels);
        bitmap.Apply();
    }

    private static int Grey(Color32 p) => (p.R + p.G + p.B) / 3;

    private static byte Level(float[] table, int value) => (byte)Math.Min(255, (int)table[value]);
}
