using Pictavo.Engine;

namespace Pictavo.App.ToyStore;

/// <summary>Passes a press on this object's collider on to whoever the scene wired, so a body part can be the mascot's touch area.</summary>
public sealed class PointerDownEvent : Behaviour
{
    public SceneEvent onPointerDown = new();

    protected override void OnPointerDown() => onPointerDown.Invoke(Log);
}
