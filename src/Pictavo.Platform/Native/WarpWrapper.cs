using System.Numerics;
using System.Runtime.InteropServices;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Platform.Native;

/// <summary>
/// Rectifies the page quadrilateral of a camera frame into a square RGBA image through the native
/// library <c>rectify</c>. The output buffer is allocated and pinned once; every call overwrites it and
/// returns that same array.
/// </summary>
/// <remarks>
/// Not thread-safe: one call at a time (the capture controller runs one capture at a time).
/// Page corners are given as p1..p4 (far-left, near-left, near-right, far-right) in frame pixels with rows
/// counted bottom-up, as the frame is stored. The page comes out upright with its bottom edge in row 0.
/// </remarks>
public sealed unsafe class WarpWrapper : IDisposable
{
    public readonly nint outputPixelsPtr;
    public readonly Color32[] outputPixels;
    public readonly int outputSize;
    private GCHandle outputPixelsHandle;
    private readonly NativeImageLibrary library;

    public WarpWrapper(int outputResolution) : this(outputResolution, NativeImageLibrary.Rectify)
    {
    }

    internal WarpWrapper(int outputResolution, NativeImageLibrary library)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outputResolution);
        this.library = library;
        outputSize = outputResolution;
        outputPixels = new Color32[outputResolution * outputResolution];
        outputPixelsHandle = GCHandle.Alloc(outputPixels, GCHandleType.Pinned);
        outputPixelsPtr = outputPixelsHandle.AddrOfPinnedObject();
    }

    /// <summary>Rectifies an RGBA32 frame of <paramref name="inputWidth"/> × <paramref name="inputHeight"/> pixels.</summary>
    /// <param name="bounds">The page corners p1, p2, p3, p4.</param>
    public Color32[] Warp(Color32[] inputPixels, int inputWidth, int inputHeight, ReadOnlySpan<Vector2> bounds)
    {
        CheckSize(inputWidth, inputHeight);
        if (inputPixels.Length < (long)inputWidth * inputHeight)
            throw new ArgumentException($"Frame of {inputWidth} x {inputHeight} needs {(long)inputWidth * inputHeight} pixels, got {inputPixels.Length}.", nameof(inputPixels));
        fixed (Color32* input = inputPixels)
            Call("rectifyBGRA", (byte*)input, inputWidth, inputHeight, 4 * inputWidth, bounds);
        return outputPixels;
    }

    /// <summary>Rectifies the raw bytes of a camera frame stored in <paramref name="inputFormat"/>.</summary>
    /// <param name="bounds">The page corners p1, p2, p3, p4.</param>
    public Color32[] Warp(byte[] inputPixels, int inputWidth, int inputHeight, TextureFormat inputFormat, ReadOnlySpan<Vector2> bounds)
    {
        CheckSize(inputWidth, inputHeight);
        int stride = StrideFor(inputFormat, inputWidth);
        long needed = RequiredBytes(inputFormat, stride, inputHeight);
        if (inputPixels.Length < needed)
            throw new ArgumentException($"{inputFormat} frame of {inputWidth} x {inputHeight} needs {needed} bytes, got {inputPixels.Length}.", nameof(inputPixels));
        fixed (byte* input = inputPixels)
            Call(EntryPointFor(inputFormat), input, inputWidth, inputHeight, stride, bounds);
        return outputPixels;
    }

    /// <summary>Rectifies a camera frame held by a texture, reading its pixels where they are.</summary>
    /// <param name="bounds">The page corners p1, p2, p3, p4.</param>
    public Color32[] Warp(Texture2D frame, ReadOnlySpan<Vector2> bounds)
    {
        ArgumentNullException.ThrowIfNull(frame);
        return Warp(frame.RawArray, frame.Width, frame.Height, frame.Format, bounds);
    }

    /// <summary>The entry point of <c>rectify</c> that reads frames of <paramref name="format"/>.</summary>
    public static string EntryPointFor(TextureFormat format) => format switch
    {
        TextureFormat.RGB24 => "rectifyBGR",
        TextureFormat.Alpha8 or TextureFormat.R8 => "rectifyGrayscale",
        TextureFormat.RGB565 => "rectifyBGR565",
        TextureFormat.YUY2 => "rectifyYUV_NV21",
        _ => "rectifyBGRA",
    };

    /// <summary>Row length in bytes of a frame of <paramref name="format"/>; for YUY2 (read as NV21) the luma row.</summary>
    public static int StrideFor(TextureFormat format, int width) => format switch
    {
        TextureFormat.RGB24 => 3 * width,
        TextureFormat.Alpha8 or TextureFormat.R8 => width,
        TextureFormat.RGB565 => 2 * width,
        TextureFormat.YUY2 => (width + 1) & ~1,
        _ => 4 * width,
    };

    private static long RequiredBytes(TextureFormat format, int stride, int height) =>
        format == TextureFormat.YUY2 ? (long)stride * (height + (height + 1) / 2) : (long)stride * height;

    /// <summary>The coordinates record in the library's corner order: p2, p1, p4, p3.</summary>
    public static TargetCameraCoordinates CoordinatesFrom(ReadOnlySpan<Vector2> bounds)
    {
        if (bounds.Length < 4)
            throw new ArgumentException("The page needs its four corners p1, p2, p3, p4.", nameof(bounds));
        Vector2 p1 = bounds[0], p2 = bounds[1], p3 = bounds[2], p4 = bounds[3];
        return new TargetCameraCoordinates
        {
            x = [p2.X, p1.X, p4.X, p3.X],
            y = [p2.Y, p1.Y, p4.Y, p3.Y],
        };
    }

    public void Dispose()
    {
        if (outputPixelsHandle.IsAllocated) outputPixelsHandle.Free();
    }

    private static void CheckSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
    }

    private void Call(string entryPoint, byte* input, int width, int height, int stride, ReadOnlySpan<Vector2> bounds)
    {
        ObjectDisposedException.ThrowIf(!outputPixelsHandle.IsAllocated, this);
        var record = CoordinatesFrom(bounds).ToRecord();
        var rectify = (delegate* unmanaged[Cdecl]<byte*, int, int, int, TargetCameraCoordinates.Record*, byte*, int, int, void>)
            library.GetExport(entryPoint);
        rectify(input, width, height, stride, &record, (byte*)outputPixelsPtr, outputSize, outputSize);
    }
}
