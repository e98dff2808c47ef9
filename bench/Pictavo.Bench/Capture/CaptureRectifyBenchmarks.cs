/*
 * Compares three ways of straightening a photographed page, given as four corners in a synthetic
 * frame, into a square image. Each benchmark is tied by name to a setup method that fixes the
 * thread count, builds the frame and creates what that warp needs. MakeFrame writes the same
 * picture in two pixel formats, because the managed warp reads Color32 and the others read packed
 * RGB bytes. One cleanup serves the different setups, so it copes with fields that were never
 * filled.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;
using Pictavo.App.Coloring;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Native;

namespace Pictavo.Bench.Capture;

/// <summary>
/// A 1024 × 576 RGB24 frame rectified to 512 × 512: our native library, our managed warp, and the
/// camera-library peer (bilinear) on the same frame and corners, single-threaded and with default threads.
/// </summary>
[MemoryDiagnoser]
public class CaptureRectifyBenchmarks
{
    private const int Width = 1024, Height = 576, Size = 512;
    private static readonly Vector2[] Page = [new(300, 520), new(180, 60), new(860, 90), new(700, 500)];

    private byte[] _rgb24 = [];
    private Color32[] _rgba = [];
    private WarpWrapper? _warp;
    private ImageWarp? _managed;
    private GCHandle _pin;
    private Mat? _src, _dst, _map;

    [GlobalSetup(Targets = [nameof(NativeRectifyRgb24), nameof(ManagedImageWarp)])]
    public void SetupOurs()
    {
        // Zero selects the rectifier's default threads; the setting lives in the native library,
        // not in the wrapper, so each setup states it.
        SetRectifyThreads(0);
        MakeFrame();
        _warp = new WarpWrapper(Size);
        _managed = new ImageWarp(Size);
    }

    [GlobalSetup(Target = nameof(NativeRectifyRgb24SingleThread))]
    public void SetupOursSingleThread()
    {
        SetRectifyThreads(1);
        MakeFrame();
        _warp = new WarpWrapper(Size);
        _managed = new ImageWarp(Size);
    }

    [GlobalSetup(Target = nameof(OpenCvWarpPerspectiveSingleThread))]
    public void SetupOpenCvSingle()
    {
        // The single-threaded case shares the whole preparation and differs only in the thread
        // limit set afterwards.
        SetupOpenCv();
        Cv2.SetNumThreads(1);
    }

    [GlobalSetup(Target = nameof(OpenCvWarpPerspectiveDefaultThreads))]
    public void SetupOpenCv()
    {
        MakeFrame();
        // The Mat wraps this memory without copying it, so the array must stay pinned while the
        // Mat is in use. MakeFrame has to run first because it replaces the array.
        _pin = GCHandle.Alloc(_rgb24, GCHandleType.Pinned);
        _src = Mat.FromPixelData(Height, Width, MatType.CV_8UC3, _pin.AddrOfPinnedObject());
        _dst = new Mat(Size, Size, MatType.CV_8UC3);
        // The same placement as ours: p1 -> (0, S), p2 -> (0, 0), p3 -> (S, 0), p4 -> (S, S), centres at integers.
        Point2f[] from = Page.Select(p => new Point2f(p.X - 0.5f, p.Y - 0.5f)).ToArray();
        // Both point sets are shifted by half a pixel because OpenCV puts pixel centres at whole
        // numbers: page corner (180, 60) becomes (179.5, 59.5) and lands on (-0.5, -0.5), the
        // outer corner of the first output pixel.
        Point2f[] to = [new(-0.5f, Size - 0.5f), new(-0.5f, -0.5f), new(Size - 0.5f, -0.5f), new(Size - 0.5f, Size - 0.5f)];
        _map = Cv2.GetPerspectiveTransform(from, to);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SetRectifyThreads(0);
        _warp?.Dispose();
        _src?.Dispose();
        _dst?.Dispose();
        _map?.Dispose();
        // Freed after the Mat that points into the array is disposed; the check covers the setups
        // that pin nothing.
        if (_pin.IsAllocated) _pin.Free();
    }

    [Benchmark(Baseline = true)]
    public Color32[] NativeRectifyRgb24() => _warp!.Warp(_rgb24, Width, Height, TextureFormat.RGB24, Page);

    [Benchmark]
    public Color32[] NativeRectifyRgb24SingleThread() => _warp!.Warp(_rgb24, Width, Height, TextureFormat.RGB24, Page);

    [Benchmark]
    public Color32[] ManagedImageWarp() => _managed!.GetTexture(Page, _rgba, Width);

    [Benchmark]
    public Mat OpenCvWarpPerspectiveSingleThread() => Warp();

    [Benchmark]
    public Mat OpenCvWarpPerspectiveDefaultThreads() => Warp();

    private Mat Warp()
    {
        Cv2.WarpPerspective(_src!, _dst!, _map!, new OpenCvSharp.Size(Size, Size), InterpolationFlags.Linear);
        return _dst!;
    }

    /// <summary>
    /// The export is called through a raw function pointer, so the cast must match the native
    /// signature and calling convention exactly; the compiler can't check it.
    /// </summary>
    private static unsafe void SetRectifyThreads(int count) =>
        ((delegate* unmanaged[Cdecl]<int, void>)NativeImageLibrary.Rectify.GetExport("rectifySetMaxThreads"))(count);

    private void MakeFrame()
    {
        _rgba = new Color32[Width * Height];
        _rgb24 = new byte[Width * Height * 3];
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            // The byte casts wrap, which gives a busy pattern: at x = 100, y = 0 red is 700 - 512
            // = 188.
            var c = new Color32((byte)(x * 7 + y), (byte)(y * 3), (byte)((x ^ y) & 0xFF));
            _rgba[x + y * Width] = c;
            int i = 3 * (x + y * Width);
            _rgb24[i] = c.R;
            _rgb24[i + 1] = c.G;
            _rgb24[i + 2] = c.B;
        }
    }
}
