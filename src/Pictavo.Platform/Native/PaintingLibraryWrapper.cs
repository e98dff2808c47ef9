using System.Runtime.InteropServices;
using Pictavo.Engine;

namespace Pictavo.Platform.Native;

/// <summary>
/// Composite operations over the native library <c>TextureProcessorLib</c>: a template fill with gap
/// filling and an HSV threshold mask. Every raw buffer is allocated and freed inside one operation.
/// </summary>
/// <remarks>Thread-safe; a missing library or entry point fails the operation with an error naming it.</remarks>
public static unsafe partial class PaintingLibraryWrapper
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
}
