/*
 * Turns solver contacts and trigger overlaps into enter and exit calls on behaviours. FindContacts
 * and FindTriggers each collect the pairs present in this step, compare them with the set kept
 * from the step before, queue the differences in _events and swap the two sets. DispatchEvents
 * then empties that queue and calls both sides of each pair, so it has to run after the finders to
 * deliver what they found. Pairs are held in id order, and every queued normal and velocity
 * follows that order, not the solver's.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pictavo.Engine.Physics;

public sealed partial class PhysicsModule
{
    private enum ContactEvent { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

    /// <summary>A pair of colliders in a fixed order, so (a, b) and (b, a) are one pair.</summary>
    private readonly record struct Pair(Collider A, Collider B)
    {
        /// <summary>
        /// Ids 3 and 7 give the pair (3, 7) whichever collider comes first, so the sets hold one
        /// entry for both orders. This relies on registered colliders having distinct ids.
        /// </summary>
        public static Pair Of(Collider x, Collider y) => x.PhysicsId < y.PhysicsId ? new Pair(x, y) : new Pair(y, x);
    }

    /// <summary>A notification found in a step; the normal points from A to B, the velocity is B's minus A's.</summary>
    private readonly record struct PendingEvent(ContactEvent Kind, Collider A, Collider B, Vector3 RelativeVelocity, ContactPoint[] Contacts);

    private HashSet<Pair> _touching = [];
    /// <summary>
    /// Filled during a search, then swapped with _touching, so both sets are reused from step to
    /// step.
    /// </summary>
    private HashSet<Pair> _touchingNext = [];
    private HashSet<Pair> _triggering = [];
    private HashSet<Pair> _triggeringNext = [];
    private readonly List<PendingEvent> _events = [];
    private readonly List<IDynamicTreeProxy> _query = [];

    private void FindContacts()
    {
        _touchingNext.Clear();
        foreach (ref var data in _world.RawData.Contacts)
        {
            // An entry with no contact bits set has no touching points, so its pair counts as
            // apart.
            if (data.UsageMask == 0) continue;
            if (!_shapeIds.TryGetValue(data.Key.Key1, out var c1) || !_shapeIds.TryGetValue(data.Key.Key2, out var c2)) continue;
            // One collider can own several shapes, as a mesh does; contacts among them are not
            // collisions.
            if (c1 == c2 || c1.Handle == null || c2.Handle == null) continue;
            var pair = Pair.Of(c1, c2);
            // Add fails when another shape of the same pair was already seen in this step. A pair
            // that was touching before is still recorded, which prevents an exit, but raises no
            // new enter.
            if (!_touchingNext.Add(pair) || _touching.Contains(pair)) continue;
            // Jitter's normal points from the first body to the second, its contact offsets are from the first body.
            var origin = c1.Handle.Body.Position.ToNumerics();
            var points = new List<ContactPoint>(4);
            AddContact(points, data.UsageMask, ContactData.MaskContact0, data.Contact0, origin);
            AddContact(points, data.UsageMask, ContactData.MaskContact1, data.Contact1, origin);
            AddContact(points, data.UsageMask, ContactData.MaskContact2, data.Contact2, origin);
            AddContact(points, data.UsageMask, ContactData.MaskContact3, data.Contact3, origin);
            // The solver has already changed the current velocities, so those saved before the
            // step are used; a collider without a rigid body counts as still.
            var v1 = c1.AttachedRigidBody?.VelocityBeforeStep ?? Vector3.Zero;
            var v2 = c2.AttachedRigidBody?.VelocityBeforeStep ?? Vector3.Zero;
            var contacts = points.ToArray();
            // A ball falling at (0, -5, 0) as c1 on a static floor c2 queues (0, 5, 0). If the
            // floor has the lower id it becomes A, so the velocity is queued as (0, -5, 0) and the
            // normals are flipped.
            if (pair.A == c1) _events.Add(new PendingEvent(ContactEvent.CollisionEnter, c1, c2, v2 - v1, contacts));
            else _events.Add(new PendingEvent(ContactEvent.CollisionEnter, c2, c1, v1 - v2, Flip(contacts)));
        }
        // What was touching in the last step and was not met in this one has parted.
        foreach (var pair in _touching)
            if (!_touchingNext.Contains(pair)) _events.Add(new PendingEvent(ContactEvent.CollisionExit, pair.A, pair.B, Vector3.Zero, []));
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    private static void AddContact(List<ContactPoint> into, uint mask, uint bit, in ContactData.Contact contact, Vector3 origin)
    {
        if ((mask & bit) == 0) return;
        into.Add(new ContactPoint(origin + contact.RelativePosition1.ToNumerics(), contact.Normal.ToNumerics()));
    }

    /// <summary>
    /// Returns a new array, because the other side's Collision goes on using the one passed in.
    /// </summary>
    private static ContactPoint[] Flip(ContactPoint[] contacts)
    {
        var flipped = new ContactPoint[contacts.Length];
        for (int i = 0; i < contacts.Length; i++) flipped[i] = contacts[i] with { Normal = -contacts[i].Normal };
        return flipped;
    }

    /// <summary>
    /// Trigger overlaps are tested here, on every trigger each step, rather than through the solver: Jitter has no
    /// triggers, skips pairs of resting bodies, and never pairs a kinematic body with a static one.
    /// </summary>
    private void FindTriggers()
    {
        _triggeringNext.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var trigger = _colliders[i];
            if (!trigger.IsTrigger || trigger.Handle is not { } handle) continue;
            foreach (var shape in trigger.Shapes)
            {
                _query.Clear();
                var box = shape.WorldBoundingBox;
                // This finds only overlapping bounding boxes; the exact shape test comes last,
                // after the cheaper filters.
                _world.DynamicTree.Query(_query, box);
                foreach (var proxy in _query)
                {
                    if (proxy is not RigidBodyShape otherShape || !_shapeOwners.TryGetValue(otherShape, out var other)) continue;
                    // Colliders on the same body never trigger each other.
                    if (other == trigger || other.Handle is not { } otherHandle || otherHandle == handle) continue;
                    // Two static colliders raise no trigger events, so at least one side needs a
                    // rigid body.
                    if (handle.Owner == null && otherHandle.Owner == null) continue;
                    if (!LayersCollide(trigger, other)) continue;
                    var pair = Pair.Of(trigger, other);
                    // The pair may already be known through another shape, or from the other side
                    // when both are triggers; checking that first saves the exact test.
                    if (_triggeringNext.Contains(pair) || !Overlap(shape, otherShape)) continue;
                    _triggeringNext.Add(pair);
                    if (!_triggering.Contains(pair)) _events.Add(new PendingEvent(ContactEvent.TriggerEnter, pair.A, pair.B, Vector3.Zero, []));
                }
            }
        }
        foreach (var pair in _triggering)
            if (!_triggeringNext.Contains(pair)) _events.Add(new PendingEvent(ContactEvent.TriggerExit, pair.A, pair.B, Vector3.Zero, []));
        (_triggering, _triggeringNext) = (_triggeringNext, _triggering);
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        JQuaternion oa = bodyA.Orientation, ob = bodyB.Orientation;
        JVector pa = bodyA.Position, pb = bodyB.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>A collider leaving the simulation ends its contacts without notifications.</summary>
    private void ForgetPairs(Collider collider)
    {
        _touching.RemoveWhere(p => p.A == collider || p.B == collider);
        _triggering.RemoveWhere(p => p.A == collider || p.B == collider);
    }

    private void DispatchEvents()
    {
        if (_events.Count == 0) return;
        // Hooks run user code, so the queue is copied and emptied first; anything queued meanwhile
        // waits for the next dispatch.
        var events = _events.ToArray();
        _events.Clear();
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case ContactEvent.CollisionEnter:
                {
                    // Queued normals point from A to B, which is what B needs, since a Collision's
                    // normal points towards its own side. For a ball A on a floor B, the queued
                    // (0, -1, 0) reaches the ball as (0, 1, 0). The velocity works the other way
                    // round: B's minus A's is A's view, so B gets it negated.
                    var forA = new Collision(e.A, e.B, e.RelativeVelocity, Flip(e.Contacts));
                    var forB = new Collision(e.B, e.A, -e.RelativeVelocity, e.Contacts);
                    Send(e.A, b => b.CallOnCollisionEnter(forA));
                    Send(e.B, b => b.CallOnCollisionEnter(forB));
                    break;
                }
                case ContactEvent.CollisionExit:
                {
                    var forA = new Collision(e.A, e.B, Vector3.Zero, []);
                    var forB = new Collision(e.B, e.A, Vector3.Zero, []);
                    Send(e.A, b => b.CallOnCollisionExit(forA));
                    Send(e.B, b => b.CallOnCollisionExit(forB));
                    break;
                }
                case ContactEvent.TriggerEnter:
                    // Both sides are told, whichever of them is the trigger, and each receives the
                    // other's collider.
                    Send(e.A, b => b.CallOnTriggerEnter(e.B));
                    Send(e.B, b => b.CallOnTriggerEnter(e.A));
                    break;
                case ContactEvent.TriggerExit:
                    Send(e.A, b => b.CallOnTriggerExit(e.B));
                    Send(e.B, b => b.CallOnTriggerExit(e.A));
                    break;
            }
        }
    }

    /// <summary>Calls the hook on the enabled behaviours of the collider's object, and of its body's object if that is another.</summary>
    private void Send(Collider side, Action<Behaviour> hook)
    {
        // Checked at the moment of sending, because a hook called earlier in the same dispatch may
        // have destroyed or deactivated this object.
        if (!side.IsAlive || side.SceneObjectOrNull is not { ActiveInHierarchy: true } owner) return;
        SendTo(owner, hook);
        if (side.AttachedRigidBody is { } rb && rb.SceneObject != owner) SendTo(rb.SceneObject, hook);
    }

    private void SendTo(SceneObject target, Action<Behaviour> hook)
    {
        // A hook may add or remove components, so a copy is walked; the enabled check just before
        // each call skips a behaviour that an earlier hook switched off.
        foreach (var component in target.Components.ToArray())
        {
            if (component is Behaviour { IsActiveAndEnabled: true } b) _engine.Lifecycle.Call(b, hook);
        }
    }
}
