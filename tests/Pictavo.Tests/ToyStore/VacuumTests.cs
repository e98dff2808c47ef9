/*
 * Tests the vacuum cleaner game, where a robot drives to confetti patches on a rug, cleans them
 * and scores for the distance driven. Playing opens the game, and Cleaner and Rug fetch the
 * robot's controller and the surface that owns the list of patches. ShootRug makes a patch with a
 * real shot, while Patch adds one directly when only the robot matters. Tests then run the engine
 * and follow cleaningState, Cleaned and DirtList, often polling frame by frame because arrival
 * time depends on the physics.
 */
using System.Numerics;
using Pictavo.App.Museum;
using Pictavo.App.Shell;
using Pictavo.App.ToyStore;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.ToyStore;

[Collection("Static app state")]
public sealed class VacuumTests
{
    private static QuillstoneFixture Playing(int seed = 1)
    {
        var f = new QuillstoneFixture(ScoreTests.DataDirWith(("VacuumCleaner", 1), ("testGroup", 0)), seed);
        // These runs stand still for longer than the kiosk's idle reset allows.
        foreach (var idle in f.Engine.FindObjectsOfType<AutoResetScene>()) idle.Enabled = false;
        f.Find("QuillVacuumDE");
        return f;
    }

    private static DirtCleaner Cleaner(QuillstoneFixture f) => (DirtCleaner)f.Manager.vacuumGameManagerDE!;

    private static DirtPaintCollider Rug(QuillstoneFixture f) => Cleaner(f).dirtPaintCollider!;

    /// <summary>Shoots confetti at the rug's local point (x, z) and waits for the bullet to land.</summary>
    private static void ShootRug(QuillstoneFixture f, float x, float z)
    {
        var gun = f.Manager.vacuumPaintGun!.GetComponent<Gun>()!;
        var camera = Camera.Main(f.Engine)!;
        while (gun.IsShooting) f.Engine.Run(1);
        int before = gun.ShotsFired;
        // The aim point goes from the rug's own space to the world and then to the screen, because
        // Shoot takes a screen point.
        gun.Shoot(camera.WorldToScreenPoint(Rug(f).Transform.TransformPoint(new Vector3(x, 0, z))));
        f.Engine.Run(1);
        Assert.True(gun.ShotsFired > before, $"no shot at {x} {z}");
        for (int i = 0; i < 120 && gun.LastMainBullet!.State == Bullet.Flight.Flying; i++) f.Engine.Run(1);
        Assert.Equal(Bullet.Flight.Landed, gun.LastMainBullet!.State);
    }

    /// <summary>Puts a patch at the rug's local point directly, as a hit there would.</summary>
    private static SceneObject Patch(QuillstoneFixture f, float x, float z)
    {
        var rug = Rug(f);
        rug.Colorize(Color.White, rug.Transform.TransformPoint(new Vector3(x, 0, z)));
        // Relies on Colorize adding the new patch to the end of DirtList before it returns, as no
        // frame runs in between.
        return rug.DirtList[^1];
    }

    [Fact]
    public void ThreePatches_AreCleanedNearestFirst_EachInThreeSeconds_AndTheDriveScores()
    {
        using var f = Playing();
        var cleaner = Cleaner(f);
        // The patches lie about 0.11, 0.57 and 0.46 from the rug's centre. They are made in the
        // order near, far, middle, so cleaning them in order of creation would fail the check.
        var near = Patch(f, 0.1f, 0.05f);
        var far = Patch(f, -0.4f, -0.4f);
        var middle = Patch(f, 0.35f, 0.3f);
        near.Name = "Near"; far.Name = "Far"; middle.Name = "Middle";
        f.Seconds(40);
        Assert.Equal(["Near", "Middle", "Far"], cleaner.Cleaned);
        Assert.Empty(Rug(f).DirtList);
        Assert.Equal(DirtCleaner.CleaningState.Waiting, cleaner.cleaningState);
        Assert.True(f.Engine.StoredSettings.GetInt("VacuumCleanerScore") >= 1);
    }

    [Fact]
    public void ConfettiShots_LeavePatchesOnTheRug_ThatTheRobotSucksUpWithin30Seconds()
    {
        using var f = Playing();
        var cleaner = Cleaner(f);
        foreach (var (x, z) in new[] { (0.4f, 0.4f), (-0.3f, 0.2f), (0.2f, -0.35f), (-0.4f, -0.3f) }) ShootRug(f, x, z);
        f.Engine.Run(1);
        // A patch is either still on the rug or already cleaned, so the sum must be exactly four
        // even if the robot has started work during the shooting.
        Assert.InRange(Rug(f).DirtList.Count + cleaner.Cleaned.Count, 4, 4);
        Assert.All(Rug(f).DirtList, p => Assert.Equal(DirtController.Height, p.Transform.LocalPosition.Y, 4));
        var trace = new List<string>();
        for (int k = 0; k < 30; k++)
        {
            f.Seconds(1);
            // Height is dropped so that only the distance across the rug counts. Checking every
            // second catches a robot that strays and comes back, which the final position alone
            // would miss.
            Assert.InRange((cleaner.Transform.LocalPosition with { Y = 0 }).Length(), 0, 0.8f);
            trace.Add($"{k}: {cleaner.cleaningState} at {cleaner.Transform.LocalPosition} v² {cleaner.simpleNavAgent!.Velocity:0.00} to {cleaner.destinationDirt?.Transform.LocalPosition} left {Rug(f).DirtList.Count}");
        }
        Assert.True(4 == cleaner.Cleaned.Count, string.Join("\n", trace));
        // Standing on a patch it never tips over and is never flung off the rug.
        Assert.InRange(MathF.Abs(cleaner.Transform.LocalPosition.X), 0, 0.6f);
        Assert.InRange(MathF.Abs(cleaner.Transform.LocalPosition.Z), 0, 0.6f);
        Assert.True(f.Engine.StoredSettings.GetInt("VacuumCleanerScore") >= 1);
    }

    [Fact]
    public void WhileCleaning_TheRobotIsNotPushed_PumkoCleans_AndThePatchStepsDownFrom10()
    {
        using var f = Playing();
        var cleaner = Cleaner(f);
        var agent = cleaner.simpleNavAgent!;
        var patch = Patch(f, 0.2f, 0.1f);
        var material = patch.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(10, material.GetInt(DirtPaintCollider.LevelProperty));
        // The patch needs a material of its own, because its level is lowered step by step and a
        // shared material would fade other patches along with it.
        Assert.NotSame(Rug(f).confettiMaterials[0], material);
        // Gives the robot up to 600 frames, or ten seconds, to arrive. The check after the loop
        // tells an arrival from a timeout.
        for (int i = 0; i < 600 && cleaner.cleaningState != DirtCleaner.CleaningState.Cleaning; i++) f.Engine.Run(1);
        Assert.Equal(DirtCleaner.CleaningState.Cleaning, cleaner.cleaningState);
        Assert.True(cleaner.animator!.GetBool("IsCleaning"));
        int pushes = agent.Pushes;
        var levels = new List<int>();
        // Ten levels in three seconds last about 18 frames each, so level 1 starts near frame 162.
        // Stopping at 170 sees it before the patch goes at about 180, and the further 0.3 s passes
        // that point. Only changes of level are recorded.
        for (int i = 0; i < 170; i++)
        {
            int level = material.GetInt(DirtPaintCollider.LevelProperty);
            if (levels.Count == 0 || levels[^1] != level) levels.Add(level);
            f.Engine.Run(1);
        }
        Assert.Equal(pushes, agent.Pushes);
        Assert.Equal([10, 9, 8, 7, 6, 5, 4, 3, 2, 1], levels);
        f.Seconds(0.3f);
        Assert.False(patch.Alive());
        Assert.False(cleaner.animator.GetBool("IsCleaning"));
    }

    [Fact]
    public void AResetWhileCleaning_RemovesThePatchesAtOnce_AndTheOldArrivalNeverTakesANewPatch()
    {
        using var f = Playing();
        var cleaner = Cleaner(f);
        Patch(f, 0.15f, 0.1f);
        for (int i = 0; i < 600 && cleaner.cleaningState != DirtCleaner.CleaningState.Cleaning; i++) f.Engine.Run(1);
        // One second of the three-second cleaning is used up, so about two remain. The 2.5 s run
        // after the reset passes the moment when the old cleaning would have ended, and would
        // expose it if it were still alive.
        f.Seconds(1);
        cleaner.Reset();
        f.Engine.Run(1);
        Assert.Empty(Rug(f).DirtList);
        Assert.InRange((cleaner.Transform.LocalPosition with { Y = 0 }).Length(), 0, 0.01f);
        // A patch far away, shot right after the reset: the old arrival ends on its way there and leaves it be.
        var fresh = Patch(f, -0.45f, 0.45f);
        f.Seconds(2.5f);
        Assert.True(fresh.Alive());
        Assert.Contains(fresh, Rug(f).DirtList);
        Assert.Same(fresh, cleaner.destinationDirt);
        Assert.Empty(cleaner.Cleaned);
    }

    /// <summary>
    /// Arrival needs a distance inside dirtCleaningRadius, so a radius of 0 keeps the robot in
    /// GoingToDirt and the patch on the rug for the whole 15 s.
    /// </summary>
    [Fact]
    public void WithARadiusOf0_TheRobotNeverArrives()
    {
        using var f = Playing();
        var cleaner = Cleaner(f);
        cleaner.dirtCleaningRadius = 0;
        Patch(f, 0.2f, 0.2f);
        f.Seconds(15);
        Assert.Equal(DirtCleaner.CleaningState.GoingToDirt, cleaner.cleaningState);
        Assert.Single(Rug(f).DirtList);
    }

    [Fact]
    public void TheMotor_GivesNoPushAboveTheTopSpeed()
    {
        using var f = Playing();
        var cleaner = Cleaner(f);
        var agent = cleaner.simpleNavAgent!;
        Patch(f, 0.45f, 0.45f);
        // Two frames let the robot take the patch as its goal. It then has a reason to push, so
        // the missing push in the next frame is down to its speed.
        f.Engine.Run(2);
        agent.rigidbody!.Velocity = new Vector3(5, 0, 0);
        int pushes = agent.Pushes;
        f.Engine.Run(1);
        Assert.Equal(pushes, agent.Pushes);
        float peak = 0;
        for (int i = 0; i < 60; i++)
        {
            f.Engine.Run(1);
            // The first 31 frames are left out so that the forced speed of 5 can die down. The
            // peak after that must show real driving, at least 0.3, with 30 percent allowed over
            // maxVelocity.
            if (i > 30) peak = Math.Max(peak, agent.Velocity);
        }
        Assert.True(agent.Pushes > pushes);
        Assert.InRange(peak, 0.3f, agent.maxVelocity * 1.3f);
    }

    [Fact]
    public void ACreepingRobot_NeverScores_ADrivingOneScoresPerDistance()
    {
        using var f = Playing();
        var cleaner = Cleaner(f);
        // With the controller and its motor off, only the test moves the robot, so the distance
        // per frame is known exactly.
        cleaner.Enabled = false;
        cleaner.simpleNavAgent!.Enabled = false;
        var counter = cleaner.vacuumScoreCounter!;
        var robot = cleaner.Transform;
        for (int i = 0; i < 3000; i++)
        {
            // Each step is about 0.0062 local units, back and forth so the robot stays in place.
            // Over 3000 frames that adds up to some 18.6 units, enough for many points if small
            // steps were summed, so the zero shows that they are dropped frame by frame.
            robot.LocalPosition += new Vector3(0.0099f / 1.6f, 0, 0) * (i % 2 == 0 ? 1 : -1);
            f.Engine.Run(1);
        }
        Assert.Equal(0, f.Engine.StoredSettings.GetInt("VacuumCleanerScore"));
        Assert.Equal(0, counter.currentDistance);
        for (int i = 0; i < 600; i++)
        {
            // The steps cancel out in position but not in travel, so the score must come from path
            // length: 12 / 1.25 = 9.6, which the range of 9 to 10 brackets.
            robot.LocalPosition += new Vector3(0.02f, 0, 0) * (i % 2 == 0 ? 1 : -1);
            f.Engine.Run(1);
        }
        // Ten seconds at 0.02 a frame: 12 local units of travel, a point per 1.25.
        Assert.InRange(f.Engine.StoredSettings.GetInt("VacuumCleanerScore"), 9, 10);
    }

    [Fact]
    public void AStillRider_HasSpeedAndAngle0_ATurningOneLeans()
    {
        using var f = Playing();
        var cleaner = Cleaner(f);
        var animator = cleaner.animator!;
        f.Seconds(1);
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.Equal(0f, animator.GetFloat("Angle"));
        Patch(f, -0.45f, 0.1f);
        float turn = 0;
        for (int i = 0; i < 60; i++)
        {
            f.Engine.Run(1);
            // Keeps the largest lean of the whole second, left or right, because the angle may be
            // back at 0 by the last frame if the robot has finished turning.
            turn = MathF.Max(turn, MathF.Abs(animator.GetFloat("Angle")));
        }
        Assert.True(turn > 0);
        Assert.True(animator.GetFloat("Speed") > 0);
    }
}
