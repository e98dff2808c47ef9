using System.Runtime.InteropServices;
using Pictavo.Engine;

namespace Pictavo.Platform.Native;

/// <summary>
/// Composite operations over the native library <c>TextureProcessorLib</c>: a template fill with gap
/// filling and an HSV threshold mask. Every raw buffer is allocated and freed inside one operation.
/// </summary>
/// <remarks>Thread-safe; a missing library or entry point fails the operation with an error naming it.</remarks>
public static unsafe class PaintingLibraryWrapper
{
    /// <summary>
    /// Fills a copy of the template with the data image's pixels (the data image is stored bottom row
    /// first and addressed top row first), then fills gaps with the dominant colour.
    /// </summary>
    public static Color32[] fillMissingPixel(Color32[] uvTemplatePixel, int uvTemplateWidth, int uvTemplateHeight,
        Color32[] dataPixel, int dataWidth, int dataHeight, Color32[]? dominantMaskPixel,
        float dataScaleU, float dataScaleV, bool fillKnown, float minSat, float minVal, bool defaultFillMask)
    {
        var fillUV = (delegate* unmanaged[Cdecl]<byte*, nint, nint, byte*, nint, nint, float, float, int>)
            NativeImageLibrary.TextureProcessor.GetExport("TqxFillUVTexture");
        var fillMissing = (delegate* unmanaged[Cdecl]<byte*, nint, nint, byte*, int, float, float, int>)
            NativeImageLibrary.TextureProcessor.GetExport("TqxFillMissingPixelDominant");

        nint uvLookupTexture = 0, dataSourceImage = 0, fillMask = 0;
        try
        {
            uvLookupTexture = allocRawRGBABufferFromPixel(uvTemplatePixel, uvTemplateWidth, uvTemplateHeight, false);
            dataSourceImage = allocRawRGBABufferFromPixel(dataPixel, dataWidth, dataHeight, true);
            fillMask = dominantMaskPixel != null
                ? allocRawRedBufferFromPixel(dominantMaskPixel, uvTemplateWidth, uvTemplateHeight, false)
                : allocRawRedBufferDebug(uvTemplateWidth, uvTemplateHeight, defaultFillMask);
            fillUV((byte*)uvLookupTexture, uvTemplateWidth, uvTemplateHeight, (byte*)dataSourceImage, dataWidth, dataHeight, dataScaleU, dataScaleV);
            fillMissing((byte*)uvLookupTexture, uvTemplateWidth, uvTemplateHeight, (byte*)fillMask, fillKnown ? 1 : 0, minSat, minVal);
            return newPixelFromRawBuffer(uvLookupTexture, uvTemplateWidth, uvTemplateHeight)!;
        }
        finally
        {
            freeRawBuffer(fillMask);
            freeRawBuffer(dataSourceImage);
            freeRawBuffer(uvLookupTexture);
        }
    }

    /// <summary>A grey image of <paramref name="sizeX"/> × <paramref name="sizeY"/>: white where the pixel's HSV is in range.</summary>
    public static Color32[] thresholdMask(Color32[] inputImage, int sizeX, int sizeY,
        float thHueMin, float thHueMax, float thSatMin, float thSatMax, float thValMin, float thValMax)
    {
        var threshold = (delegate* unmanaged[Cdecl]<byte*, nint, nint, byte*, float, float, float, float, float, float, int>)
            NativeImageLibrary.TextureProcessor.GetExport("TqxThresholdMask");
        nint image = 0, outMask = 0;
        try
        {
            image = allocRawRGBABufferFromPixel(inputImage, sizeX, sizeY, false);
            outMask = allocRawRedBufferDebug(sizeX, sizeY, true);
            threshold((byte*)image, sizeX, sizeY, (byte*)outMask, thHueMin, thHueMax, thSatMin, thSatMax, thValMin, thValMax);
            return newPixelFromRawGrayBuffer(outMask, sizeX, sizeY)!;
        }
        finally
        {
            freeRawBuffer(outMask);
            freeRawBuffer(image);
        }
    }

    // ---- raw buffers handed to the library ----

    /// <summary>A new raw RGBA buffer (free with <see cref="freeRawBuffer"/>); flipped puts source row i at row height − 1 − i.</summary>
    public static nint allocRawRGBABufferFromPixel(Color32[] texPixel, int texWidth, int texHeight, bool flipped)
    {
        int count = CheckImage(texPixel, texWidth, texHeight);
        var buffer = (Color32*)NativeMemory.Alloc((nuint)count, (nuint)sizeof(Color32));
        for (int row = 0; row < texHeight; row++)
        {
            int target = flipped ? texHeight - 1 - row : row;
            texPixel.AsSpan(row * texWidth, texWidth).CopyTo(new Span<Color32>(buffer + target * texWidth, texWidth));
        }
        return (nint)buffer;
    }

    /// <summary>A new one-byte buffer holding each pixel's R; flipped as for the RGBA buffer.</summary>
    public static nint allocRawRedBufferFromPixel(Color32[] texPixel, int texWidth, int texHeight, bool flipped)
    {
        int count = CheckImage(texPixel, texWidth, texHeight);
        var buffer = (byte*)NativeMemory.Alloc((nuint)count);
        for (int row = 0; row < texHeight; row++)
        {
            byte* target = buffer + (flipped ? texHeight - 1 - row : row) * texWidth;
            for (int x = 0; x < texWidth; x++) target[x] = texPixel[row * texWidth + x].R;
        }
        return (nint)buffer;
    }

    /// <summary>A new all-zero one-byte buffer of <paramref name="texWidth"/> × <paramref name="texHeight"/>.</summary>
    /// <remarks><paramref name="fill"/> does not change the content: callers have always received an empty mask.</remarks>
    public static nint allocRawRedBufferDebug(int texWidth, int texHeight, bool fill)
    {
        _ = fill;
        int count = CheckSize(texWidth, texHeight);
        return (nint)NativeMemory.AllocZeroed((nuint)count);
    }

    /// <summary>A copy of <paramref name="width"/> × <paramref name="height"/> RGBA pixels; null for a null buffer.</summary>
    public static Color32[]? newPixelFromRawBuffer(nint rawBuffer, int width, int height)
    {
        if (rawBuffer == 0) return null;
        int count = CheckSize(width, height);
        return new ReadOnlySpan<Color32>((void*)rawBuffer, count).ToArray();
    }

    /// <summary>Opaque grey pixels (b, b, b, 255) from a one-byte buffer; null for a null buffer.</summary>
    public static Color32[]? newPixelFromRawGrayBuffer(nint rawBuffer, int width, int height)
    {
        if (rawBuffer == 0) return null;
        int count = CheckSize(width, height);
        var source = new ReadOnlySpan<byte>((void*)rawBuffer, count);
        var pixels = new Color32[count];
        for (int i = 0; i < count; i++) pixels[i] = new Color32(source[i], source[i], source[i], 255);
        return pixels;
    }

    /// <summary>Frees a buffer made by one of the allocators above; a null address is ignored.</summary>
    public static void freeRawBuffer(nint rawBuffer) => NativeMemory.Free((void*)rawBuffer);

    private static int CheckSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return checked(width * height);
    }

    private static int CheckImage(Color32[] pixels, int width, int height)
    {
        int count = CheckSize(width, height);
        if (pixels.Length < count)
            throw new ArgumentException($"Image of {width} x {height} needs {count} pixels, got {pixels.Length}.", nameof(pixels));
        return count;
    }
}
