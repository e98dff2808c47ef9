/*
 * Compares building the characters from scratch with loading them through a cache kept in a
 * temporary folder, which Cleanup deletes with its contents.
 */
using BenchmarkDotNet.Attributes;
using Pictavo.Content;
using Pictavo.Content.Coloring;

namespace Pictavo.Bench.ColoringContent;

/// <summary>The three coloring-book characters read back from a content-cache entry, against generating them.</summary>
[MemoryDiagnoser]
public class CharacterCacheBenchmarks
{
    private string _dir = "";
    private ContentCache _cache = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("pictavo-bench-cache-").FullName;
        _cache = new ContentCache(_dir);
        // This first load fills the empty cache, so that ReadBack times reading an entry and not
        // the generation that creates it.
        Content.Coloring.ColoringContent.Load(_cache);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(Baseline = true)]
    public IReadOnlyList<ColoringCharacter> Generate() => Content.Coloring.ColoringContent.Generate();

    [Benchmark]
    public IReadOnlyList<ColoringCharacter> ReadBack() => Content.Coloring.ColoringContent.Load(_cache);
}
