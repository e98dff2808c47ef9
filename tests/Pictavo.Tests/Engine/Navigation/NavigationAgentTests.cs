/*
 * Drives a navigation agent over empty ground and checks its path, speed, turning and stopping.
 * Agent builds a physics fixture with one agent at height 0.2, and the caller disposes the
 * fixture. Each test sets a destination, advances the engine by fixed steps and reads the agent's
 * velocity and transform.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Navigation;

using Pictavo.Tests.Engine.Physics;

namespace Pictavo.Tests.Engine.Navigation;

public sealed class NavigationAgentTests
{
    private static (PhysicsFixture F, NavigationAgent Agent) Agent(float acceleration, float stopping = 0)
    {
        var f = new PhysicsFixture();
        var o = f.Engine.CreateObject("Robot");
        o.Transform.Position = new Vector3(0, 0.2f, 0);
        var agent = o.AddComponent<NavigationAgent>();
        agent.Speed = 2;
        agent.AngularSpeed = 90;
        agent.Acceleration = acceleration;
        agent.StoppingDistance = stopping;
        return (f, agent);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(4f, 0f)]
    [InlineData(4f, 1.5f)]
    public void Agent_GoesStraightToTheDestination_OnTheGround_AndStopsAtTheStoppingDistance(float acceleration, float stopping)
    {
        var (f, agent) = Agent(acceleration, stopping);
        using var _ = f;
        // The destination's height of 3 is ignored. Over the ground the way is 10 long (6 and 8 at
        // a right angle), about 5 s at speed 2, so the 8.5 s run below leaves time to brake.
        agent.SetDestination(new Vector3(6, 3, 8));
        f.RunSeconds(0.5f);
        Assert.InRange(agent.Velocity.Length(), 0.1f, 2.0001f);
        Assert.Equal(0.2f, agent.Transform.Position.Y, 5);

        f.RunSeconds(8);
        Assert.Equal(stopping, agent.RemainingDistance, 2);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        var flat = Vector3.Normalize(new Vector3(6, 0, 8));
        Assert.True(Vector3.Dot(agent.Transform.Forward, flat) > 0.999f, $"faces {agent.Transform.Forward}");
        Assert.Equal(0.2f, agent.Transform.Position.Y, 5);
    }

    [Fact]
    public void Agent_TopSpeedAndTurnRate_AreLimited_AndStopHoldsItUntilResumed()
    {
        var (f, agent) = Agent(0);
        using var _ = f;
        agent.SetDestination(new Vector3(0, 0, -20));
        f.Engine.Step(0.1f);
        // With an acceleration of 0 the agent has its full speed after the first step instead of
        // never moving.
        Assert.Equal(2f, agent.Velocity.Length(), 4);
        // Turning half round at 90 degrees per second takes two seconds.
        Assert.InRange(MathUtil.Angle(agent.Transform.Rotation, Quaternion.Identity), 8.9f, 9.1f);

        agent.IsStopped = true;
        var held = agent.Transform.Position;
        // The destination stays set while the agent is held, so clearing IsStopped is enough to
        // send it on, 2 units in the next second.
        f.RunSeconds(1);
        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        agent.IsStopped = false;
        f.RunSeconds(1);
        Assert.Equal(held.Z - 2, agent.Transform.Position.Z, 2);
    }
}
