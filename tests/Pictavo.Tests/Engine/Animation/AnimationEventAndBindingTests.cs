/*
 * Runs clips through a real Animator and checks what reaches the scene: the event methods called
 * on the object's behaviours, and the members, material properties, active flags and transforms
 * that curves write. Each test builds a controller with one state, hands it to an AnimatorFixture,
 * adds the receiving components and then steps the engine by fixed times. Results are read from
 * the recorders, the components and the captured log.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.Tests.Engine.Animation;

public sealed class AnimationEventAndBindingTests
{
    /// <summary>
    /// The one-second loop has its two events at 0.25 and 0.75, away from the seam, and different
    /// integers so that the recorded order shows which one fired.
    /// </summary>
    private static AnimatorFixture LoopWithHits(out EventRecorder recorder)
    {
        var clip = AnimatorFixture.MoveX("walk", AnimationCurve.Linear(0, 0, 1, 1), loop: true)
            .AddEvent(new AnimationEvent(0.25f, "Hit") { IntParameter = 1 })
            .AddEvent(new AnimationEvent(0.75f, "Hit") { IntParameter = 2 });
        var c = new AnimatorController();
        c.AddState("Walk", clip);
        var f = new AnimatorFixture(c);
        recorder = f.Object.AddComponent<EventRecorder>();
        return f;
    }

    /// <summary>
    /// Each row plays 2.1 seconds in all: 42 steps of 0.05, 7 of 0.3, or a single step over two
    /// whole loops. The events fall at 0.25, 0.75, 1.25 and 1.75 seconds, and the next at 2.25 is
    /// not reached, so four calls are due in each case.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 42)]
    [InlineData(0.3f, 7)]
    [InlineData(2.1f, 1)]
    public void Events_FireOncePerPass_HoweverTheFramesStepOverThem(float step, int frames)
    {
        using var f = LoopWithHits(out var recorder);

        f.Step(step, frames);

        Assert.Equal(["hit 1", "hit 2", "hit 1", "hit 2"], recorder.Calls);
    }

    [Fact]
    public void Events_ReachEveryBehaviourWithTheMethod_WithTheArgumentItsParameterTakes()
    {
        var clip = new AnimationClip("land") { Length = 1f }
            .AddEvent(new AnimationEvent(0f, "Land"))
            .AddEvent(new AnimationEvent(0.5f, "Hit") { IntParameter = 3, FloatParameter = 0.5f })
            .AddEvent(new AnimationEvent(0.6f, "Boom"))
            .AddEvent(new AnimationEvent(0.7f, "Say") { StringParameter = "hello" })
            .AddEvent(new AnimationEvent(0.8f, "Nobody"))
            .AddEvent(new AnimationEvent(1f, "Say") { StringParameter = "end" });
        var c = new AnimatorController();
        c.AddState("Land", clip);
        using var f = new AnimatorFixture(c);
        var recorder = f.Object.AddComponent<EventRecorder>();
        var second = f.Object.AddComponent<SecondRecorder>();
        // A disabled behaviour still receives events: its Hit takes a float and gets 0.5, while
        // the other recorder's Hit takes an int and gets 3 from the same event.
        second.Enabled = false;

        // Three seconds run well past the one-second clip, which does not loop, so an event at
        // time 1 that fired again while the clip is held would show up as a second "say end".
        f.Step(0.3f, 10);

        // The held clip's last event fires once; a throwing receiver does not stop the rest.
        Assert.Equal(["land", "hit 3", "say hello", "say end"], recorder.Calls);
        Assert.Equal([0.5f], second.Values);
        Assert.Contains(f.Engine.Log.Captured, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
        Assert.Contains(f.Engine.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("'Nobody'"));
    }

    [Fact]
    public void Clip_WritesComponentMembers_MaterialProperties_ActiveFlags_AndRotation()
    {
        // An empty path means the animated object itself, and "Arm/Hand" walks down its children
        // by name. The type may be named by a base class, as "Behaviour" is here for Gadget, and
        // the material prefix is accepted in either case.
        var clip = new AnimationClip("all")
            .SetCurve("", "Gadget", "Level", AnimationCurve.Linear(0, 0, 1, 2))
            .SetCurve("", "Gadget", "Lit", AnimationCurve.Linear(0, 0, 1, 1))
            .SetCurve("", "Gadget", "Count", AnimationCurve.Linear(0, 0, 1, 10))
            .SetCurve("", "Gadget", "Offset.y", AnimationCurve.Linear(0, 0, 1, 4))
            .SetCurve("", "Gadget", "Color.a", AnimationCurve.Linear(0, 1, 1, 0))
            .SetCurve("", "Behaviour", "Material._Blend", AnimationCurve.Linear(0, 0, 1, 1))
            .SetCurve("", "Gadget", "material._Color.g", AnimationCurve.Linear(0, 0, 1, 1))
            .SetCurve("Arm/Hand", "SceneObject", "Active", AnimationCurve.Linear(0, 1, 1, 0))
            .SetCurve("Arm", "Transform", "LocalEulerAngles.y", AnimationCurve.Linear(0, 0, 1, 90))
            .SetCurve("Arm", "Transform", "LocalScale.x", AnimationCurve.Linear(0, 1, 1, 3))
            .SetCurve("Missing", "Transform", "LocalPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        var c = new AnimatorController();
        c.AddState("All", clip);
        using var f = new AnimatorFixture(c);
        var gadget = f.Object.AddComponent<Gadget>();
        // Only Offset.y has a curve, so the 7 in x must survive the writes.
        gadget.Offset = new Vector2(7, 0);
        var arm = f.Engine.CreateObject("Arm", f.Object.Transform);
        var hand = f.Engine.CreateObject("Hand", arm.Transform);

        // Three steps reach 0.75 seconds, where a line from a to b gives a + 0.75 * (b - a): Level
        // is 1.5, and the scale from 1 to 3 is 2.5. Count gets 7.5 and rounds to 8; the flags read
        // 0.75 as true and 0.25 as false.
        f.Step(0.25f, 3);

        Assert.Equal(1.5f, gadget.Level, 4);
        Assert.True(gadget.Lit);
        Assert.Equal(8, gadget.Count);
        Assert.Equal(new Vector2(7, 3), gadget.Offset);
        Assert.Equal(new Color(1, 1, 1, 0.25f), gadget.Color);
        Assert.Equal(0.75f, gadget.Material.GetFloat("_Blend"), 4);
        Assert.Equal(0.75f, gadget.Material.GetColor("_Color").G, 4);
        Assert.False(hand.ActiveSelf);
        Assert.Equal(67.5f, arm.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(new Vector3(2.5f, 1, 1), arm.Transform.LocalScale);
        // Three frames were played, but the path that leads to no object is reported once and the
        // other curves still write.
        Assert.Single(f.Engine.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("'Missing'"));
    }
}
