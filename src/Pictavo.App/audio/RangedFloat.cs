using Pictavo.Engine;

namespace Pictavo.App.Audio;

/// <summary>A range of floats; <see cref="random"/> draws uniformly from it, both ends included.</summary>
public struct RangedFloat
{
    public float minValue;
    public float maxValue;

    public RangedFloat(float minValue, float maxValue)
    {
        this.minValue = minValue;
        this.maxValue = maxValue;
    }

    /// <summary>A random value in [<see cref="minValue"/>, <see cref="maxValue"/>] from the current engine's random source.</summary>
    public readonly float random => Draw(EngineHost.Current?.Random ?? Fallback);

    /// <summary>A random value in the range from <paramref name="rng"/>.</summary>
    public readonly float Draw(EngineRandom rng) => rng.Range(minValue, maxValue);

    // Only for a range read outside any engine (a detached data asset in a tool).
    private static readonly EngineRandom Fallback = new();

    public override readonly string ToString() => $"{minValue} to {maxValue}";
}
