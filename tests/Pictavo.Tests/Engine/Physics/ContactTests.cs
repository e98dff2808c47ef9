/*
 * Checks which contact and pointer notifications objects receive, and when colliders take part in
 * the physics world at all. Each test builds a scene with PhysicsFixture, attaches
 * ContactRecorders before the first step, advances the engine and compares the recorded lines. The
 * lists are compared whole, so a repeated or extra notification fails a test just as a missing one
 * does.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Physics;

namespace Pictavo.Tests.Engine.Physics;

public sealed class ContactTests
{
    [Fact]
    public void Trigger_FiresOncePerEntry_AlsoForABodyThatFellAsleepInside()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        // The zone reaches from y = 0 to y = 2, so a unit box resting on the floor with its centre
        // at 0.5 lies wholly inside it.
        var zone = f.Box("Zone", new Vector3(0, 1, 0), body: false, size: new Vector3(4, 2, 4));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var box = f.Box("Box", new Vector3(0, 5, 0));
        var boxLog = box.AddComponent<ContactRecorder>();
        var rb = box.GetComponent<RigidBody>()!;

        // Eight seconds let the box land and fall asleep. A sleeping body must neither leave the
        // zone nor enter it again.
        f.RunSeconds(8);
        Assert.True(rb.IsSleeping);
        // The box also records its collision with the floor, so only its trigger lines are
        // compared.
        Assert.Equal(["Box trigger+ Zone"], boxLog.Events.Where(e => e.Contains("trigger")));
        Assert.Equal(["Zone trigger+ Box"], zoneLog.Events);

        // x = 8 is outside the zone, which ends at 2, but still above the floor, which ends at 10.
        rb.MovePosition(new Vector3(8, 0.5f, 0));
        f.RunSeconds(0.1f);
        rb.MovePosition(new Vector3(1, 0.5f, 1));
        f.RunSeconds(3);

        Assert.Equal(["Zone trigger+ Box", "Zone trigger- Box", "Zone trigger+ Box"], zoneLog.Events);
    }

    [Fact]
    public void KinematicTrigger_MovedByCode_ThroughAStaticCollider_EntersAndExitsOnce()
    {
        using var f = new PhysicsFixture();
        var wall = f.Box("Wall", new Vector3(0, 0, 5), body: false);
        var bullet = f.Engine.CreateObject("Bullet");
        bullet.AddComponent<SphereCollider>().IsTrigger = true;
        var rb = bullet.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        var log = bullet.AddComponent<ContactRecorder>();
        var wallLog = wall.AddComponent<ContactRecorder>();

        // The bullet travels 12 units in steps of 0.1, right through the wall between z = 4.5 and
        // 5.5. It moves by its transform alone, so contacts have to be found without any velocity
        // on the body.
        for (int i = 0; i < 120; i++)
        {
            bullet.Transform.Position += new Vector3(0, 0, 0.1f);
            f.Engine.Step(1 / 60f);
        }

        Assert.Equal(["Bullet trigger+ Wall", "Bullet trigger- Wall"], log.Events);
        Assert.Equal(["Wall trigger+ Bullet", "Wall trigger- Bullet"], wallLog.Events);
    }

    [Fact]
    public void Collision_ReportsImpactVelocity_ContactAndNormal_ToBothObjects_AndExitWhenSeparated()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorLog = floor.AddComponent<ContactRecorder>();
        var ball = f.Engine.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 2.5f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<RigidBody>();
        var ballLog = ball.AddComponent<ContactRecorder>();

        f.RunSeconds(1.5f);

        Assert.Equal(["Ball collision+ Floor"], ballLog.Events);
        Assert.Equal(["Floor collision+ Ball"], floorLog.Events);
        // The ball's centre falls from 2.5 to its radius of 0.5, so 2 units; the square root of 2
        // × 9.81 × 2 gives about 6.26 units per second.
        float impact = MathF.Sqrt(2 * 9.81f * 2f);
        var seenByBall = ballLog.Collisions[0];
        // The value is the other object's velocity minus the receiver's own, so the falling ball
        // sees the floor coming up with a positive Y.
        Assert.InRange(seenByBall.RelativeVelocity.Y, impact - 0.5f, impact + 0.3f);
        Assert.InRange(MathF.Abs(seenByBall.RelativeVelocity.X) + MathF.Abs(seenByBall.RelativeVelocity.Z), 0f, 0.01f);
        Assert.Equal(-seenByBall.RelativeVelocity, floorLog.Collisions[0].RelativeVelocity);
        // RigidBody is that of the other object: the floor is given the ball's body, and the ball
        // gets null because the floor has none.
        Assert.Same(rb, floorLog.Collisions[0].RigidBody);
        Assert.Null(seenByBall.RigidBody);
        var contact = Assert.Single(seenByBall.Contacts);
        Assert.InRange(contact.Point.Y, -0.1f, 0.05f);
        // The normal points towards the object that is notified, up for the ball and down for the
        // floor.
        Assert.InRange(contact.Normal.Y, 0.99f, 1f);
        Assert.InRange(floorLog.Collisions[0].Contacts[0].Normal.Y, -1f, -0.99f);

        rb.MovePosition(new Vector3(0, 5, 0));
        f.RunSeconds(0.1f);
        Assert.Equal(["Ball collision+ Floor", "Ball collision- Floor"], ballLog.Events);
        Assert.Equal(["Floor collision+ Ball", "Floor collision- Ball"], floorLog.Events);
    }

    [Fact]
    public void IgnoredLayerPair_FallsThrough_AndNeverTouches()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        floor.Layer = 9;
        var box = f.Box("Box", new Vector3(0, 2, 0));
        box.Layer = 8;
        var log = box.AddComponent<ContactRecorder>();
        f.Physics.IgnoreLayerCollision(8, 9);

        f.RunSeconds(1.5f);

        // Free fall for 1.5 s covers about 11 units, so a box still above −2 was held up by
        // something.
        Assert.True(box.Transform.Position.Y < -2, $"at {box.Transform.Position.Y}");
        Assert.Empty(log.Events);
        // The layers are asked for in the opposite order, since an ignored pair holds both ways.
        Assert.True(f.Physics.GetIgnoreLayerCollision(9, 8));
    }

    [Fact]
    public void Deactivated_Destroyed_AndCopiedObjects_LeaveAndJoinTheWorld()
    {
        using var f = new PhysicsFixture();
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        var target = f.Box("Target", Vector3.Zero, body: false);
        Assert.True(f.Physics.Raycast(ray, out _));

        target.SetActive(false);
        f.Engine.Step(1 / 60f);
        Assert.False(f.Physics.Raycast(ray, out _));
        // BodyCount includes colliders without a RigidBody: this target has none, yet it counts as
        // one whenever it is active.
        Assert.Equal(0, f.Physics.BodyCount);

        target.SetActive(true);
        var copy = f.Engine.Instantiate(target);
        // The copy is moved aside so that each ray can meet only one of the two boxes.
        copy.Transform.Position = new Vector3(3, 0, 0);
        f.Engine.Step(1 / 60f);
        Assert.Equal(2, f.Physics.BodyCount);
        Assert.True(f.Physics.Raycast(new Ray(new Vector3(3, 0, -10), Vector3.UnitZ), out var hit));
        Assert.Same(copy, hit.SceneObject);

        f.Engine.Destroy(target);
        f.Engine.Step(1 / 60f);
        Assert.False(f.Physics.Raycast(ray, out _));
        Assert.Equal(1, f.Physics.BodyCount);
    }

    [Fact]
    public void PointerDownAndUp_GoToTheTouchedCollider_NotThroughTheInterface()
    {
        using var f = new PhysicsFixture();
        // Straight down from one unit per pixel above the table.
        f.Physics.PointerRay = p => new Ray(new Vector3(p.X / 100f, 10, p.Y / 100f), -Vector3.UnitY);
        var card = f.Box("Card", new Vector3(2, 0, 2), body: false);
        var log = card.AddComponent<ContactRecorder>();
        var input = f.Engine.SimulatedInput;
        int height = f.Engine.Screen.Height;

        // SetTouch counts y from the top and PointerRay gets it from the bottom, so height − 200
        // arrives as 200 and the ray comes down at (2, 2), on the card.
        input.SetTouch(0, new Vector2(200, height - 200));
        f.Engine.Step(1 / 60f);
        // The finger slides to (6, 6), off the card, before it lifts; the up still goes to the
        // object that took the down.
        input.SetTouch(0, new Vector2(600, height - 600));
        f.Engine.Step(1 / 60f);
        input.ReleaseTouch(0);
        f.Engine.Step(1 / 60f);
        Assert.Equal(["Card down", "Card up"], log.Events);

        f.Engine.Input.PointerOverInterface = true;
        input.SetTouch(0, new Vector2(200, height - 200));
        f.Engine.Step(1 / 60f);
        input.ReleaseTouch(0);
        f.Engine.Step(1 / 60f);
        Assert.Equal(["Card down", "Card up"], log.Events);
    }

    [Fact]
    public void QueryOnlyCollider_IsHitByRays_ButStopsNothing_UntilMadeSolid()
    {
        using var f = new PhysicsFixture();
        var shelf = f.Box("Shelf", new Vector3(0, 1, 0), body: false, size: new Vector3(4, 0.2f, 4));
        var collider = shelf.GetComponent<BoxCollider>()!;
        collider.QueryOnly = true;
        var shelfLog = shelf.AddComponent<ContactRecorder>();
        var ball = f.Engine.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<RigidBody>();

        // The ray at x = 1.5 meets the shelf, which ends at 2, but stays clear of the ball above
        // its middle.
        Assert.True(f.Physics.Raycast(new Ray(new Vector3(1.5f, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Same(collider, hit.Collider);
        f.RunSeconds(1);
        Assert.True(ball.Transform.Position.Y < 0.5f, $"ball at {ball.Transform.Position}");
        Assert.Empty(shelfLog.Events);

        collider.QueryOnly = false;
        ball.Transform.Position = new Vector3(0, 3, 0);
        // Without this the ball would start its second fall with the speed gained in the first,
        // almost 10 units per second.
        ball.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        f.RunSeconds(1.5f);
        // At rest the centre is at 1.35: the shelf's top at 1.1 plus the radius of 0.25.
        Assert.InRange(ball.Transform.Position.Y, 1.2f, 1.5f);
        Assert.Equal(["Shelf collision+ Ball"], shelfLog.Events);
    }

    [Fact]
    public void AWorldPreparedAhead_IsTakenByTheNextEngine_AndSimulatesAsAnyOther()
    {
        // This has to run before the fixture is built, because the fixture's constructor creates
        // the physics module that takes the prepared world.
        PhysicsModule.Prepare();
        using var f = new PhysicsFixture();
        var floorLog = f.Floor().AddComponent<ContactRecorder>();
        var box = f.Box("Box", new Vector3(0, 2, 0));

        f.RunSeconds(2);

        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(["Floor collision+ Box"], floorLog.Events);
    }
}
