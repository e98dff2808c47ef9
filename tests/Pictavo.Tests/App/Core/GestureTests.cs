/*
 * Drives the swipe and two-finger gesture code with simulated input on a manually stepped engine
 * and checks what is reported. A test sets touches or mouse state on a SimulatedInput and steps
 * the engine so that the new state is read. It then looks at the events raised by a Swipes
 * component, or at the static fields that DetectTouchMovement.Calculate fills. Both classes belong
 * to one collection, so xunit does not run them in parallel over that static state. Positions are
 * written with y pointing up and flipped against the screen height before they reach the input.
 */
using System.Numerics;
using Pictavo.App.Core;
using Pictavo.App.Museum;
using Pictavo.Engine;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.App.Core;

[Collection("Static app state")]
public sealed class SwipeTests : IDisposable
{
    private readonly EngineHost _engine = TestEngines.Create();
    private readonly SimulatedInput _input = new();
    /// <summary>
    /// Filled by the listeners in the order the events arrive, so a test can check both the
    /// sequence and the data of each event.
    /// </summary>
    private readonly List<(string Kind, Swipe Swipe)> _events = [];

    /// <summary>
    /// Xunit builds a new instance for each test, so every test starts with its own engine and an
    /// empty event list. The closing step gives the component a frame without any finger, which
    /// makes the first touch of a test a fresh press.
    /// </summary>
    public SwipeTests()
    {
        _engine.Input.Source = _input;
        var swipes = _engine.CreateObject("Swipes").AddComponent<Swipes>();
        swipes.onSwipeStart.AddListener(s => _events.Add(("start", s)));
        swipes.onSwiping.AddListener(s => _events.Add(("move", s)));
        swipes.onSwipeEnded.AddListener(s => _events.Add(("end", s)));
        _engine.Step(0.02f);
    }

    public void Dispose() => _engine.Dispose();

    // Positions in bottom-left screen pixels, as the gestures see them.
    private void Finger(int id, float x, float y) => _input.SetTouch(id, new Vector2(x, _engine.Screen.Height - y));

    private void Frame() => _engine.Step(0.02f);

    private string[] Kinds => [.. _events.Select(e => e.Kind)];

    [Fact]
    public void DownThenUp_InConsecutiveFrames_StartsAndEnds_WithoutAMove()
    {
        Finger(0, 100, 100);
        Frame();
        _input.ReleaseAllTouches();
        Frame();
        // Nothing touches the screen in this extra frame, so an end raised twice would show up as
        // a third event.
        Frame();
        Assert.Equal(["start", "end"], Kinds);
        Assert.Equal(new Vector3(100, 100, 0), _events[1].Swipe.startPosition);
        Assert.Equal(0f, _events[1].Swipe.Magnitude);
    }

    [Fact]
    public void AMovingFinger_GivesTheDeltaOppositeToItsMovement_AndTheMagnitudeOfTheWholeSwipe()
    {
        Finger(0, 100, 100);
        Frame();
        Finger(0, 110, 100);
        Frame();
        Finger(0, 110, 130);
        Frame();
        _input.ReleaseAllTouches();
        Frame();
        // A delta is the previous position minus the new one: x going from 100 to 110 gives -10,
        // then y going from 100 to 130 gives -30. The magnitude spans press to release, so an
        // offset of (10, 30) gives about 31.62.
        Assert.Equal(["start", "move", "move", "end"], Kinds);
        Assert.Equal(Vector3.Zero, _events[0].Swipe.delta);
        Assert.Equal(new Vector3(-10, 0, 0), _events[1].Swipe.delta);
        Assert.Equal(new Vector3(0, -30, 0), _events[2].Swipe.delta);
        Assert.Equal(Vector3.Zero, _events[3].Swipe.delta);
        Assert.Equal(MathF.Sqrt(10 * 10 + 30 * 30), _events[3].Swipe.Magnitude, 3);
    }

    [Fact]
    public void AFingerHeldStill_MovesEveryFrame_WithZeroDelta_AndAGrowingDuration()
    {
        Finger(0, 300, 200);
        Frame();
        // The frame above only starts the swipe. These 50 frames of 0.02 s give one move each and
        // bring the last duration to 1 s.
        for (int i = 0; i < 50; i++) Frame();
        var moves = _events.Where(e => e.Kind == "move").Select(e => e.Swipe).ToList();
        Assert.Equal(50, moves.Count);
        Assert.All(moves, m => Assert.Equal(Vector3.Zero, m.delta));
        Assert.Equal(1f, moves[^1].duration, 3);
        // Pairs each move with the one after it, so the duration must grow strictly from frame to
        // frame.
        Assert.True(moves.Zip(moves.Skip(1)).All(p => p.Second.duration > p.First.duration));
    }

    [Fact]
    public void OnlyTheFirstFingerSwipes()
    {
        Finger(0, 100, 100);
        Finger(1, 500, 500);
        Frame();
        // Only finger 1 moves. The held finger 0 still causes a move event, but with a zero delta
        // and its own position as the end.
        Finger(1, 600, 500);
        Frame();
        Assert.Equal(["start", "move"], Kinds);
        Assert.Equal(Vector3.Zero, _events[1].Swipe.delta);
        Assert.Equal(new Vector3(100, 100, 0), _events[1].Swipe.endPosition);
    }
}

[Collection("Static app state")]
public sealed class TouchMovementTests : IDisposable
{
    private readonly EngineHost _engine = TestEngines.Create();
    private readonly SimulatedInput _input = new();

    public TouchMovementTests() => _engine.Input.Source = _input;

    public void Dispose() => _engine.Dispose();

    private Vector2 TopLeft(Vector2 p) => new(p.X, _engine.Screen.Height - p.Y);

    /// <summary>
    /// Two calls in a row make one gesture: the first sets where the fingers were, the second where
    /// they are now. All touches are released first so that none remains from a call with more
    /// positions, and Calculate runs after the step so that it sees the new frame.
    /// </summary>
    private void Fingers(params Vector2[] positions)
    {
        _input.ReleaseAllTouches();
        for (int i = 0; i < positions.Length; i++) _input.SetTouch(i, TopLeft(positions[i]));
        _engine.Step(0.02f);
        DetectTouchMovement.Calculate(_engine.Input);
    }

    /// <summary>
    /// Angles run counter-clockwise with y up: 0 degrees gives (740, 360) and 90 degrees gives
    /// (640, 460).
    /// </summary>
    private static Vector2 OnCircle(float degrees, float radius = 100) =>
        new Vector2(640, 360) + radius * new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180));

    private static (float, float, float, float) Results() =>
        (DetectTouchMovement.turnAngle, DetectTouchMovement.turnAngleDelta, DetectTouchMovement.pinchDistance, DetectTouchMovement.pinchDistanceDelta);

    [Theory]
    [InlineData(30f, 32f, 2f)]
    [InlineData(359f, 1f, 2f)] // across the wrap: the shortest way round
    [InlineData(1f, 359f, -2f)]
    public void TurningTwoFingers_GivesTheAngleChange_ScaledByAQuarterTurn(float fromDegrees, float toDegrees, float change)
    {
        var centre = new Vector2(640, 360);
        Fingers(centre, OnCircle(fromDegrees));
        Fingers(centre, OnCircle(toDegrees));
        // A change of 2 degrees is reported as 2 * pi / 2, about 3.14. Both points lie at the same
        // radius, so turning must not show up as a pinch.
        Assert.Equal(change * MathF.PI / 2, DetectTouchMovement.turnAngleDelta, 2);
        Assert.Equal(toDegrees, DetectTouchMovement.turnAngle, 2);
        Assert.Equal(0f, DetectTouchMovement.pinchDistanceDelta, 3);
    }

    [Fact]
    public void SpreadingTwoFingers_GivesThePinchChange_AndNoTurn()
    {
        Fingers(new(600, 360), new(700, 360));
        Fingers(new(600, 360), new(705, 360));
        Assert.Equal((0f, 0f, 105f, 5f), Results());
    }

    [Fact]
    public void TwoStationaryFingers_GiveAllZero_AfterAMove()
    {
        Fingers(new(600, 360), new(700, 360));
        // The second finger moves by (20, 20), which changes both angle and distance. Repeating
        // the same positions must then clear the static results instead of leaving the last
        // gesture in them.
        Fingers(new(600, 360), new(720, 380));
        Assert.NotEqual(0f, DetectTouchMovement.pinchDistance);
        Fingers(new(600, 360), new(720, 380));
        Assert.Equal((0f, 0f, 0f, 0f), Results());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AnyOtherNumberOfTouches_GivesAllZero(int count)
    {
        var start = Enumerable.Range(0, count).Select(i => new Vector2(100 + 50 * i, 100)).ToArray();
        Fingers(start);
        // The fingers move by different amounts, (7, 9) at x 100 and (7, 13.5) at x 150, so with
        // three touches the distances do change and the zeros can only come from the count.
        Fingers([.. start.Select(p => p + new Vector2(7, 9 * p.X / 100))]);
        Assert.Equal((0f, 0f, 0f, 0f), Results());
    }

    [Fact]
    public void CtrlDrag_MirrorsASecondFinger_SoTheMouseAlonePinches()
    {
        _input.HoldKey(Key.LeftControl);
        _input.MousePosition = TopLeft(new(640, 360));
        _input.SetMouseButton(MouseButton.Left, true);
        // The press gets a frame of its own, because its position becomes the point the second
        // finger is mirrored about. Both fingers start there at distance 0, so the change equals
        // the full 40.
        _engine.Step(0.02f);
        _input.MousePosition = TopLeft(new(660, 360));
        _engine.Step(0.02f);
        DetectTouchMovement.Calculate(_engine.Input);
        // Finger 0 at +20 and its mirror at -20 around the press point.
        Assert.Equal(40f, DetectTouchMovement.pinchDistance, 3);
        Assert.Equal(40f, DetectTouchMovement.pinchDistanceDelta, 3);
    }

    [Theory]
    [InlineData(0, -1, 270f)]
    [InlineData(0, 1, 90f)]
    [InlineData(1, 0, 0f)]
    [InlineData(-1, 0, 180f)]
    [InlineData(-1, -1, 225f)]
    public void Angle_CountsCounterClockwiseFromTheXAxis(float x, float y, float expected) =>
        Assert.Equal(expected, DetectTouchMovement.Angle(Vector2.Zero, new Vector2(x, y)), 3);

    [Fact]
    public void Button3D_WithoutAClickSound_StillRaisesPressedAndReleased()
    {
        var events = new List<string>();
        var button = _engine.CreateObject("Button").AddComponent<Button3D>();
        button.OnPressed.AddListener(() => events.Add("pressed"));
        button.OnReleased.AddListener(() => events.Add("released"));
        // Gives the button one frame before it is pressed. No click sound is assigned, and the
        // events must come regardless.
        _engine.Step(0.02f);
        button.Press();
        button.Release();
        Assert.Equal(["pressed", "released"], events);
    }
}
