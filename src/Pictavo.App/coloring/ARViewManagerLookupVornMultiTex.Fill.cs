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

    // Reused between runs: one slot per pixel plus the seed ring, so the fill never grows it.
    private int[] mFillQueue = [];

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

        // Positions packed as (x + 1) + (y + 1) * (width + 2), so the ring outside the image fits.
        int span = width + 2;
        int capacity = width * height + 2 * (width + height);
        if (mFillQueue.Length < capacity) mFillQueue = new int[capacity];
        int[] queue = mFillQueue;
        int tail = 0;
        for (int x = 0; x < width; x++) queue[tail++] = x + 1;
        for (int y = 0; y < height; y++)
        {
            queue[tail++] = (y + 1) * span;
            queue[tail++] = width + 1 + (y + 1) * span;
        }
        for (int x = 0; x < width; x++) queue[tail++] = x + 1 + (height + 1) * span;

        float limit = max - alphaThresholdByte;
        for (int head = 0; head < tail; head++)
        {
            int px = queue[head] % span - 1, py = queue[head] / span - 1;
            tail = Visit(colorData, width, height, px, py - 1, limit, queue, tail, span);
            tail = Visit(colorData, width, height, px - 1, py, limit, queue, tail, span);
            tail = Visit(colorData, width, height, px + 1, py, limit, queue, tail, span);
            tail = Visit(colorData, width, height, px, py + 1, limit, queue, tail, span);
        }
        return colorData;
    }

    /// <summary>Fills the active object's texels (and the variant's second texture) from the page image.</summary>
    public void FillUV(Color32[] inputPixels, float ratioU, float ratioV)
    {
        int count = uvTemplateWidth * uvTemplateHeight;
        Color32[]? second = bluvo?.uvTemplatePixel2;
        for (int i = 0; i < count; i++)
        {
            if (Lookup(uvTemplatePixel[i], ratioU, ratioV, out int u, out int v))
            {
                int k = (textureSize - v) * textureSize + u;
                if (k < inputPixels.Length) outputPixels32[i] = inputPixels[k];
                else Log.Error("Input Pixel at " + v + ", " + u + " out of range!");
            }
            // A V = 0 lookup on the second template falls one row past the page, as on the main one:
            // skipped with the same message rather than ending the whole run.
            if (second != null && i < second.Length && Lookup(second[i], ratioU, ratioV, out u, out v))
            {
                int k = (textureSize - v) * textureSize + u;
                if (k < inputPixels.Length) outputPixelsSecond32[i] = inputPixels[k];
                else Log.Error("Input Pixel at " + v + ", " + u + " out of range!");
            }
        }
    }

    private bool Lookup(Color32 template, float ratioU, float ratioV, out int u, out int v)
    {
        u = v = 0;
        if (template.A == 0 || !DecodeCoordinateColor(template, out ushort tu, out ushort tv)) return false;
        u = (int)(tu * ratioU + 0.5f);
        if (u >= textureSize) return false;
        v = (int)(tv * ratioV + 0.5f);
        return v < textureSize;
    }

    private static int Brightness(Color32 c) => c.R + c.G + c.B;

    private static int Visit(Color32[] pixels, int width, int height, int x, int y, float limit, int[] queue, int tail, int span)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return tail;
        ref Color32 p = ref pixels[x + y * width];
        if (p.A != 255 || Brightness(p) <= limit) return tail;
        p.A = 0;
        queue[tail] = x + 1 + (y + 1) * span;
        return tail + 1;
    }
}
