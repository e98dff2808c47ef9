using System.Numerics;

namespace Pictavo.Engine.Physics;

/// <summary>One point where two colliders touch.</summary>
/// <param name="Point">World position of the contact.</param>
/// <param name="Normal">Unit normal pointing from the other collider towards this one.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>
/// A collision as one of its two colliders sees it. Built for each notification; the other side gets its own.
/// </summary>
public sealed class Collision
{
    internal Collision(Collider collider, Collider other, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        ThisCollider = collider;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider's rigid body, or none when it is static.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;

    /// <summary>
    /// The other body's velocity minus this one's, as they were just before they met (so a ball dropped on a
    /// floor sees the floor coming up at it; the floor sees the ball coming down).
    /// </summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The contact points; at least one for an enter notification, possibly none for an exit.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }

    public ContactPoint GetContact(int index) => Contacts[index];
}
