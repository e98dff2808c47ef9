using BenchmarkDotNet.Attributes;
using Pictavo.App.Coloring;
using Pictavo.Engine;

namespace Pictavo.Bench.Capture;

/// <summary>Paper removal on a 512² page followed by the fill of a 1024² template, as a capture run does.</summary>
/// <remarks>Each operation starts from a fresh copy of the page (the removal works in place); the copy is included.</remarks>
[MemoryDiagnoser]
public class CaptureFillBenchmarks
{
    private const int Size = 512, TemplateSize = 1024;
    private readonly ARViewManagerLookupVornMultiTex _controller = new() { Log = new Logger { ToConsole = false, CaptureLimit = 16 } };
    private Color32[] _page = [];
    private Color32[] _work = [];

    [GlobalSetup]
    public void Setup()
    {
        _page = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            bool ink = (x - 256) * (x - 256) + (y - 256) * (y - 256) is > 150 * 150 and < 160 * 160 || (x / 40 + y / 40) % 5 == 0;
            _page[x + y * Size] = ink ? new Color32((byte)x, 40, (byte)y) : new Color32(235, 232, 228);
        }
        _work = new Color32[_page.Length];
        var random = new Random(7);
        var template = new Color32[TemplateSize * TemplateSize];
        for (int i = 0; i < template.Length; i++)
        {
            int u = random.Next(1, 4090), v = random.Next(40, 4090);
            template[i] = new Color32((byte)u, (byte)v, (byte)(((u >> 8) << 4) | (v >> 8)), 255);
        }
        _controller.uvTemplatePixel = template;
        _controller.uvTemplateWidth = TemplateSize;
        _controller.uvTemplateHeight = TemplateSize;
        _controller.outputPixels32 = new Color32[template.Length];
    }

    [Benchmark]
    public Color32[] PaperRemovalAndTemplateFill()
    {
        Array.Copy(_page, _work, _page.Length);
        var image = _controller.ExtractDrawing(_work, Size, Size);
        _controller.FillUV(image, Size / 4096f, Size / 4096f);
        return _controller.outputPixels32;
    }
}
