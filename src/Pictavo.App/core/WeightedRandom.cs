using Pictavo.Engine;

namespace Pictavo.App.Core;

/// <summary>Draws indices with probabilities proportional to their weights.</summary>
public sealed class WeightedRandom
{
    private readonly float[] mCDF;
    private readonly Func<float, float> _draw;

    /// <summary>Weights: one or more non-negative finite numbers; draws come from the engine's random source.</summary>
    public WeightedRandom(float[] weights, EngineRandom random)
        : this(weights, total => random.Range(0f, total))
    {
        ArgumentNullException.ThrowIfNull(random);
    }

    /// <summary>As above with a random number generator of the caller's own (workers, tests).</summary>
    public WeightedRandom(float[] weights, Random random)
        : this(weights, total => (float)(random.Next(0, (1 << 24) + 1) / (double)(1 << 24) * total))
    {
        ArgumentNullException.ThrowIfNull(random);
    }

    private WeightedRandom(float[] weights, Func<float, float> draw)
    {
        ArgumentNullException.ThrowIfNull(weights);
        if (weights.Length == 0) throw new ArgumentException("At least one weight is needed.", nameof(weights));
        mCDF = new float[weights.Length];
        for (int i = 0; i < weights.Length; i++)
        {
            float w = weights[i];
            if (!float.IsFinite(w) || w < 0) throw new ArgumentException($"Weight {i} is {w}; weights must be non-negative numbers.", nameof(weights));
            mCDF[i] = i == 0 ? w : w + mCDF[i - 1];
        }
        _draw = draw;
    }

    /// <summary>The running sums of the weights.</summary>
    public IReadOnlyList<float> CDF => mCDF;

    /// <summary>An index drawn with probability weight / total (an entry of weight 0 only on an exact tie).</summary>
    public int GetIndex() => IndexOf(_draw(mCDF[^1]));

    /// <summary>The index for a draw <paramref name="r"/> in [0, total]: an exact match, else the first sum above r.</summary>
    internal int IndexOf(float r)
    {
        int i = Array.BinarySearch(mCDF, r);
        return i >= 0 ? i : Math.Min(~i, mCDF.Length - 1);
    }
}
