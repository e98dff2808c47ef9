using System.Globalization;
using Pictavo.Engine;

namespace Pictavo.App.Coloring;

/// <summary>
/// Paper removal and template fill of a capture run. Both run on the capture worker, without locks, on
/// arrays handed over before the worker starts.
/// </summary>
public sealed partial class ARViewManagerLookupVornMultiTex
{
    public int textureSize = 512;
    /// <summary>Paper tolerance as a fraction of one channel's range; compared with a three-channel sum.</summary>
    public float alphaThreshold = 0.375f;
    public float alphaThresholdByte = 95.625f;
    public Color32[] uvTemplatePixel = [];
    public int uvTemplateWidth;
    public int uvTemplateHeight;
    public Color32[] outputPixels32 = [];
    public PaintedObjectBehaviourBluvo? bluvo;
    public Color32[] outputPixelsSecond32 = [];

    public static int GetPixelIndex(int x, int y, int width) => x + y * width;

    /// <summary>True when the pixel's brightness sum is within the tolerance of the paper level <paramref name="max"/>.</summary>
    public bool IsBackground(Color32 color, float max) => color.R + color.G + color.B > max - alphaThresholdByte;

    /// <summary>Decodes the 12-bit page coordinates packed into a lookup template pixel.</summary>
    /// <returns>False when either coordinate is 0 (no lookup); else u and v are the coordinates minus 1.</returns>
    public static bool DecodeCoordinateColor(Color32 rgb, out ushort u, out ushort v)
    {
        u = 0;
        v = 0;
        int du = rgb.R | ((rgb.B >> 4) << 8);
        int dv = rgb.G | ((rgb.B & 0x0F) << 8);
        if (du == 0 || dv == 0) return false;
        u = (ushort)(du - 1);
        v = (ushort)(dv - 1);
        return true;
    }

    /// <summary>Makes the paper transparent: a flood fill from outside the border through bright opaque pixels.</summary>
    /// <returns><paramref name="colorData"/>, changed in place.</returns>
    public Color32[] ExtractDrawing(Color32[] colorData, int width, int height)
    {
        alphaThresholdByte = alphaThreshold * 255f;
        int max = 0;
        for (int x = 0; x < width; x++)
        {
            max = Math.Max(max, Brightness(colorData[GetPixelIndex(x, 0, width)]));
            max = Math.Max(max, Brightness(colorData[GetPixelIndex(x, height - 1, width)]));
        }
        for (int y = 1; y < height - 1; y++)
        {
            max = Math.Max(max, Brightness(colorData[GetPixelIndex(0, y, width)]));
            max = Math.Max(max, Brightness(colorData[GetPixelIndex(width - 1, y, width)]));
        }
        Log.Info("Max is " + (max / 255f).ToString(CultureInfo.InvariantCulture));
        if (width <= 0 || height <= 0) return colorData;
        if ((long)width * height > colorData.Length || width > MAX_FILL_SIDE || height > MAX_FILL_SIDE)
            throw new ArgumentException($"A {width} x {height} image needs {(long)width * height} pixels (sides up to {MAX_FILL_SIDE}), got {colorData.Length}.", nameof(colorData));
        RemovePaper(colorData, width, height, max - alphaThresholdByte);
        return colorData;
    }

    /// <summary>Fills the active object's texels (and the variant's second texture) from the page image.</summary>
    public void FillUV(Color32[] inputPixels, float ratioU, float ratioV)
    {
        int count = uvTemplateWidth * uvTemplateHeight;
        if (count > uvTemplatePixel.Length || count > outputPixels32.Length)
            throw new ArgumentException($"Template of {uvTemplateWidth} x {uvTemplateHeight} needs {count} template and texture pixels, " +
                $"got {uvTemplatePixel.Length} and {outputPixels32.Length}.");
        Color32[]? second = bluvo?.uvTemplatePixel2;
        int secondCount = second == null ? 0 : Math.Min(count, second.Length);
        if (secondCount > outputPixelsSecond32.Length)
            throw new ArgumentException($"The second texture needs {secondCount} pixels, got {outputPixelsSecond32.Length}.");
        PrepareLookupTables(ratioU, ratioV);
        FillFromTemplate(uvTemplatePixel, outputPixels32, count, inputPixels);
        // A V = 0 lookup on the second template falls one row past the page, as on the main one:
        // skipped with the same message rather than ending the whole run.
        if (second != null) FillFromTemplate(second, outputPixelsSecond32, secondCount, inputPixels);
    }

    private static int Brightness(Color32 c) => c.R + c.G + c.B;
}
