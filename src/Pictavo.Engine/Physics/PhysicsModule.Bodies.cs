/*
 * Keeps the Jitter world's bodies and shapes matched to the registered colliders and rigid bodies.
 * A collider joins the body of the nearest registered rigid body on its own object or an ancestor,
 * and otherwise gets a static body of its own. Registering or unregistering either kind goes
 * through Attach, which ends in Rebuild, or Detach, which rebuilds only a body that remains.
 * Rebuild refills the two shape-to-collider maps that contact and trigger finding look up, so a
 * shape must enter and leave them together with its body.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Pictavo.Engine.Physics;

public sealed partial class PhysicsModule
{
    private int _nextColliderId;

    internal void Register(Collider collider)
    {
        if (collider.Handle != null) return;
        // Ids start at 1, since 0 marks a collider that has none, and are kept on later
        // registrations. Contact pairs are ordered by them.
        if (collider.PhysicsId == 0) collider.PhysicsId = ++_nextColliderId;
        _colliders.Add(collider);
        Attach(collider);
    }

    internal void Unregister(Collider collider)
    {
        // After shutdown the world is gone; objects destroyed with the engine have nothing to detach from.
        if (_world.IsDisposed) { _colliders.Remove(collider); return; }
        if (!_colliders.Remove(collider)) return;
        Detach(collider);
        ForgetPairs(collider);
    }

    internal void Register(RigidBody rigidBody)
    {
        if (rigidBody.Handle != null) return;
        var body = _world.CreateRigidBody();
        var handle = new BodyHandle(body, rigidBody);
        // Set before the loop below, because FindOwner only counts rigid bodies that have a
        // handle.
        rigidBody.Handle = handle;
        _rigidBodies.Add(rigidBody);
        _handles.Add(handle);
        var t = rigidBody.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        handle.SyncedVersion = t.Version;
        rigidBody.ApplyTo(body);
        ApplyDamping(rigidBody);
        // Colliders below it that were static or on a body higher up now move with it.
        foreach (var c in _colliders.ToArray())
        {
            // A collider with a nearer registered body between it and this one already has the
            // right owner and is left alone.
            if (c.Transform.IsChildOf(t) && FindOwner(c) != c.Handle?.Owner)
            {
                Detach(c);
                Attach(c);
            }
        }
        // Attach has rebuilt the body for any collider that moved over; without one, this call
        // still sets the motion type and wakes the body.
        if (handle.Colliders.Count == 0) Rebuild(handle);
    }

    internal void Unregister(RigidBody rigidBody)
    {
        if (rigidBody.Handle is not { } handle) return;
        if (_world.IsDisposed) { rigidBody.Handle = null; return; }
        rigidBody.KeepFrom(handle.Body);
        // With the handle gone, FindOwner skips this body, so the Attach calls below hand its
        // colliders to a registered body higher up or make them static.
        rigidBody.Handle = null;
        _rigidBodies.Remove(rigidBody);
        _handles.Remove(handle);
        var orphans = handle.Colliders.ToArray();
        // Must come before the handles are cleared: ForgetShapes finds the body to take the shapes
        // off through the collider's handle.
        foreach (var c in orphans) ForgetShapes(c);
        handle.Colliders.Clear();
        _world.Remove(handle.Body);
        foreach (var c in orphans)
        {
            c.Handle = null;
            ForgetPairs(c);
            Attach(c);
        }
    }

    private static RigidBody? FindOwner(Collider collider)
    {
        for (var t = collider.Transform; t != null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
                if (component is RigidBody { Handle: not null } rb) return rb;
        }
        return null;
    }

    private void Attach(Collider collider)
    {
        if (FindOwner(collider) is { Handle: { } handle })
        {
            collider.Handle = handle;
            handle.Colliders.Add(collider);
            Rebuild(handle);
            return;
        }
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var staticHandle = new BodyHandle(body, null);
        // PlaceStatic reads the pose from the first collider in the list, so the collider has to
        // be added before that call.
        staticHandle.Colliders.Add(collider);
        collider.Handle = staticHandle;
        _handles.Add(staticHandle);
        PlaceStatic(staticHandle);
        Rebuild(staticHandle);
    }

    private void Detach(Collider collider)
    {
        if (collider.Handle is not { } handle) return;
        ForgetShapes(collider);
        collider.Handle = null;
        handle.Colliders.Remove(collider);
        // A static body serves one collider and goes with it. A rigid body stays, and since
        // ForgetShapes leaves its mass data untouched, Rebuild must work that out again from the
        // remaining shapes.
        if (handle.Owner == null)
        {
            _handles.Remove(handle);
            _world.Remove(handle.Body);
        }
        else Rebuild(handle);
    }

    private void ForgetShapes(Collider collider)
    {
        if (collider.Handle is { } handle)
        {
            foreach (var s in collider.Shapes)
            {
                if (s.RigidBody == handle.Body) handle.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
        }
        foreach (var s in collider.Shapes)
        {
            _shapeOwners.Remove(s);
            _shapeIds.Remove(s.ShapeId);
        }
        collider.Shapes.Clear();
    }

    private static void PlaceStatic(BodyHandle handle)
    {
        var t = handle.Colliders[0].Transform;
        handle.Body.Position = t.Position.ToJ();
        handle.Body.Orientation = t.Rotation.ToJ();
        handle.SyncedVersion = t.Version;
    }

    /// <summary>Makes the shapes of every collider on the body again (sizes, scale, placement, motion type).</summary>
    internal void Rebuild(BodyHandle handle)
    {
        var body = handle.Body;
        foreach (var c in handle.Colliders) ForgetShapes(c);
        if (handle.Owner is { } owner) body.MotionType = owner.MotionType;
        var bodyTransform = handle.Transform;
        var inverse = Quaternion.Inverse(bodyTransform.Rotation);
        bool dynamic = handle.IsDynamic;
        foreach (var c in handle.Colliders)
        {
            var (position, rotation) = RelativePose(c, bodyTransform, inverse);
            var scale = c.AbsoluteScale;
            // A query-only collider gets no shapes, so it takes no part in contacts or trigger
            // tests, while ray casts still reach it through _colliders.
            if (!c.QueryOnly) c.BuildShapes(c.Shapes, scale, position, rotation, dynamic);
            c.BuiltScale = scale;
            c.BuiltRelativePosition = position;
            c.BuiltRelativeRotation = rotation;
            c.ShapeDirty = false;
            foreach (var s in c.Shapes)
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                _shapeOwners[s] = c;
                _shapeIds[s.ShapeId] = c;
            }
        }
        // Shapes are added with Preserve so that inertia is computed once here, from all of them
        // and the owner's mass; a body without shapes has nothing to compute it from.
        if (handle.Owner is { } rb && body.Shapes.Count > 0) body.SetMassInertia(rb.Mass);
        body.SetActivationState(true);
    }

    private static (Vector3 Position, Quaternion Rotation) RelativePose(Collider c, Transform bodyTransform, Quaternion inverseBodyRotation)
    {
        if (c.Transform == bodyTransform) return (Vector3.Zero, Quaternion.Identity);
        // Turns the world offset into the body's frame. With the body at (10, 0, 0) turned 90°
        // about Y and the collider at (10, 0, 2), the offset (0, 0, 2) becomes (-2, 0, 0).
        var position = Vector3.Transform(c.Transform.Position - bodyTransform.Position, inverseBodyRotation);
        var rotation = Quaternion.Normalize(inverseBodyRotation * c.Transform.Rotation);
        return (position, rotation);
    }

    /// <summary>
    /// The step length is read here and baked into the damping, so a change of either drag or step
    /// length takes effect only when this runs again.
    /// </summary>
    internal void ApplyDamping(RigidBody rb)
    {
        if (rb.Body is not { } body) return;
        float dt = _engine.Time.FixedDeltaTime;
        // Jitter scales velocity by (1 - d) each step; this keeps the per-second drag whatever the step length.
        body.Damping = (PerStep(rb.Drag, dt), PerStep(rb.AngularDrag, dt));
    }

    /// <summary>
    /// The velocity left after a step is 1 / (1 + drag * dt): drag 1 at 0.02 s removes about 0.0196
    /// of it. Zero drag removes nothing, and no positive drag can reverse the motion.
    /// </summary>
    private static float PerStep(float dragPerSecond, float dt) => 1f - 1f / (1f + dragPerSecond * dt);

    internal void SyncBodyFromTransform(RigidBody rb)
    {
        if (rb.Handle is not { } handle) return;
        var t = rb.Transform;
        handle.Body.Position = t.Position.ToJ();
        handle.Body.Orientation = t.Rotation.ToJ();
        // Records which transform version the body now matches.
        handle.SyncedVersion = t.Version;
        handle.Body.SetActivationState(true);
    }
}
