/*
 * Steps engines by chosen frame lengths and checks what input, time, random numbers and focus look
 * like after each frame. Simulated input is set between steps and becomes visible through the
 * engine's input only once the next step has run, so each change is followed by a step before its
 * assertions. Small behaviours count or record the hooks they receive.
 */
using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.Tests.Engine.Core;

public sealed class InputAndTimeTests
{
    [Fact]
    public void LeftMouse_IsFingerZero_WithPhasesAndBottomLeftPositions()
    {
        using var engine = TestEngines.Create();
        var sim = engine.SimulatedInput;
        // The mouse's y runs down from the top and a touch's y runs up from the bottom: on a
        // screen 720 high, 700 becomes 20.
        sim.MousePosition = new Vector2(100, 700);
        sim.SetMouseButton(MouseButton.Left, true);
        engine.Step(0.01f);
        Assert.Equal(new Touch(0, new Vector2(100, 20), Vector2.Zero, TouchPhase.Began, new Vector2(100, 20)), engine.Input.GetTouch(0));
        engine.Step(0.01f);
        Assert.Equal(TouchPhase.Stationary, engine.Input.GetTouch(0).Phase);
        sim.MousePosition = new Vector2(110, 690);
        engine.Step(0.01f);
        // Moving the mouse from y 700 to 690 is a move up, so the touch's delta is +10 in both
        // axes.
        Assert.Equal((TouchPhase.Moved, new Vector2(10, 10)), (engine.Input.GetTouch(0).Phase, engine.Input.GetTouch(0).DeltaPosition));
        sim.SetMouseButton(MouseButton.Left, false);
        engine.Step(0.01f);
        Assert.Equal(TouchPhase.Ended, engine.Input.GetTouch(0).Phase);
        // The ended touch stays readable for one frame and is gone in the next.
        engine.Step(0.01f);
        Assert.Equal(0, engine.Input.TouchCount);
    }

    [Fact]
    public void CtrlPress_MakesASecondFingerMirroredAroundThePressPoint()
    {
        using var engine = TestEngines.Create();
        var sim = engine.SimulatedInput;
        sim.HoldKey(Key.LeftControl);
        // The second finger is the first one mirrored through this press point: with the first at
        // (700, 420), it is at (2 * 640 - 700, 2 * 360 - 420) = (580, 300).
        sim.MousePosition = new Vector2(640, 360);
        sim.SetMouseButton(MouseButton.Left, true);
        engine.Step(0.01f);
        Assert.Equal(2, engine.Input.TouchCount);
        sim.MousePosition = new Vector2(700, 300);
        engine.Step(0.01f);
        Assert.Equal(new Vector2(700, 420), engine.Input.GetTouch(0).Position);
        Assert.Equal(new Vector2(580, 300), engine.Input.GetTouch(1).Position);
        sim.SetMouseButton(MouseButton.Right, true); // the other buttons make no touches
        engine.Step(0.01f);
        Assert.Equal(2, engine.Input.TouchCount);
    }

    [Fact]
    public void Keys_AreDownOneFrame_HeldWhileHeld_AndUpOnRelease()
    {
        using var engine = TestEngines.Create();
        var sim = engine.SimulatedInput;
        // A pressed key releases itself after one step, so the next step reports it up without a
        // further call.
        sim.PressKey(Key.P);
        engine.Step(0.01f);
        Assert.True(engine.Input.GetKeyDown(Key.P) && engine.Input.GetKey(Key.P));
        engine.Step(0.01f);
        Assert.True(engine.Input.GetKeyUp(Key.P));
        Assert.False(engine.Input.GetKey(Key.P));
        sim.Accelerometer = new Vector3(0.1f, 0, -1);
        engine.Step(0.01f);
        Assert.Equal(new Vector3(0.1f, 0, -1), engine.Input.Acceleration);
    }

    /// <summary>
    /// Steps are 0.02 s long, so one second of frames gives 50 at either frame rate. Three frames
    /// of 1 s would need 150 steps, but the cap leaves 3 * 8 = 24.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 60, 50)]
    [InlineData(1f / 30, 30, 50)]
    [InlineData(0.02f, 10, 10)]
    [InlineData(1f, 3, 24)] // far behind: 8 steps per frame at most, the rest is dropped
    public void PhysicsSteps_AreFixed_AndCappedPerFrame(float dt, int frames, int expectedSteps)
    {
        using var engine = TestEngines.Create();
        var counter = engine.CreateObject("c").AddComponent<StepCounter>();
        engine.Run(frames, dt);
        Assert.Equal(expectedSteps, counter.Steps);
    }

    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        protected override void FixedUpdate()
        {
            Steps++;
            Assert.Equal(0.02f, Time.DeltaTime);
        }
    }

    [Fact]
    public void TimeScale_ScalesTimeButNotUnscaledTime()
    {
        using var engine = TestEngines.Create();
        // Ten frames of 0.1 s make 1.0 s unscaled and 0.5 s scaled; the frame count does not
        // depend on the scale.
        engine.Time.TimeScale = 0.5f;
        engine.Run(10, 0.1f);
        Assert.Equal(0.5, engine.Time.TimeAsDouble, 4);
        Assert.Equal(1.0, engine.Time.UnscaledTimeAsDouble, 4);
        Assert.Equal(10, engine.Time.FrameCount);
    }

    [Fact]
    public void SeededRandom_Repeats()
    {
        using var a = TestEngines.Create(seed: 42);
        using var b = TestEngines.Create(seed: 42);
        // All of one engine's draws come before the other's, so the sequences match only if each
        // engine keeps its own generator.
        var xs = Enumerable.Range(0, 5).Select(_ => a.Random.Range(0, 1000)).ToArray();
        var ys = Enumerable.Range(0, 5).Select(_ => b.Random.Range(0, 1000)).ToArray();
        Assert.Equal(xs, ys);
        Assert.All(Enumerable.Range(0, 200).Select(_ => a.Random.Range(2f, 3f)), v => Assert.InRange(v, 2f, 3f));
    }
}

public sealed class FocusTests
{
    private sealed class PauseLog : Behaviour
    {
        public readonly List<bool> Seen = [];
        protected override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    /// <summary>
    /// Several frames run in each focus state, so a hook repeated every frame, or called before
    /// focus was first lost, would add entries and fail the comparison.
    /// </summary>
    [Fact]
    public void LosingAndRegainingFocus_PausesAndResumesEveryActiveBehaviourOnce()
    {
        using var engine = TestEngines.Create();
        var log = engine.CreateObject("log").AddComponent<PauseLog>();
        engine.Run(2, 0.01f);
        engine.Screen.HasFocus = false;
        engine.Run(3, 0.01f);
        engine.Screen.HasFocus = true;
        engine.Run(3, 0.01f);
        Assert.Equal([true, false], log.Seen);
    }
}
