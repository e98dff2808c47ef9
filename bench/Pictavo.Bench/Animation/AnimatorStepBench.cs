using BenchmarkDotNet.Attributes;
using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.Bench.Animation;

/// <summary>One headless frame with 500 objects and up to 500 animators, each writing a looping position and scale clip with an event.</summary>
[MemoryDiagnoser]
public class AnimatorStepBench
{
    private EngineHost _engine = null!;

    /// <summary>0 shows the engine's own frame cost with the same number of plain behaviours.</summary>
    [Params(0, 500)]
    public int Animators { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineHost(new EngineOptions { LogToConsole = false });
        _engine.GetOrAddModule<AnimationModule>();
        var clip = new AnimationClip("bob") { Loop = true }
            .SetCurve("", "Transform", "LocalPosition.y", AnimationCurve.EaseInOut(0, 0, 1, 1))
            .SetCurve("", "Transform", "LocalScale.x", AnimationCurve.Linear(0, 1, 1, 2))
            .AddEvent(new AnimationEvent(0.5f, "Step"));
        var controller = new AnimatorController("bench");
        var idle = controller.AddState("Idle", clip);
        var bob = controller.AddState("Bob", clip);
        controller.AddParameter("go", AnimatorParameterType.Bool);
        idle.AddTransition(bob).If("go");
        for (int i = 0; i < 500; i++)
        {
            var o = _engine.CreateObject("o" + i);
            if (i < Animators) o.AddComponent<Animator>().Controller = controller;
            o.AddComponent<StepReceiver>();
        }
        _engine.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);

    public sealed class StepReceiver : Behaviour
    {
        public int Steps;

        public void Step() => Steps++;
    }
}
