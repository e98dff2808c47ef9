using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pictavo.App.Museum;
using Pictavo.App.ToyStore;
using Pictavo.Bench.Physics;
using Pictavo.Content;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;

namespace Pictavo.Bench.ToyStore;

/// <summary>
/// One physics step of the toy store's tower game (12 blocks standing, 4 paint bullets in flight, the scene's finer
/// substeps) against the engine's 200-body step, in the same run.
/// </summary>
[MemoryDiagnoser]
public class TowerPhysicsBench
{
    private EngineHost _engine = null!;
    private PhysicsModule _physics = null!;
    private List<RigidBody> _blocks = [];
    private readonly PhysicsStepBench _reference = new();

    [GlobalSetup]
    public void Setup()
    {
        _reference.Setup();
        _engine = TowerRun.Standing(12, out var tower);
        _physics = _engine.Module<PhysicsModule>()!;
        _blocks = [.. tower.instantiatedPieces.Select(p => p.SceneObject.GetComponent<RigidBody>()!)];
        // Four bullets in flight: a shot's main bullet and its three small ones, far from the tower.
        var gun = _engine.FindObjectsOfType<Gun>().First(g => g.SceneObject.ActiveInHierarchy);
        var camera = Camera.Main(_engine)!;
        gun.Shoot(camera.WorldToScreenPoint(tower.instantiatedPieces[^1].Position));
        _engine.Run(1);
    }

    [Benchmark(Baseline = true)]
    public void Step200Bodies() => _reference.Step200Bodies();

    [Benchmark]
    public void StepTower12Blocks4Bullets()
    {
        foreach (var b in _blocks) b.WakeUp();
        _physics.Simulate(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _reference.Cleanup();
        _engine.Dispose();
    }
}

/// <summary>Headless figures of the tower game: <c>tower-drift</c> prints how far the top block moves in 60 s.</summary>
public static class TowerRun
{
    /// <summary>The Quillstone scene with the tower game running a design of <paramref name="blocks"/> blocks, built and settled.</summary>
    public static EngineHost Standing(int blocks, out BuildTower tower)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pictavo-bench-tower-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var store = new StoredSettings(dir);
        store.SetInt("Magblok", 1);
        store.Flush();
        var engine = AppEngine.Create(new EngineOptions { LogToConsole = false, Seed = 1, DataDir = dir });
        engine.LoadScene("Quillstone");
        engine.Run(3);
        // The intro pop-up closes first, as a visitor would close it.
        GUIManager.Instance!.popupIntro!.PlayAnimation(GUIManager.OpenFlag);
        engine.Run(30);
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        var card = tracker.FindTarget("QuillMagblok")!;
        card.OnTable = true;
        tracker.Aim(card);
        tracker.Device.Pitch = 25;
        engine.Run(3);
        tower = (BuildTower)QuillManager.Instance!.magblokGameManager!;
        tower.StopSequence(QuillManager.BuildTowerSequence);
        var design = tower.blockPrefabsTower1.Length == blocks ? tower.blockPrefabsTower1 : tower.blockPrefabsTower2;
        tower.blockPrefabsTower1 = tower.blockPrefabsTower2 = design;
        tower.Reset();
        tower.StartSequence(QuillManager.BuildTowerSequence);
        engine.Run((int)(60 * (0.9f * design.Length + 2)));
        return engine;
    }

    public static int Drift()
    {
        foreach (int n in new[] { 11, 12 })
        {
            using var engine = Standing(n, out var tower);
            var top = tower.instantiatedPieces[^1];
            var start = top.Position;
            var clock = Stopwatch.StartNew();
            engine.Run(60 * 60);
            double ms = clock.Elapsed.TotalMilliseconds;
            float drift = Vector3.Distance(start, top.Position);
            // The scene is in decimetres: a unit is 100 mm.
            Console.WriteLine($"tower of {n}: top block drift over 60 s = {drift * 100:0.000} mm, broken {tower.towerBroken}, peak squared-speed sum {tower.debugTotalVelocity:0.0}, {ms / 3600:0.000} ms a frame");
        }
        return 0;
    }
}
