using Pictavo.Engine;
using Pictavo.Engine.Physics;

namespace Pictavo.App.Core;

/// <summary>Forwards the physics contacts of its object to listeners bound in the scene.</summary>
public sealed class TriggerEventSender : Behaviour
{
    /// <summary>A trigger area was entered; the argument is the other collider.</summary>
    public event Action<Collider>? onTriggerEnter;

    /// <summary>A collision began; the argument is the collision as this object sees it.</summary>
    public event Action<Collision>? onCollisionEnter;

    protected override void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(other);

    protected override void OnCollisionEnter(Collision collision) => onCollisionEnter?.Invoke(collision);
}
