/*
 * Times the capture steps as one chain: warp the page out of the frame, remove its paper, then
 * fill the output texture through a lookup template. Setup draws the frame, sets the native thread
 * count and builds the template that the controller keeps for the whole run. The steps must run in
 * this order, since each one works on the pixels the step before it left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pictavo.App.Coloring;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Native;

namespace Pictavo.Bench.Capture;

/// <summary>
/// The whole capture worker run: a 1024 × 576 RGB24 frame of a page rectified to 512², its paper removed, and
/// a coherent 1024² template filled from it, with the rectifier on one thread or its default threads.
/// </summary>
[MemoryDiagnoser]
public class CaptureWorkerRunBenchmarks
{
    private const int Width = 1024, Height = 576, Size = 512, TemplateSize = 1024;
    private static readonly Vector2[] Page = [new(300, 520), new(180, 60), new(860, 90), new(700, 500)];

    private readonly ARViewManagerLookupVornMultiTex _controller = new();
    private byte[] _frame = [];
    private WarpWrapper? _warp;

    [Params(1, 0)]
    public int RectifyThreads { get; set; }

    [GlobalSetup]
    public unsafe void Setup()
    {
        _frame = new byte[Width * Height * 3];
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            // Ink is a set of diagonal runs of 24-pixel cells plus a ring around the frame's
            // centre, with radii from about 147 to 153 pixels.
            bool ink = (x / 24 + y / 24) % 7 == 0 || Math.Abs((x - 512) * (x - 512) + (y - 288) * (y - 288) - 150 * 150) < 900;
            int i = 3 * (x + y * Width);
            (_frame[i], _frame[i + 1], _frame[i + 2]) = ink ? ((byte)x, (byte)40, (byte)y) : ((byte)236, (byte)233, (byte)228);
        }
        _warp = new WarpWrapper(Size);
        var setThreads = (delegate* unmanaged[Cdecl]<int, void>)NativeImageLibrary.Rectify.GetExport("rectifySetMaxThreads");
        setThreads(RectifyThreads);

        var template = new Color32[TemplateSize * TemplateSize];
        for (int i = 0; i < template.Length; i++)
        {
            int tx = i % TemplateSize, ty = i / TemplateSize;
            // Texels outside the four islands keep the default value, zero in each channel.
            if (!((tx % 512) is > 16 and < 496 && (ty % 512) is > 16 and < 496)) continue;
            // Adding 400 keeps the second sum positive, and both results stay within 40 to 4039,
            // so they fit in 12 bits.
            int u = 40 + (int)(tx * 3.6 + ty * 0.2) % 4000, v = 40 + (int)(ty * 3.6 - tx * 0.2 + 400) % 4000;
            // Red and green hold the low bytes, blue the two high nibbles: u = 1000, v = 2000
            // gives 232, 208 and (3 << 4) | 7 = 55.
            template[i] = new Color32((byte)u, (byte)v, (byte)(((u >> 8) << 4) | (v >> 8)), 255);
        }
        _controller.textureSize = Size;
        _controller.uvTemplatePixel = template;
        _controller.uvTemplateWidth = TemplateSize;
        _controller.uvTemplateHeight = TemplateSize;
        _controller.outputPixels32 = new Color32[template.Length];
    }

    [GlobalCleanup]
    public unsafe void Cleanup()
    {
        var setThreads = (delegate* unmanaged[Cdecl]<int, void>)NativeImageLibrary.Rectify.GetExport("rectifySetMaxThreads");
        setThreads(0);
        _warp?.Dispose();
    }

    [Benchmark]
    public Color32[] RectifyRemoveAndFill()
    {
        var image = _warp!.Warp(_frame, Width, Height, TextureFormat.RGB24, Page);
        _controller.ExtractDrawing(image, Size, Size);
        // The scale is 0.125, which takes template coordinates on a 4096 grid to the 512-pixel
        // page: 1000 becomes 125.
        _controller.FillUV(image, Size / 4096f, Size / 4096f);
        return _controller.outputPixels32;
    }
}
