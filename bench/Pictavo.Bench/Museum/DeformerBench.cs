/*
 * Times refreshing a deformed mesh when the stretch, the bend, both or neither have changed. Setup
 * puts both deformers on one object, and the benchmarks set their values and then call Refresh on
 * the shared stack. A counter alternates between two values, so that each update has a real change
 * to process.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Deformation;

namespace Pictavo.Bench.Museum;

/// <summary>
/// One deformation update of a 4,056-vertex closed box (values changed, positions, normals and bounds redone),
/// against the engine's own normal recalculation of the same mesh.
/// </summary>
[MemoryDiagnoser]
public class DeformerBench
{
    private EngineHost _engine = null!;
    private Mesh _mesh = null!;
    private MeshDeformerStack _stack = null!;
    private StretchDeformer _stretch = null!;
    private BendDeformer _bend = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineHost(new EngineOptions { LogToConsole = false, Seed = 1 });
        _mesh = SegmentedMesh.Box(new Vector3(-0.05f, 0, -0.05f), new Vector3(0.05f, 1, 0.05f), (25, 25, 25));
        var o = _engine.CreateObject("Deformed");
        o.AddComponent<MeshFilter>().SharedMesh = _mesh;
        _stretch = o.AddComponent<StretchDeformer>();
        _bend = o.AddComponent<BendDeformer>();
        // The stack is not added by hand here, so it is looked up once the deformers are in place.
        _stack = o.GetComponent<MeshDeformerStack>()!;
        _stack.Refresh();
    }

    [Benchmark(Baseline = true)]
    public void RecalculateNormals() => _mesh.RecalculateNormals();

    [Benchmark]
    public bool StretchUpdate()
    {
        _stretch.Amount = (_tick++ & 1) == 0 ? 0.3f : 0.4f;
        return _stack.Refresh();
    }

    [Benchmark]
    public bool BendUpdate()
    {
        // Holding the stretch at zero leaves the bend as the one value that changes between calls.
        _stretch.Amount = 0;
        _bend.Angle = (_tick++ & 1) == 0 ? 40 : 45;
        return _stack.Refresh();
    }

    [Benchmark]
    public bool StretchAndBendUpdate()
    {
        // True when the counter was even before the increment, so the first call uses 0.3 and 40.
        bool odd = (_tick++ & 1) == 0;
        _stretch.Amount = odd ? 0.3f : 0.4f;
        _bend.Angle = odd ? 40 : 45;
        return _stack.Refresh();
    }

    [Benchmark]
    public bool UnchangedFrame() => _stack.Refresh();

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
