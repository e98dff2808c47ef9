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
                if (_pointers.TryGetValue(touch.FingerId, out var held)) Move(held, touch.Position);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (_pointers.TryGetValue(touch.FingerId, out var data))
                {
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
        _pointers[touch.FingerId] = data;
        if (hit == null) return;
        data.PressTarget = hit.SceneObject;
        var press = Handler<IPointerDownHandler>(hit.SceneObject) ?? Handler<IPointerClickHandler>(hit.SceneObject);
        data.PointerPress = press;
        data.PointerDrag = Handler<IDragHandler>(hit.SceneObject);
        if (press != null) Execute<IPointerDownHandler>(press, h => h.OnPointerDown(data));
    }

    private void Move(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        if (data.PointerDrag is not { IsAlive: true } drag) return;
        if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(data));
            // A drag taken by something else than the pressed control cancels its click.
            if (data.PointerPress is { } press && press != drag)
            {
                Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
                data.PointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero) Execute<IDragHandler>(drag, h => h.OnDrag(data));
    }

    private void Release(PointerEventData data, bool click)
    {
        _pointers.Remove(data.FingerId);
        if (data.PointerPress is { IsAlive: true } press)
        {
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
            if (click && !data.Dragging)
            {
                var under = Raycast(data.Position);
                var clickTarget = under == null ? null : Handler<IPointerClickHandler>(under.SceneObject);
                if (clickTarget == press) Execute<IPointerClickHandler>(press, h => h.OnPointerClick(data));
            }
        }
        if (data.Dragging && data.PointerDrag is { IsAlive: true } drag) Execute<IEndDragHandler>(drag, h => h.OnEndDrag(data));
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

    private void Execute<T>(SceneObject target, Action<T> call) where T : class
    {
        if (!target.IsAlive) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !c.IsAlive || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            try { call(handler); }
            catch (Exception e) { _engine.Log.Exception(e, c); }
        }
    }
}
