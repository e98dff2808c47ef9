/*
 * Moves, ages and emits particles held in the first _count entries of one array. Simulate ages the
 * existing particles first, then walks the emission clock, so particles spawned in a step are not
 * moved until the next. Positions and velocities are in world space, so later movement of the
 * object does not carry living particles along.
 */
using System.Numerics;

namespace Pictavo.Engine.Rendering;

public sealed partial class ParticleSystem
{
    private static readonly Vector3 Gravity = new(0, -9.81f, 0);

    [NotCopied] private Particle[] _particles = new Particle[16];
    [NotCopied] private int _count;
    [NotCopied] private bool _playing;
    [NotCopied] private bool _emitting;
    [NotCopied] private float _time;
    [NotCopied] private float _emitCarry;
    /// <summary>
    /// The fixed seed makes this generator's sequence repeat from run to run.
    /// </summary>
    [NotCopied] private System.Random _random = new(0);

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds; the frame hook calls it.</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0) return;
        // Runs before the playing check, so remaining particles keep moving and expiring while the
        // system is not playing.
        Age(deltaTime);
        if (!_playing) return;
        if (_emitting)
        {
            float remaining = deltaTime;
            // One step may cross the end of a cycle. With Duration 1, _time 0.9 and a step of
            // 0.25, a looping system emits for 0.1 s, rewinds, bursts, then emits for 0.15 s.
            while (remaining > 0)
            {
                float toEnd = Math.Max(0f, Duration - _time);
                // Frame times summed in floats miss the end by an ulp; that still counts as reaching it.
                if (remaining < toEnd - 1e-5f)
                {
                    EmitOverTime(remaining);
                    _time += remaining;
                    break;
                }
                EmitOverTime(toEnd);
                remaining -= toEnd;
                _time = Duration;
                if (Looping && Duration > 0)
                {
                    _time = 0f;
                    Emit(BurstCount);
                }
                else
                {
                    _emitting = false;
                    break;
                }
            }
        }
        else
        {
            _time += deltaTime;
        }
        // Playing outlasts emission until the last particle has expired.
        if (!_emitting && _count == 0) _playing = false;
    }

    private void EmitOverTime(float seconds)
    {
        if (EmissionRate <= 0 || seconds <= 0) return;
        // The carry keeps fractions between steps: at rate 10, two steps of 0.25 s emit 2 and then
        // 3 particles.
        _emitCarry += EmissionRate * seconds;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        Emit(n);
    }

    private void Age(float dt)
    {
        var g = Gravity * GravityModifier * dt;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            // Survivors slide down over expired entries in order; w never passes i, so no unread
            // particle is overwritten.
            _particles[w++] = p;
        }
        _count = w;
    }

    private void Spawn()
    {
        // Needs _count below MaxParticles on entry, or the resize may add no room. With a limit of
        // 40 the array grows 16, 32, 40.
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(_particles.Length * 2, Math.Max(MaxParticles, 16)));
        Vector3 localPos, localDir;
        if (Shape == ParticleShape.Sphere)
        {
            localDir = RandomOnSphere();
            // The cube root spreads points evenly through the volume instead of crowding the
            // centre.
            localPos = localDir * Radius * MathF.Cbrt((float)_random.NextDouble());
        }
        else
        {
            float a = (float)_random.NextDouble() * MathF.Tau, r = MathF.Sqrt((float)_random.NextDouble());
            var disc = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            localPos = new Vector3(disc * Radius, 0);
            // The tilt grows with distance from the axis: at 45 degrees the centre shoots along +Z
            // and the rim leans 45 degrees. The clamp keeps the tangent finite.
            float spread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89.9f) * MathUtil.Deg2Rad);
            localDir = Vector3.Normalize(new Vector3(disc * spread, 1));
        }
        var rotation = Transform.Rotation;
        _particles[_count++] = new Particle
        {
            Position = Transform.TransformPoint(localPos),
            Velocity = Vector3.Transform(localDir, rotation) * StartSpeed,
            Color = StartColor,
            Size = StartSize,
            Lifetime = StartLifetime,
        };
    }

    private Vector3 RandomOnSphere()
    {
        // Uniform height and angle cover the sphere evenly by area; z 0.6 gives a ring of radius
        // 0.8.
        float z = (float)_random.NextDouble() * 2f - 1f, a = (float)_random.NextDouble() * MathF.Tau, r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
