using System.Numerics;
using Jitter2.LinearMath;

namespace Pictavo.Engine.Physics;

public sealed partial class RigidBody
{
    /// <summary>
    /// Pushes the body through its centre. Continuous modes act over the next physics step (forces added in a
    /// frame without a step carry over to the next one); impulse modes change the velocity at once.
    /// Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * mass; break;
            case ForceMode.Impulse: Impulse(force); break;
            case ForceMode.VelocityChange: Impulse(force * mass); break;
        }
        Body?.SetActivationState(true);
    }

    /// <summary>Turns the body about world axes; modes as for <see cref="AddForce"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingTorque += torque * mass; break;
            case ForceMode.Impulse: AngularImpulse(torque); break;
            case ForceMode.VelocityChange: AngularImpulse(torque * mass); break;
        }
        Body?.SetActivationState(true);
    }

    /// <summary>A force at a world point: it pushes and, off the centre, turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: full <paramref name="explosionForce"/> at the
    /// centre, falling linearly to nothing at <paramref name="explosionRadius"/> (no fall-off for a radius of 0),
    /// nothing beyond. The direction is taken from a point <paramref name="upwardsModifier"/> below the centre,
    /// which lifts the body. Distances are measured to the body's position.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var position = Position;
        float distance = Vector3.Distance(position, explosionPosition);
        if (explosionRadius > 0 && distance > explosionRadius) return;
        float falloff = explosionRadius > 0 ? 1 - distance / explosionRadius : 1;
        var direction = position - (explosionPosition - Vector3.UnitY * upwardsModifier);
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        AddForce(direction * (explosionForce * falloff), mode);
    }

    private void Impulse(Vector3 impulse)
    {
        if (Body is { } b)
        {
            b.ApplyImpulse(impulse.ToJ());
            b.SetActivationState(true);
        }
        else velocity += impulse / mass;
    }

    private void AngularImpulse(Vector3 impulse)
    {
        if (Body is not { } b)
        {
            // Without shapes there is no inertia yet; treat the body as a unit sphere of its mass.
            angularVelocity += impulse / (0.4f * mass);
            return;
        }
        var change = JVector.Transform(impulse.ToJ(), b.Data.InverseInertiaWorld);
        b.AngularVelocity += change;
        b.SetActivationState(true);
    }

    /// <summary>Turns the forces gathered since the last step into velocity for the step about to run.</summary>
    internal void ApplyPendingForces(float dt)
    {
        if (Body is not { } b) return;
        VelocityBeforeStep = b.Velocity.ToNumerics();
        if (PendingForce == Vector3.Zero && PendingTorque == Vector3.Zero) return;
        if (!isKinematic)
        {
            if (PendingForce != Vector3.Zero) b.Velocity += (PendingForce * (dt / mass)).ToJ();
            if (PendingTorque != Vector3.Zero) b.AngularVelocity += JVector.Transform((PendingTorque * dt).ToJ(), b.Data.InverseInertiaWorld);
        }
        PendingForce = Vector3.Zero;
        PendingTorque = Vector3.Zero;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
