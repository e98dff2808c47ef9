/*
 * Times a single physics step on a scene of stacked boxes. Setup builds the floor, the trigger
 * area and the towers, then runs the engine for a while; the benchmark afterwards drives the
 * physics module directly, leaving the rest of the engine frame out of the measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pictavo.Engine;
using Pictavo.Engine.Physics;

namespace Pictavo.Bench.Physics;

/// <summary>One physics step of 200 awake boxes standing in 20 towers of 10 on a floor, with one trigger area.</summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private EngineHost _engine = null!;
    private PhysicsModule _physics = null!;
    private readonly List<RigidBody> _bodies = [];

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineHost(new EngineOptions { LogToConsole = false, Seed = 1 });
        _physics = _engine.GetOrAddModule<PhysicsModule>();
        var floor = _engine.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        var zone = _engine.CreateObject("Zone");
        zone.Transform.Position = new Vector3(0, 2, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(6, 4, 6);
        trigger.IsTrigger = true;
        for (int tower = 0; tower < 20; tower++)
            for (int level = 0; level < 10; level++)
            {
                var block = _engine.CreateObject($"Block{tower}-{level}");
                // Integer division lays the towers out five to a row in four rows: tower 7 stands
                // at x = 0, z = -1.5. Levels are 1.01 apart, so level 9 starts at 9.59.
                block.Transform.Position = new Vector3(tower % 5 * 3 - 6, 0.5f + level * 1.01f, tower / 5 * 3 - 4.5f);
                block.AddComponent<BoxCollider>();
                _bodies.Add(block.AddComponent<RigidBody>());
            }
        // Runs 20 steps, 0.4 simulated seconds, before measuring starts.
        _engine.Run(20, 0.02f);
    }

    [Benchmark]
    public void Step200Bodies()
    {
        // Bodies at rest may fall asleep and cost less, so each is woken before the step to keep
        // the load the same.
        foreach (var b in _bodies) b.WakeUp();
        _physics.Simulate(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
