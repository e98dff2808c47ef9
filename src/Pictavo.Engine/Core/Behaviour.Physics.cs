using Pictavo.Engine.Physics;

namespace Pictavo.Engine;

// Contact notifications from the physics step; both objects of a pair are told.
public abstract partial class Behaviour
{
    /// <summary>Another collider began to overlap a trigger collider of this object (or this object's trigger touched it).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The overlap begun in <see cref="OnTriggerEnter"/> ended (not sent when a collider is disabled or destroyed).</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>A collider of this object began to touch another one.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>The touch begun in <see cref="OnCollisionEnter"/> ended (not sent when a collider is disabled or destroyed).</summary>
    protected virtual void OnCollisionExit(Collision collision) { }

    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);
}
