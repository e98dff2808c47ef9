namespace Pictavo.Engine.Physics;

/// <summary>One Jitter body and the colliders on it: a rigid body's, or a single static collider's.</summary>
internal sealed class BodyHandle(Jitter2.Dynamics.RigidBody body, RigidBody? owner)
{
    public readonly Jitter2.Dynamics.RigidBody Body = body;

    /// <summary>The rigid body component; none for a static collider.</summary>
    public readonly RigidBody? Owner = owner;

    public readonly List<Collider> Colliders = [];

    /// <summary>The transform version last written to or read from the body.</summary>
    public int SyncedVersion = int.MinValue;

    public Transform Transform => Owner?.Transform ?? Colliders[0].Transform;

    public bool IsDynamic => Owner is { IsKinematic: false };
}
