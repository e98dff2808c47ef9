using System.Numerics;

namespace Pictavo.Engine.Rendering;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of <see cref="ParticleSystem.Radius"/>, within <see cref="ParticleSystem.ConeAngle"/> of the object's forward.</summary>
    Cone,

    /// <summary>From inside a sphere of <see cref="ParticleSystem.Radius"/>, straight outwards.</summary>
    Sphere,
}

/// <summary>
/// Particles simulated on the CPU every frame (headless too) and drawn as camera-facing quads in one batch.
/// </summary>
/// <remarks>
/// A play lasts <see cref="Duration"/> seconds: a burst of <see cref="BurstCount"/> particles at its start and
/// <see cref="EmissionRate"/> per second through it. A looping system starts the next play at once; otherwise it
/// stops emitting and stays playing until its last particle dies. Particles live in world space.
/// </remarks>
public sealed partial class ParticleSystem : Renderer, IHasDuration
{
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    /// <summary>Start playing when the object first becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Particles emitted at the start of each play.</summary>
    public int BurstCount { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;

    /// <summary>World units per second.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Side of a particle's quad in world units.</summary>
    public float StartSize { get; set; } = 1f;

    /// <summary>Multiple of the world's gravity (0, -9.81, 0) applied to the particles.</summary>
    public float GravityModifier { get; set; }

    public int MaxParticles { get; set; } = 1000;

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    public float Radius { get; set; } = 1f;

    /// <summary>Fade each particle's alpha to zero over its life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Texture of each quad; none draws a soft round dot.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Seed of this system's own random source; none takes one from the engine's when it wakes.</summary>
    public int? Seed { get; set; }

    /// <summary>Playing: emitting, or waiting for the particles of a finished play to die.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _playing && _emitting;

    /// <summary>Not playing and no particle alive.</summary>
    public bool IsStopped => !_playing && _count == 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current play.</summary>
    public float PlayTime => _time;

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, default);
            var b = new Bounds(_particles[0].Position, default);
            for (int i = 1; i < _count; i++) b.Encapsulate(_particles[i].Position);
            b.Expand(StartSize);
            return b;
        }
    }

    /// <summary>Starts a play from the beginning unless already playing (a stopped system keeps its live particles).</summary>
    public void Play()
    {
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < MaxParticles; i++) Spawn();
    }

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected override void Awake()
    {
        _random = new System.Random(Seed ?? Random.Next());
        if (PlayOnAwake) Play();
    }

    protected override void Update() => Simulate(Time.DeltaTime);
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;

    /// <summary>The colour with the fade over life applied.</summary>
    public readonly Color CurrentColor(bool fadeOut) =>
        fadeOut && Lifetime > 0 ? Color with { A = Color.A * Math.Clamp(1f - Age / Lifetime, 0f, 1f) } : Color;
}
