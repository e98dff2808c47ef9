/*
 * Tests small scene helpers: weighted random choice, per-frame rotation, gravity reset, timed
 * removal of an effect object, trigger and collision events, and an agent that follows a target.
 * The component tests create a PhysicsFixture, add the component to an object in its engine, run a
 * known number of frames or seconds and check the state that results. The weighted choice is
 * tested mainly without an engine, by handing draws straight to IndexOf.
 */
using System.Numerics;
using Pictavo.App.Core;
using Pictavo.Engine;
using Pictavo.Engine.Navigation;
using Pictavo.Engine.Physics;

using Pictavo.Tests.Engine.Physics;

namespace Pictavo.Tests.App.Core;

public sealed class SceneUtilityTests
{
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1f, 0)]
    [InlineData(1.5f, 1)]
    [InlineData(2f, 1)]
    [InlineData(3f, 2)]
    [InlineData(4f, 2)]
    [InlineData(0f, 0)]
    public void WeightedRandom_OneOneTwo_MapsDrawsToIndices(float r, int index)
    {
        var weighted = new WeightedRandom([1, 1, 2], new Random(1));
        // CDF holds the running sums 1, 1 + 1 and 1 + 1 + 2. A draw belongs to the first sum that
        // is not below it, so 1.5 and 2 both give index 1, while 3 gives index 2.
        Assert.Equal([1f, 2f, 4f], weighted.CDF);
        Assert.Equal(index, weighted.IndexOf(r));
    }

    [Fact]
    public void WeightedRandom_ZeroWeight_IsOnlyReturnedOnAnExactTie_AndBadWeightsAreRefused()
    {
        var weighted = new WeightedRandom([1, 0, 1], new Random(1));
        Assert.Equal([1f, 1f, 2f], weighted.CDF);
        Assert.Equal(2, weighted.IndexOf(1.01f));
        Assert.Equal(0, weighted.IndexOf(0.99f));
        // The first two sums are both 1, so a draw of exactly 1 matches either entry and the test
        // accepts both.
        Assert.Contains(weighted.IndexOf(1f), new[] { 0, 1 });

        using var f = new PhysicsFixture();
        var drawn = new int[3];
        var fromEngine = new WeightedRandom([1, 0, 3], f.Engine.Random);
        // Weights 1 and 3 should share 4000 draws as about 1000 to 3000. The range around the
        // ratio of 3 leaves room for random scatter.
        for (int i = 0; i < 4000; i++) drawn[fromEngine.GetIndex()]++;
        Assert.Equal(0, drawn[1]);
        Assert.InRange(drawn[2] / (float)drawn[0], 2.5f, 3.5f);

        Assert.Throws<ArgumentException>(() => new WeightedRandom([], new Random()));
        Assert.Throws<ArgumentException>(() => new WeightedRandom([1, -1], new Random()));
        Assert.Throws<ArgumentException>(() => new WeightedRandom([float.NaN], new Random()));
    }

    [Theory]
    [InlineData(60f, 60f)]
    [InlineData(30f, 30f)]
    public void Rotator_TurnsPerFrame_SoItsSpeedFollowsTheFrameRate(float fps, float degreesPerSecond)
    {
        using var f = new PhysicsFixture();
        var o = f.Engine.CreateObject("Spinner");
        o.Transform.Rotation = MathUtil.Euler(20, 0, 0);
        o.AddComponent<Rotator>().ySpeed = 1;
        // A ySpeed of 1 means one degree per frame, so one second gives 60 degrees at 60 fps but
        // only 30 at 30 fps.
        f.RunSeconds(1, fps);
        // About its own y axis: the object's up stays where the tilt put it.
        var expected = MathUtil.Euler(20, 0, 0) * MathUtil.Euler(0, degreesPerSecond, 0);
        Assert.InRange(MathUtil.Angle(o.Transform.Rotation, expected), 0f, 0.05f);
    }

    [Fact]
    public void ResetGravity_WithItsDefault_RestoresDownwardGravity_AfterAnotherSceneChangedIt()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = new Vector3(0, 2, 0);
        f.Engine.CreateObject("Gravity").AddComponent<ResetGravity>();
        f.Engine.Step(1 / 60f);
        Assert.Equal(new Vector3(0, -9.81f, 0), f.Physics.Gravity);
    }

    [Fact]
    public void ParticleDestroyer_DestroysItsObject_TheDurationAfterTheFirstFrame()
    {
        using var f = new PhysicsFixture();
        var fx = f.Engine.CreateObject("Splash");
        fx.AddComponent<FakeParticles>().Duration = 0.5f;
        fx.AddComponent<ParticleDestroyer>();
        // Half a second is 30 frames at this rate. After 29 the object must still live, and three
        // more pass the limit even though the count begins at the first frame.
        f.Engine.Run(29, 1 / 60f);
        Assert.True(fx.IsAlive);
        f.Engine.Run(3, 1 / 60f);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void TriggerEventSender_RaisesItsEvents_WithTheOtherColliderAndTheCollision()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var zone = f.Box("Zone", new Vector3(0, 1, 0), body: false, size: new Vector3(3, 2, 3));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        // The box falls from y 3 through the trigger zone before it reaches the floor, which fixes
        // the order of the two events.
        var box = f.Box("Box", new Vector3(0, 3, 0));
        var sender = box.AddComponent<TriggerEventSender>();
        var seen = new List<string>();
        sender.onTriggerEnter += c => seen.Add("trigger " + c.Name);
        sender.onCollisionEnter += c => seen.Add("collision " + c.Collider.Name);
        f.RunSeconds(2);
        Assert.Equal(["trigger Zone", "collision Floor"], seen);
    }

    [Fact]
    public void CircleRunner_ResumesTheAgent_AndChasesTheMovingTarget()
    {
        using var f = new PhysicsFixture();
        var target = f.Engine.CreateObject("Target");
        target.Transform.Position = new Vector3(5, 0, 0);
        var runner = f.Engine.CreateObject("Runner");
        var agent = runner.AddComponent<NavigationAgent>();
        agent.IsStopped = true;
        agent.Speed = 4;
        runner.AddComponent<CircleRunner>().target = target.Transform;
        // At speed 4 the 5 units take at least 1.25 s and the 6 units of the second leg 1.5 s, so
        // 2 s are enough for each.
        f.RunSeconds(2);
        Assert.False(agent.IsStopped);
        Assert.True(Vector3.Distance(runner.Transform.Position, target.Transform.Position) < 0.01f);

        target.Transform.Position = new Vector3(5, 0, 6);
        f.RunSeconds(2);
        Assert.True(Vector3.Distance(runner.Transform.Position, target.Transform.Position) < 0.01f);
    }

    /// <summary>
    /// Supplies the duration that ParticleDestroyer waits for, so the test needs no real particle
    /// system.
    /// </summary>
    private sealed class FakeParticles : Behaviour, IHasDuration
    {
        public float Duration { get; set; }
    }
}
