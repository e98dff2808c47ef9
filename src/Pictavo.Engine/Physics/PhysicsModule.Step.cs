/*
 * Advances the simulation by one step while keeping two copies of each pose in agreement, the
 * scene transform and the physics body. A handle's SyncedVersion records the transform version the
 * two last shared, so a different version means the object was moved from outside. That is checked
 * before the world steps, together with whether the handle's shapes must be rebuilt, and the
 * write-back after the step renews the stamp.
 */
using Jitter2.Dynamics;

namespace Pictavo.Engine.Physics;

public sealed partial class PhysicsModule
{
    /// <summary>
    /// One physics step: transforms moved by code go to their bodies, gathered forces act, the world steps,
    /// moving bodies write their poses back, then contacts and triggers are compared with the last step and
    /// notified.
    /// </summary>
    void IEngineModule.PhysicsStep(float deltaTime) => Simulate(deltaTime);

    internal void Simulate(float deltaTime)
    {
        if (deltaTime <= 0) return;
        // _dampingStep starts at -1, so the first positive step length sets the damping of all
        // bodies; after that only a changed length does so here.
        if (deltaTime != _dampingStep)
        {
            _dampingStep = deltaTime;
            foreach (var rb in _rigidBodies) ApplyDamping(rb);
        }
        SyncFromTransforms();
        foreach (var rb in _rigidBodies) rb.ApplyPendingForces(deltaTime);
        _world.Step(deltaTime, false);
        WriteBack();
        FindContacts();
        FindTriggers();
        DispatchEvents();
    }

    private void SyncFromTransforms()
    {
        for (int i = 0; i < _handles.Count; i++)
        {
            var handle = _handles[i];
            var t = handle.Transform;
            bool moved = t.Version != handle.SyncedVersion;
            if (moved)
            {
                handle.Body.Position = t.Position.ToJ();
                handle.Body.Orientation = t.Rotation.ToJ();
                handle.SyncedVersion = t.Version;
                if (handle.Owner != null)
                {
                    // A kinematic body goes where its object is put and carries no velocity of its own.
                    if (handle.Owner.IsKinematic)
                    {
                        handle.Body.Velocity = default;
                        handle.Body.AngularVelocity = default;
                    }
                    handle.Body.SetActivationState(true);
                }
            }
            if (NeedsRebuild(handle, moved)) Rebuild(handle);
        }
    }

    /// <summary>
    /// A dirty shape counts even on a query-only collider; mesh, scale and pose are not compared
    /// for those.
    /// </summary>
    private static bool NeedsRebuild(BodyHandle handle, bool moved)
    {
        var bodyTransform = handle.Transform;
        foreach (var c in handle.Colliders)
        {
            if (c.ShapeDirty) return true;
            if (c.QueryOnly) continue;
            if (c is MeshCollider { MeshChanged: true }) return true;
            bool child = c.Transform != bodyTransform;
            // A child has its own transform, which can change while the body's version stays the
            // same, so it is compared on each step.
            if (!moved && !child) continue;
            if (c.AbsoluteScale != c.BuiltScale) return true;
            if (child)
            {
                var inverse = System.Numerics.Quaternion.Inverse(bodyTransform.Rotation);
                var (p, r) = RelativePose(c, bodyTransform, inverse);
                // The limits are about 0.00001 units (1e-10 is a square) and 0.16 degrees. The
                // absolute value is needed because q and -q are the same rotation.
                if ((p - c.BuiltRelativePosition).LengthSquared() > 1e-10f || MathF.Abs(System.Numerics.Quaternion.Dot(r, c.BuiltRelativeRotation)) < 1 - 1e-6f)
                    return true;
            }
        }
        return false;
    }

    private void WriteBack()
    {
        foreach (var handle in _handles)
        {
            if (!handle.IsDynamic) continue;
            var body = handle.Body;
            // A sleeping body is skipped unless its transform changed since the sync; the body's
            // pose then overwrites that change.
            if (!body.IsActive && handle.SyncedVersion == handle.Transform.Version) continue;
            var t = handle.Transform;
            t.SetPositionAndRotation(body.Position.ToNumerics(), body.Orientation.ToNumerics());
            // Read after the write, so the next sync does not mistake the body's own motion for a
            // move by code.
            handle.SyncedVersion = t.Version;
        }
    }
}
