using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.Engine.Animation;

/// <summary>A headless engine with the animation module and one animated object.</summary>
internal sealed class AnimatorFixture : IDisposable
{
    public AnimatorFixture(AnimatorController controller)
    {
        Engine = new EngineHost(new EngineOptions { LogToConsole = false, Seed = 1 });
        Engine.GetOrAddModule<AnimationModule>();
        Object = Engine.CreateObject("Hero");
        Animator = Object.AddComponent<Animator>();
        Animator.Controller = controller;
    }

    public EngineHost Engine { get; }
    public SceneObject Object { get; }
    public Animator Animator { get; }

    public float X => Object.Transform.LocalPosition.X;

    public bool InState(string name) => Animator.GetCurrentStateInfo().IsName(name);

    public void Step(float seconds = 0.1f, int frames = 1) => Engine.Run(frames, seconds);

    public void Dispose() => Engine.Dispose();

    /// <summary>A clip that moves the object's local x along <paramref name="curve"/>.</summary>
    public static AnimationClip MoveX(string name, AnimationCurve curve, bool loop = false) =>
        new AnimationClip(name) { Loop = loop }.SetCurve("", "Transform", "LocalPosition.x", curve);

    /// <summary>"Idle" holds x at 0; "Jump" moves x from 0 to 1 over one second.</summary>
    public static (AnimatorController Controller, AnimatorState Idle, AnimatorState Jump) IdleAndJump()
    {
        var c = new AnimatorController("hero");
        var idle = c.AddState("Idle", MoveX("idle", new AnimationCurve(new Keyframe(0, 0))));
        var jump = c.AddState("Jump", MoveX("jump", AnimationCurve.Linear(0, 0, 1, 1)));
        return (c, idle, jump);
    }
}

/// <summary>Records the animation events it receives.</summary>
public sealed class EventRecorder : Behaviour
{
    public readonly List<string> Calls = [];

    public void Hit(int n) => Calls.Add("hit " + n);
    public void Say(string? text) => Calls.Add("say " + text);
    private void Land() => Calls.Add("land");
    public void Boom() => throw new InvalidOperationException("boom");
}

public sealed class SecondRecorder : Behaviour
{
    public readonly List<float> Values = [];

    public void Hit(float value) => Values.Add(value);
}

/// <summary>A component with members of every animatable kind, and a material.</summary>
public sealed class Gadget : Behaviour
{
    public float Level;
    public bool Lit;
    public int Count;
    public Vector2 Offset;
    public Color Color { get; set; } = Color.White;
    public Material Material { get; } = new(new Shader("test"));
}
