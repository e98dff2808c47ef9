using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.App.Museum;

/// <summary>
/// Two-finger turn and pinch, recomputed by <see cref="Calculate()"/>; every reader in the frame shares the results.
/// </summary>
public static class DetectTouchMovement
{
    private const float pinchTurnRatio = MathF.PI / 2f;
    private const float minTurnAngle = 0f;
    private const float pinchRatio = 1f;
    private const float minPinchDistance = 0f;
    private const float panRatio = 1f;
    private const float minPanDistance = 0f;

    // Closer than this (pixels, squared) two fingers give no direction.
    private const float CoincidentSquared = 0.25f;

    /// <summary>Angle of the line between the fingers, degrees, 0 to 360.</summary>
    public static float turnAngle;

    /// <summary>Its change since the previous frame, scaled by π/2.</summary>
    public static float turnAngleDelta;

    /// <summary>Distance between the fingers, pixels.</summary>
    public static float pinchDistance;

    public static float pinchDistanceDelta;

    public static void Calculate()
    {
        if (EngineHost.Current is { } engine) Calculate(engine.Input);
        else turnAngle = turnAngleDelta = pinchDistance = pinchDistanceDelta = 0;
    }

    public static void Calculate(Input input)
    {
        turnAngle = turnAngleDelta = pinchDistance = pinchDistanceDelta = 0;
        if (input.TouchCount != 2) return;
        var a = input.GetTouch(0);
        var b = input.GetTouch(1);
        if (a.Phase != TouchPhase.Moved && b.Phase != TouchPhase.Moved) return;

        var aBefore = a.Position - a.DeltaPosition;
        var bBefore = b.Position - b.DeltaPosition;
        pinchDistance = Vector2.Distance(a.Position, b.Position);
        pinchDistanceDelta = pinchDistance - Vector2.Distance(aBefore, bBefore);
        if (MathF.Abs(pinchDistanceDelta) > minPinchDistance) pinchDistanceDelta *= pinchRatio;
        else pinchDistance = pinchDistanceDelta = 0;

        turnAngle = Angle(a.Position, b.Position);
        // Fingers that coincided a frame ago (the desktop's mirrored finger starts on the press point) had no line
        // between them, so there is no turn to measure yet.
        turnAngleDelta = Vector2.DistanceSquared(aBefore, bBefore) < CoincidentSquared ? 0 : DeltaAngle(Angle(aBefore, bBefore), turnAngle);
        if (MathF.Abs(turnAngleDelta) > minTurnAngle) turnAngleDelta *= pinchTurnRatio;
        else turnAngle = turnAngleDelta = 0;
    }

    /// <summary>The shortest signed difference from <paramref name="from"/> to <paramref name="to"/>, degrees in -180..180.</summary>
    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    internal static float Angle(Vector2 pos1, Vector2 pos2)
    {
        var from = pos2 - pos1;
        if (from == Vector2.Zero) return 0f;
        float cos = Math.Clamp(from.X / from.Length(), -1f, 1f);
        float angle = MathF.Acos(cos) * (180f / MathF.PI);
        // z of from × (1, 0, 0) is -from.y: positive when from points below the x axis.
        return -from.Y > 0 ? 360f - angle : angle;
    }
}
