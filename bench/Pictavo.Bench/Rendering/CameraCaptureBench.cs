/*
 * Times scaling a feed picture and reading it back, first apart and then chained. Setup fills the
 * feed with seeded random bytes and allocates the textures, which keeps that cost out of the
 * timings. The chained benchmark reads back what its own blit has just drawn, then fetches the
 * bytes.
 */
using BenchmarkDotNet.Attributes;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Bench.Rendering;

/// <summary>The screenshot path of the coloring book: a 1280x720 RGB24 feed scaled into 1024x576 and read back as RGB24.</summary>
[MemoryDiagnoser]
public class CameraCaptureBench
{
    private readonly Graphics _graphics = new();
    private Texture2D _feed = null!;
    private RenderTexture _target = null!;
    private Texture2D _shot = null!;

    [GlobalSetup]
    public void Setup()
    {
        _feed = new Texture2D(1280, 720, TextureFormat.RGB24);
        var raw = new byte[1280 * 720 * 3];
        new Random(7).NextBytes(raw);
        _feed.LoadRawTextureData(raw);
        _target = new RenderTexture(1024, 576);
        _shot = new Texture2D(1024, 576, TextureFormat.RGB24);
        // ReadPixels is given no source, so the target has to be active before it runs.
        _graphics.ActiveRenderTexture = _target;
    }

    [Benchmark]
    public void Blit() => _graphics.Blit(_feed, _target);

    [Benchmark]
    public void ReadBack() => _graphics.ReadPixels(_shot, new Rect(0, 0, 1024, 576), 0, 0);

    [Benchmark]
    public byte[] BlitReadBackAndRawCopy()
    {
        _graphics.Blit(_feed, _target);
        _graphics.ReadPixels(_shot, new Rect(0, 0, 1024, 576), 0, 0);
        return _shot.GetRawTextureData();
    }
}
