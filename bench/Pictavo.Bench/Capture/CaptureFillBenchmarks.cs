using BenchmarkDotNet.Attributes;
using Pictavo.App.Coloring;
using Pictavo.Engine;

namespace Pictavo.Bench.Capture;

/// <summary>Paper removal on a 512² page and the fill of a 1024² template, as a capture run does them.</summary>
/// <remarks>
/// The removal works in place, so each run first copies the page into a preallocated buffer; that copy is
/// measured on its own (<see cref="CopyPage"/>) and is not part of the algorithm. The template is either
/// coherent (neighbouring texels read neighbouring page pixels, as a character's atlas does) or random (every
/// texel a cache miss, the worst case).
/// </remarks>
[MemoryDiagnoser]
public class CaptureFillBenchmarks
{
    private const int Size = 512, TemplateSize = 1024;
    private readonly ARViewManagerLookupVornMultiTex _controller = new();
    private Color32[] _page = [];
    private Color32[] _work = [];

    [Params("coherent", "random")]
    public string Template { get; set; } = "coherent";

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
            int tx = i % TemplateSize, ty = i / TemplateSize;
            // A coherent atlas: four islands, each a slightly rotated copy of a page region; the rest empty.
            bool inIsland = (tx % 512) is > 16 and < 496 && (ty % 512) is > 16 and < 496;
            int u, v;
            if (Template == "random") (u, v) = (random.Next(1, 4090), random.Next(40, 4090));
            else if (inIsland) (u, v) = (40 + (int)(tx * 3.6 + ty * 0.2) % 4000, 40 + (int)(ty * 3.6 - tx * 0.2 + 400) % 4000);
            else continue;
            template[i] = new Color32((byte)u, (byte)v, (byte)(((u >> 8) << 4) | (v >> 8)), 255);
        }
        _controller.uvTemplatePixel = template;
        _controller.uvTemplateWidth = TemplateSize;
        _controller.uvTemplateHeight = TemplateSize;
        _controller.outputPixels32 = new Color32[template.Length];
        CopyPage();
        _controller.ExtractDrawing(_work, Size, Size);
    }

    [Benchmark]
    public Color32[] CopyPage()
    {
        Array.Copy(_page, _work, _page.Length);
        return _work;
    }

    [Benchmark]
    public Color32[] CopyAndPaperRemoval()
    {
        Array.Copy(_page, _work, _page.Length);
        return _controller.ExtractDrawing(_work, Size, Size);
    }

    /// <summary>The fill alone, on the page as the removal left it.</summary>
    [Benchmark]
    public Color32[] TemplateFill()
    {
        _controller.FillUV(_work, Size / 4096f, Size / 4096f);
        return _controller.outputPixels32;
    }

    [Benchmark(Baseline = true)]
    public Color32[] CopyPaperRemovalAndTemplateFill()
    {
        Array.Copy(_page, _work, _page.Length);
        var image = _controller.ExtractDrawing(_work, Size, Size);
        _controller.FillUV(image, Size / 4096f, Size / 4096f);
        return _controller.outputPixels32;
    }
}
