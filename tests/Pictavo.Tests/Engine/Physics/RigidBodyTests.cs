/*
 * Steps the physics engine and reads back positions, velocities and sleep state to check how rigid
 * bodies behave. A test builds its own PhysicsFixture, adds boxes, sets gravity, velocity, forces
 * or constraints, and lets time pass with RunSeconds or Engine.Step before it asserts. Contact
 * tests add a floor and accept small ranges, while the explosion, drag and force tests set gravity
 * to zero so that the velocity shows only the effect under test. The fixture is disposed at the
 * end of its scope, so no simulation state passes from one test to the next.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Physics;

namespace Pictavo.Tests.Engine.Physics;

public sealed class RigidBodyTests
{
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.25f)]
    public void DroppedBox_LandsAndComesToRest_OnFloor_AtItsScaledHalfHeight(float scale, float restingY)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box("Box", new Vector3(0.3f, 4, -0.2f));
        box.Transform.LocalScale = new Vector3(scale);
        var rb = box.GetComponent<RigidBody>()!;

        f.RunSeconds(6);

        // The resting height is half the scale, so a box at scale 2 rests with its centre at 1.
        // The range allows 0.03 of sinking into the floor but only 0.01 of hovering above it.
        Assert.InRange(box.Transform.Position.Y, restingY - 0.03f, restingY + 0.01f);
        Assert.InRange(rb.Velocity.Length(), 0f, 0.05f);
        Assert.True(rb.IsSleeping);
        Assert.InRange(MathUtil.Angle(box.Transform.Rotation, Quaternion.Identity), 0f, 1f);
    }

    [Fact]
    public void Gravity_SetOnSleepingBody_WakesIt_AndResetRestoresTheFall()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box("Box", new Vector3(0, 0.5f, 0));
        var rb = box.GetComponent<RigidBody>()!;
        f.RunSeconds(4);
        Assert.True(rb.IsSleeping);

        // The box is asleep here, so it can rise only if the gravity change wakes it. Half a
        // second at 9.81 upwards covers about 0.5 * 9.81 * 0.25 = 1.23, which takes the centre
        // from 0.5 to about 1.7, past the 1.5 limit below.
        f.Physics.Gravity = new Vector3(0, 9.81f, 0);
        f.RunSeconds(0.5f);
        Assert.False(rb.IsSleeping);
        Assert.True(box.Transform.Position.Y > 1.5f, $"rose to {box.Transform.Position.Y}");

        // The box is still moving up at about 4.9 per second, so it climbs for another half second
        // before it falls; four seconds leave time to land and settle.
        f.Physics.Gravity = new Vector3(0, -9.81f, 0);
        f.RunSeconds(4);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.51f);
    }

    [Fact]
    public void Explosion_PushesBodiesAwayFromItsCentre_WeakerFurtherOut_NothingBeyondRadius()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var centre = new Vector3(1, 2, 3);
        // The distances from the centre are 1, 2, about 2.83 and 6. With a radius of 5 the first
        // three must get falling speeds and the last one none.
        var offsets = new[] { new Vector3(1, 0, 0), new Vector3(0, 0, -2), new Vector3(-2, 2, 0), new Vector3(0, 0, 6) };
        var bodies = offsets.Select((o, i) => f.Box("B" + i, centre + o).GetComponent<RigidBody>()!).ToArray();
        f.RunSeconds(0.1f);

        foreach (var rb in bodies) rb.AddExplosionForce(10, centre, 5, 0, ForceMode.Impulse);

        var speeds = new float[bodies.Length];
        for (int i = 0; i < bodies.Length; i++)
        {
            var v = bodies[i].Velocity;
            speeds[i] = v.Length();
            // Body 3 is left out because its velocity is zero, and normalizing a zero vector gives
            // NaN.
            if (i < 3) Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(offsets[i])) > 0.999f, $"body {i} moves along {v}");
        }
        Assert.True(speeds[0] > speeds[1] && speeds[1] > speeds[2] && speeds[2] > 0, string.Join(", ", speeds));
        // The falloff is linear: at distance 1 of 5 the impulse of 10 keeps four fifths, which
        // gives a speed of 8.
        Assert.Equal(10f * (1 - 1f / 5), speeds[0], 3);
        Assert.Equal(0f, speeds[3]);

        f.RunSeconds(0.5f);
        Assert.True(Vector3.Distance(bodies[0].Transform.Position, centre) > 2f);
    }

    [Fact]
    public void Explosion_UpwardsModifier_LiftsABodyLevelWithTheCentre()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var rb = f.Box("B", new Vector3(1, 0, 0)).GetComponent<RigidBody>()!;
        // A radius of 0 means no falloff, so the full impulse of 1 arrives as a speed of 1. The
        // modifier acts as if the centre lay 0.3 lower: the push runs along (1, 0.3, 0), hence the
        // Y to X ratio of 0.3.
        rb.AddExplosionForce(1, Vector3.Zero, 0, 0.3f, ForceMode.Impulse);
        var v = rb.Velocity;
        Assert.True(v.X > 0 && v.Y > 0, v.ToString());
        Assert.Equal(0.3f, v.Y / v.X, 3);
        Assert.Equal(1f, v.Length(), 3);
    }

    [Theory]
    [InlineData(RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ, true)]
    [InlineData(RigidBodyConstraints.FreezeRotation, false)]
    public void FrozenRotationAxes_DoNotTurn_UnderTorqueAndImpacts(RigidBodyConstraints constraints, bool turnsAboutY)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box("Box", new Vector3(0, 0.6f, 0));
        var rb = box.GetComponent<RigidBody>()!;
        rb.Constraints = constraints;
        // The hammer's centre is 0.3 off the box's centre in Z, so the hit also tries to turn the
        // box about Y. At speed 8 it closes the gap of 2 in about a quarter of a second, well
        // within the 60 frames.
        var hammer = f.Box("Hammer", new Vector3(-3, 0.9f, 0.3f));

        rb.AddTorque(new Vector3(4, 4, 4), ForceMode.Impulse);
        hammer.GetComponent<RigidBody>()!.Velocity = new Vector3(8, 0, 0);
        for (int i = 0; i < 60; i++)
        {
            // This torque keeps trying to tip the box about X and Z, the axes frozen in both
            // cases. It leaves Y out, so any yaw comes from the first impulse and the impacts.
            rb.AddTorque(new Vector3(3, 0, -3));
            f.Engine.Step(1 / 60f);
            var up = box.Transform.Up;
            // Checking each frame catches a tilt that a later contact would undo. A value of
            // 0.9999 is a lean of about 0.8 degrees.
            Assert.True(up.Y > 0.9999f, $"frame {i}: up {up}");
        }
        float yaw = MathUtil.Angle(box.Transform.Rotation, Quaternion.Identity);
        Assert.Equal(turnsAboutY, yaw > 5f);
    }

    [Fact]
    public void Drag_SlowsPerSecond_WhateverTheStepLength()
    {
        // Builds a separate simulation for each step length, so the two runs differ only in
        // FixedDeltaTime.
        float SpeedAfterOneSecond(float step)
        {
            using var f = new PhysicsFixture();
            f.Engine.Time.FixedDeltaTime = step;
            f.Physics.Gravity = Vector3.Zero;
            var rb = f.Box("B", Vector3.Zero).GetComponent<RigidBody>()!;
            rb.Drag = 1;
            rb.Velocity = new Vector3(10, 0, 0);
            f.RunSeconds(1, 100);
            return rb.Velocity.X;
        }
        float coarse = SpeedAfterOneSecond(0.02f), fine = SpeedAfterOneSecond(0.01f);
        // Continuous decay at drag 1 leaves 10 / e, about 3.68, after one second. The margin of
        // 0.2 admits a per-step approximation: multiplying by 0.98 fifty times, for example, gives
        // 3.64.
        Assert.InRange(coarse, 10 * MathF.Exp(-1) - 0.2f, 10 * MathF.Exp(-1) + 0.2f);
        Assert.Equal(coarse, fine, 0.1f);
    }

    [Fact]
    public void ContinuousForce_AddedEachStep_AcceleratesAsForceOverMass()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var o = f.Box("B", Vector3.Zero);
        var pusher = o.AddComponent<Pusher>();
        var rb = o.GetComponent<RigidBody>()!;
        rb.Mass = 2;
        rb.AngularDrag = 0;
        pusher.Force = new Vector3(0, 0, 4);
        f.RunSeconds(1);
        // A force of 4 on a mass of 2 accelerates by 2 per second, so one second from rest gives
        // 2.
        Assert.Equal(2f, rb.Velocity.Z, 1);
    }

    /// <summary>
    /// Adds the force from FixedUpdate so that it is renewed with the fixed steps during the run;
    /// the expected speed needs it to act for the whole second.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public Vector3 Force;
        protected override void FixedUpdate() => GetComponent<RigidBody>()!.AddForce(Force);
    }
}
