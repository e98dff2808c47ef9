/*
 * Turns drags, wheel steps and leftover velocity into movement of the content, measured in
 * root-canvas units. Drag start records the pointer and content positions, each drag event places
 * the content relative to that pair, and drag end only clears the flag. LateUpdate then glides or
 * springs the content while no drag is on, and samples its speed during one. Each path limits its
 * move to the enabled axes, corrects it according to MovementType, and applies it through
 * SetContentCanvasOffset.
 */
using System.Numerics;

namespace Pictavo.Engine.UI;

public sealed partial class ScrollRect
{
    /// <summary>
    /// Lower-left corner of the content; callers must have checked Content for null.
    /// </summary>
    private Vector2 ContentCanvasPosition => Content!.CanvasRect.Position;

    private float CanvasScaleFactor => GetComponent<RectTransform>()?.Canvas?.ScaleFactor ?? 1f;

    void IBeginDragHandler.OnBeginDrag(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        // Pointer positions are screen pixels, so they are divided by the canvas scale to be
        // comparable with content positions.
        _pointerStart = e.Position / CanvasScaleFactor;
        _contentStart = ContentCanvasPosition;
        Velocity = Vector2.Zero;
        _dragging = true;
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        var pointerDelta = e.Position / CanvasScaleFactor - _pointerStart;
        var target = _contentStart + pointerDelta;
        var current = ContentCanvasPosition;
        // Measured from the drag's start, not the last event, so the rubber band acts on the whole
        // pull and does not compound.
        var move = Restrict(target - current);
        var offset = CalculateOffset(move);
        if (MovementType == MovementType.Clamped) move += offset;
        else if (MovementType == MovementType.Elastic)
        {
            var (view, _) = Bounds();
            // Past an end the content follows the pointer less and less, like a rubber band.
            if (offset.X != 0) move.X += offset.X - RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) move.Y += offset.Y - RubberDelta(offset.Y, view.Height);
        }
        SetContentCanvasOffset(move);
    }

    /// <summary>
    /// Velocity is kept, so the next LateUpdate can glide on from the speed sampled during the
    /// drag.
    /// </summary>
    void IEndDragHandler.OnEndDrag(PointerEventData e) => _dragging = false;

    void IScrollHandler.OnScroll(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        // Wheel up shows what is above: the content moves down.
        var delta = new Vector2(0, -e.ScrollDelta * ScrollSensitivity);
        // With only the horizontal axis enabled, the wheel scrolls sideways.
        if (!Vertical && Horizontal) delta = new Vector2(e.ScrollDelta * ScrollSensitivity, 0);
        delta = Restrict(delta);
        if (MovementType == MovementType.Clamped) delta += CalculateOffset(delta);
        SetContentCanvasOffset(delta);
    }

    private Vector2 Restrict(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    /// <summary>
    /// Grows ever more slowly and stays below viewSize: a pull of 100 past the end of a 400 view
    /// shows as about 48.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        var position = ContentCanvasPosition;
        if (!_dragging && dt > 0)
        {
            var offset = CalculateOffset(Vector2.Zero);
            var velocity = Velocity;
            var move = Vector2.Zero;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? velocity.X : velocity.Y;
                float m = 0;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // Runs from 0 to the offset, so the result is this frame's displacement, not a
                    // position.
                    float next = SmoothDamp(0, off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    m = next;
                    if (MathF.Abs(off - next) < 0.01f) { m = off; vel = 0; }
                }
                else if (Inertia)
                {
                    // The power of dt makes the decay independent of frame rate: at 0.135, two
                    // half-second steps leave the same 13.5% as one full second.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    m = vel * dt;
                }
                else vel = 0;
                if (axis == 0) { move.X = m; velocity.X = vel; } else { move.Y = m; velocity.Y = vel; }
            }
            move = Restrict(move);
            if (MovementType == MovementType.Clamped) move += CalculateOffset(move);
            Velocity = Restrict(velocity);
            if (move != Vector2.Zero) SetContentCanvasOffset(move);
        }
        else if (_dragging && Inertia && dt > 0)
        {
            var measured = (position - _previousPosition) / dt;
            // Blends over several frames, about a sixth of the new sample at 60 fps, so one jerky
            // frame does not set the release speed.
            Velocity = Vector2.Lerp(Velocity, measured, Math.Min(1f, dt * 10));
        }
        _previousPosition = ContentCanvasPosition;
        var normalized = NormalizedPosition;
        if (normalized != _lastReported)
        {
            // NaN marks that nothing was reported yet; the first pass stores the position without
            // raising the event.
            bool first = float.IsNaN(_lastReported.X);
            _lastReported = normalized;
            if (!first) OnValueChanged.Invoke(normalized, Log);
        }
    }

    // The critically damped spring of game programming: reaches the target in about smoothTime without overshoot.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below finite when Elasticity is zero.
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the result has passed the target from either side; it is then pinned there and
        // stopped.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
