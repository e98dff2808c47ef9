using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.App.Core;

/// <summary>A snapshot of one finger: screen pixels from the bottom-left, z = 0.</summary>
public struct MouseTouch
{
    public Vector3 position;
    public TouchPhase phase;
    public int fingerId;

    /// <summary>The current touches in the engine's order; mouse buttons that make no touch are not reported.</summary>
    public static MouseTouch[] GetTouches() => EngineHost.Current is { } engine ? GetTouches(engine.Input) : [];

    public static MouseTouch[] GetTouches(Input input)
    {
        if (input.TouchCount == 0) return [];
        var result = new MouseTouch[input.TouchCount];
        for (int i = 0; i < result.Length; i++)
        {
            var t = input.GetTouch(i);
            result[i] = new MouseTouch { position = new Vector3(t.Position, 0), phase = t.Phase, fingerId = t.FingerId };
        }
        return result;
    }
}

/// <summary>The swipe in progress.</summary>
public struct Swipe
{
    /// <summary>The previous end position minus the current one: opposite to the finger's movement.</summary>
    public Vector3 delta;
    public Vector3 startPosition;
    public Vector3 endPosition;

    /// <summary>Seconds since the finger came down.</summary>
    public float duration;

    public readonly float Magnitude => Vector3.Distance(startPosition, endPosition);
}

/// <summary>Subscribers receive the swipe by value.</summary>
public sealed class SwipeEvent : SceneEvent<Swipe>;

/// <summary>Follows the first finger and raises start, move (every frame it stays down) and end events.</summary>
public sealed class Swipes : Behaviour
{
    public SwipeEvent onSwipeStart = new();
    public SwipeEvent onSwiping = new();
    public SwipeEvent onSwipeEnded = new();
    private Swipe currentSwipe;
    private float startTime;

    // After every other per-frame hook, so subscribers see this frame's touches only once.
    protected override void LateUpdate()
    {
        var touches = MouseTouch.GetTouches(Input);
        if (touches.Length == 0) return;
        var t = touches[0];
        float now = Time.Now;
        switch (t.phase)
        {
            case TouchPhase.Began:
                startTime = now;
                currentSwipe.startPosition = t.position;
                currentSwipe.endPosition = t.position;
                currentSwipe.duration = 0;
                currentSwipe.delta = Vector3.Zero;
                onSwipeStart.Invoke(currentSwipe, Log);
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                Advance(t.position, now);
                onSwiping.Invoke(currentSwipe, Log);
                break;
            default:
                Advance(t.position, now);
                onSwipeEnded.Invoke(currentSwipe, Log);
                break;
        }
    }

    private void Advance(Vector3 position, float now)
    {
        currentSwipe.delta = currentSwipe.endPosition - position;
        currentSwipe.endPosition = position;
        currentSwipe.duration = now - startTime;
    }
}
