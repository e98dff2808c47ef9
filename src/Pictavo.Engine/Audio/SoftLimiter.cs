namespace Pictavo.Engine.Audio;

/// <summary>
/// Memoryless soft limiter for the mix: exact below -3 dBFS, then a tanh knee that approaches but never reaches full scale.
/// </summary>
internal static class SoftLimiter
{
    /// <summary>-3 dBFS as a linear amplitude.</summary>
    public const float Threshold = 0.70794578f;
    private const float Headroom = 1f - Threshold;

    public static float Apply(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Threshold) return x;
        if (float.IsNaN(x)) return 0f;
        float y = Threshold + Headroom * MathF.Tanh((a - Threshold) / Headroom);
        return x < 0 ? -y : y;
    }
}
