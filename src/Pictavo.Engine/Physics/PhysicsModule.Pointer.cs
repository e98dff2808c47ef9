namespace Pictavo.Engine.Physics;

public sealed partial class PhysicsModule
{
    private SceneObject? _pressed;

    /// <summary>
    /// Finger 0 going down on a collider tells that object's behaviours; its release tells the same object,
    /// wherever the finger is then. Presses over the interface do not reach the scene.
    /// </summary>
    void IEngineModule.TrackingUpdate() => RoutePointer();

    internal void RoutePointer()
    {
        var input = _engine.Input;
        foreach (var touch in input.Touches)
        {
            if (touch.FingerId != 0) continue;
            if (touch.Phase == TouchPhase.Began)
            {
                _pressed = null;
                if (input.PointerOverInterface || PointerRay?.Invoke(touch.Position) is not { } ray) continue;
                if (!Raycast(ray, out var hit)) continue;
                _pressed = hit.SceneObject;
                SendTo(_pressed, static b => b.CallOnPointerDown());
            }
            else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                var pressed = _pressed;
                _pressed = null;
                if (pressed is { IsAlive: true, ActiveInHierarchy: true }) SendTo(pressed, static b => b.CallOnPointerUp());
            }
        }
    }
}
