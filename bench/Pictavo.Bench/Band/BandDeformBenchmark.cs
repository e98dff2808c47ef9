using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Deformation;

namespace Pictavo.Bench.Band;

/// <summary>
/// A band model's frame of deformation: a ~5,000-vertex segmented box through stretch, bend, taper and spherify, with
/// normals and bounds, every frame a new value (as a beat-driven card does), against recomputing the same mesh's
/// normals with <see cref="Mesh.RecalculateNormals"/>. The target: at most 0.4 ms and 4x the normals alone, no allocation.
/// </summary>
[MemoryDiagnoser]
public class BandDeformBenchmark
{
    private EngineHost _engine = null!;
    private MeshDeformerStack _stack = null!;
    private StretchDeformer _stretch = null!;
    private Mesh _plain = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineHost(new EngineOptions { Headless = true, LogToConsole = false });
        var mesh = SegmentedMesh.Box(new Vector3(-0.03f, 0, -0.03f), new Vector3(0.03f, 0.1f, 0.03f), (16, 66, 16));
        _plain = SegmentedMesh.Box(new Vector3(-0.03f, 0, -0.03f), new Vector3(0.03f, 0.1f, 0.03f), (16, 66, 16));
        Console.WriteLine($"// mesh: {mesh.VertexCount} vertices, {mesh.Triangles.Length / 3} triangles");
        var o = _engine.CreateObject("Model");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>();
        _stretch = o.AddComponent<StretchDeformer>();
        o.AddComponent<BendDeformer>().Angle = 30;
        o.AddComponent<TaperDeformer>().Amount = 0.3f;
        o.AddComponent<SpherifyDeformer>().Percent = 40;
        _engine.Run(1);
        _stack = o.GetComponent<MeshDeformerStack>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "5k vertices through stretch, bend, taper, spherify + normals + bounds")]
    public bool FourModifiers()
    {
        _stretch.Amount = 0.1f + 0.001f * (_frame++ & 255);
        return _stack.Refresh();
    }

    [Benchmark(Baseline = true, Description = "RecalculateNormals of the same mesh")]
    public Vector3 RecalculateNormals()
    {
        _plain.RecalculateNormals();
        return _plain.Normals[0];
    }
}
