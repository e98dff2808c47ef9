using System.Numerics;

namespace Pictavo.Engine;

/// <summary>The one random source of an engine; tests seed it for repeatable runs.</summary>
/// <remarks>Main thread only; a worker thread makes its own <see cref="System.Random"/>.</remarks>
public sealed class EngineRandom
{
    private Random _random;

    public EngineRandom(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, max); min when max is not greater.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        const int Steps = (1 << 24) - 1;
        double u = _random.Next(0, Steps + 1) / (double)Steps;
        return (float)(minInclusive + u * (maxInclusive - minInclusive));
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    public int Next() => _random.Next();

    public double NextDouble() => _random.NextDouble();

    public Vector2 InsideUnitCircle()
    {
        float a = Range(0f, MathF.Tau), r = MathF.Sqrt(Value);
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    public Vector3 OnUnitSphere()
    {
        float z = Range(-1f, 1f), a = Range(0f, MathF.Tau), r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    public Vector3 InsideUnitSphere() => OnUnitSphere() * MathF.Cbrt(Value);
}
