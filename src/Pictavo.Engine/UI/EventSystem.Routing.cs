/*
 * Turns the touches of a frame into down, drag, up and click calls on scene objects.
 * BeforeFixedSteps passes each touch to Route, which picks Press, Move or Release by phase; they
 * share one PointerEventData per finger in _pointers, added at press and removed at release. Press
 * fixes the press and drag targets, so later moves go to them wherever the finger is. Handler
 * finds a target by walking up the parents, and Execute calls the matching components on it.
 */
using System.Numerics;

namespace Pictavo.Engine.UI;

public sealed partial class EventSystem
{
    private void Route(Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Press(touch);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                // A finger without an entry in _pointers is skipped, so a move or end with no
                // earlier Began does nothing.
                if (_pointers.TryGetValue(touch.FingerId, out var held)) Move(held, touch.Position);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (_pointers.TryGetValue(touch.FingerId, out var data))
                {
                    // The final position goes in first: with a drag target, a finger that crosses
                    // the threshold in its last frame becomes a drag and gives no click.
                    Move(data, touch.Position);
                    Release(data, click: touch.Phase == TouchPhase.Ended);
                }
                break;
        }
    }

    private void Press(Touch touch)
    {
        if (_pointers.TryGetValue(touch.FingerId, out var stale)) Release(stale, click: false);
        var hit = Raycast(touch.Position);
        var data = new PointerEventData { FingerId = touch.FingerId, Position = touch.Position, PressPosition = touch.Position };
        // Stored even on a miss; PressTarget then stays null, and sliding onto the interface later
        // starts nothing.
        _pointers[touch.FingerId] = data;
        if (hit == null) return;
        data.PressTarget = hit.SceneObject;
        var press = Handler<IPointerDownHandler>(hit.SceneObject) ?? Handler<IPointerClickHandler>(hit.SceneObject);
        data.PointerPress = press;
        data.PointerDrag = Handler<IDragHandler>(hit.SceneObject);
        if (press != null) Execute<IPointerDownHandler>(press, data, static (h, d) => h.OnPointerDown(d));
    }

    private void Move(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        if (data.PointerDrag is not { IsAlive: true } drag) return;
        // Measured from the press point, not the last frame: a press at (100, 100) moved to (106,
        // 108) has gone exactly 10 pixels and starts the drag.
        if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            Execute<IBeginDragHandler>(drag, data, static (h, d) => h.OnBeginDrag(d));
            // A drag taken by something else than the pressed control cancels its click.
            if (data.PointerPress is { } press && press != drag)
            {
                Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
                data.PointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero) Execute<IDragHandler>(drag, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData data, bool click)
    {
        // Removed before any handler runs, so a handler that leads to SceneUnloading does not
        // release this pointer twice.
        _pointers.Remove(data.FingerId);
        if (data.PointerPress is { IsAlive: true } press)
        {
            Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
            if (click && !data.Dragging)
            {
                // A click needs a second hit test: the nearest click handler under the finger must
                // be the object that took the press, so sliding off cancels it.
                var under = Raycast(data.Position);
                var clickTarget = under == null ? null : Handler<IPointerClickHandler>(under.SceneObject);
                if (clickTarget == press) Execute<IPointerClickHandler>(press, data, static (h, d) => h.OnPointerClick(d));
            }
        }
        if (data.Dragging && data.PointerDrag is { IsAlive: true } drag) Execute<IEndDragHandler>(drag, data, static (h, d) => h.OnEndDrag(d));
        data.Dragging = false;
    }

    /// <summary>The nearest object from <paramref name="start"/> up that has a live handler of <typeparamref name="T"/>.</summary>
    private static SceneObject? Handler<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T && c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled)) return t.SceneObject;
        return null;
    }

    // The event goes in as an argument to a static call, and the handlers are copied to a rented array: a finger held
    // on the interface routes every frame.
    private void Execute<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (!target.IsAlive) return;
        var components = target.ComponentList;
        int n = components.Count;
        // The rented array can be longer than n, so the loop stops at n. Handlers may add, remove
        // or disable components, hence the copy and the fresh check before each call.
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, n));
        try
        {
            components.CopyTo(snapshot);
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (c is not T handler || !c.IsAlive || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
                try { call(handler, data); }
                catch (Exception e) { _engine.Log.Exception(e, c); }
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, clearArray: true); }
    }
}
