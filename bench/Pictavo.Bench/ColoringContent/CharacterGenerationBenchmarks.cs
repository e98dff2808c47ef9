using BenchmarkDotNet.Attributes;
using Pictavo.Content.Coloring;

namespace Pictavo.Bench.ColoringContent;

/// <summary>Generating one coloring-book character: mesh, page, region map and templates, with nothing cached.</summary>
[MemoryDiagnoser]
public class CharacterGenerationBenchmarks
{
    private CharacterDesign _design = null!;

    [Params("Furro", "Klank", "Bluvo")]
    public string Character { get; set; } = "";

    [GlobalSetup]
    public void Setup() => _design = CharacterDesigns.All.Single(d => d.Name == Character);

    [Benchmark]
    public ColoringCharacter Generate() => Content.Coloring.ColoringContent.Build(_design, Content.Coloring.ColoringContent.DefaultTextureSize);
}
