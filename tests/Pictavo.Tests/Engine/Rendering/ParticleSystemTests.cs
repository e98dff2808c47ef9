/*
 * Runs particle systems inside a headless engine with a fixed time step and checks how many
 * particles live, and which play state is reported, at chosen moments. Each test configures a
 * system through Make, advances the engine by whole steps of Dt, then reads the counts and flags.
 * Lifetimes and durations are picked so that the checks fall clearly before or after an event. The
 * engine belongs to one test instance and is disposed with it.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.Engine.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly EngineHost _engine = new(new EngineOptions { LogToConsole = false, Seed = 7 });

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The object is switched off before the component is added, so setup finishes before the
    /// system wakes. Switching it on then starts play with the final values; on an active object
    /// the burst could be emitted with the defaults.
    /// </summary>
    private ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var o = _engine.CreateObject("fx");
        o.SetActive(false);
        var p = o.AddComponent<ParticleSystem>();
        setup(p);
        o.SetActive(true);
        return p;
    }

    [Fact]
    public void NonLoopingBurst_PlaysForItsDuration_ThenStopsWhenTheLastParticleDies()
    {
        var p = Make(p => { p.Looping = false; p.Duration = 1f; p.StartLifetime = 0.5f; p.BurstCount = 12; p.EmissionRate = 0; });
        Assert.True(p.IsPlaying);
        Assert.Equal(12, p.ParticleCount);

        _engine.Run(6, Dt);   // 0.6 s: the burst is dead, the play is not over
        Assert.Equal(0, p.ParticleCount);
        Assert.True(p.IsEmitting);

        _engine.Run(5, Dt);   // 1.1 s: past the duration with nothing alive
        Assert.False(p.IsPlaying);
        Assert.True(p.IsStopped);
    }

    [Fact]
    public void Looping_BurstsAgainEachDuration()
    {
        var p = Make(p => { p.Looping = true; p.Duration = 0.5f; p.StartLifetime = 0.3f; p.BurstCount = 5; p.EmissionRate = 0; });
        // The burst lives 0.3 s, so nothing is left at 0.4 s. The fifth step reaches the 0.5 s
        // duration and the next burst appears in that same step.
        _engine.Run(4, Dt);   // 0.4 s: first burst gone
        Assert.Equal(0, p.ParticleCount);
        _engine.Run(1, Dt);   // 0.5 s: second play began
        Assert.Equal(5, p.ParticleCount);
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void Stop_EndsPlaying_LetsParticlesDie_AndPlayRestarts()
    {
        var p = Make(p => { p.Duration = 10f; p.StartLifetime = 0.25f; p.BurstCount = 3; p.EmissionRate = 20; });
        _engine.Run(2, Dt);
        p.Stop();
        Assert.False(p.IsPlaying);
        Assert.True(p.ParticleCount > 0);
        // Stop only ends emission. The youngest particle can live 0.25 s more, and three steps
        // make 0.3 s, so the system then counts as stopped.
        _engine.Run(3, Dt);
        Assert.True(p.IsStopped);

        p.Play();
        // Play emits the burst at once, so three particles exist before the engine takes another
        // step.
        Assert.Equal(3, p.ParticleCount);
        p.Stop(clear: true);
        Assert.True(p.IsStopped);
    }

    [Fact]
    public void Gravity_AndShape_MoveParticlesTheExpectedWay()
    {
        var p = Make(p =>
        {
            p.Looping = false; p.BurstCount = 50; p.EmissionRate = 0; p.StartSpeed = 2; p.GravityModifier = 1; p.ConeAngle = 10;
            // Without automatic play the object can be moved first, and the burst is emitted only
            // by the explicit Play below.
            p.PlayOnAwake = false;
        });
        p.Transform.Position = new Vector3(0, 10, 0);
        p.Play();
        _engine.Run(5, Dt);
        // After 0.5 s at speed 2 a particle has flown 1 unit. Tilted by the full 10 degrees it
        // still covers about 0.98 along Z, and its upward speed of at most 0.35 cannot lift the
        // fall above -4.
        foreach (var q in p.Particles)
        {
            Assert.True(q.Velocity.Y < -4f);              // about -9.81 * 0.5
            Assert.True(q.Position.Z > 0.8f);             // flew along +Z within the cone
            Assert.True(MathF.Abs(q.Position.X) < 0.5f + 1f);
        }
        Assert.Equal(50, p.ParticleCount);
    }
}
