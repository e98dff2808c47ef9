namespace Pictavo.Content.Sounds;

/// <summary>The small toolkit the sound recipes are written in: buffers, noise, oscillators, filters, envelopes.</summary>
internal static class Synth
{
    public const int Rate = 48000;

    /// <summary>-1 dBFS.</summary>
    public const float PeakTarget = 0.89125094f;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    public static int Index(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Time(int index) => (double)index / Rate;

    /// <summary>Exponential decay with time constant <paramref name="tau"/>, 0 before <paramref name="start"/>.</summary>
    public static float Decay(double t, double start, double tau) => t < start ? 0f : (float)Math.Exp(-(t - start) / tau);

    /// <summary>Linear attack over <paramref name="attack"/> seconds, then exponential decay.</summary>
    public static float AttackDecay(double t, double start, double attack, double tau)
    {
        double x = t - start;
        if (x < 0) return 0f;
        return x < attack ? (float)(x / attack) : (float)Math.Exp(-(x - attack) / tau);
    }

    /// <summary>sin² bump from <paramref name="start"/> lasting <paramref name="length"/>, peaking at <paramref name="peakAt"/> (0..1).</summary>
    public static float Bump(double t, double start, double length, double peakAt = 0.5)
    {
        double x = (t - start) / length;
        if (x <= 0 || x >= 1) return 0f;
        double phase = x < peakAt ? 0.5 * x / peakAt : 0.5 + 0.5 * (x - peakAt) / (1 - peakAt);
        double s = Math.Sin(Math.PI * phase);
        return (float)(s * s);
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/> seconds.</summary>
    public static double Glide(double t, double from, double to, double length) =>
        t >= length ? to : from * Math.Pow(to / from, Math.Max(0, t) / length);

    /// <summary>Add a decaying sine partial starting at <paramref name="start"/>.</summary>
    public static void Partial(float[] s, double start, double hz, double amplitude, double tau, double phase = 0)
    {
        int from = Index(start);
        int to = Math.Min(s.Length, from + Index(tau * 9));
        for (int i = Math.Max(0, from); i < to; i++)
        {
            double x = Time(i - from);
            s[i] += (float)(amplitude * Math.Sin(2 * Math.PI * hz * x + phase) * Math.Exp(-x / tau));
        }
    }

    /// <summary>Fade the ends with raised-cosine ramps so neither end clicks.</summary>
    public static void FadeEnds(float[] s, double fadeIn = 0.0015, double fadeOut = 0.005)
    {
        int a = Math.Min(s.Length, Index(fadeIn)), b = Math.Min(s.Length, Index(fadeOut));
        for (int i = 0; i < a; i++) s[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / a));
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / b));
    }

    public static void RemoveDc(float[] s)
    {
        double mean = 0;
        foreach (float v in s) mean += v;
        mean /= Math.Max(1, s.Length);
        for (int i = 0; i < s.Length; i++) s[i] -= (float)mean;
    }

    public static void Normalize(float[] s, float peak = PeakTarget)
    {
        float max = 0f;
        foreach (float v in s) max = Math.Max(max, Math.Abs(v));
        if (max == 0f) return;
        float g = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>A one-off effect: DC removed, ends faded, peak at -1 dBFS.</summary>
    public static float[] FinishEffect(float[] s, double fadeIn = 0.0015, double fadeOut = 0.005)
    {
        RemoveDc(s);
        FadeEnds(s, fadeIn, fadeOut);
        Normalize(s);
        return s;
    }

    /// <summary>
    /// A seamless loop of <paramref name="length"/> samples: <paramref name="periodic"/> must already repeat every
    /// <paramref name="length"/> samples (whole periods); <paramref name="noisy"/> is rendered longer and its overrun is
    /// cross-faded into its start with equal-power weights, so the end runs on into the start.
    /// </summary>
    public static float[] MakeLoop(int length, int crossfade, Action<float[]> periodic, Action<float[]> noisy)
    {
        var tone = new float[length];
        periodic(tone);
        var rough = new float[length + crossfade];
        noisy(rough);
        var s = new float[length];
        for (int i = 0; i < length; i++)
        {
            float v = rough[i];
            if (i < crossfade)
            {
                double x = 0.5 * Math.PI * i / crossfade;
                v = (float)(rough[i] * Math.Sin(x) + rough[length + i] * Math.Cos(x));
            }
            s[i] = tone[i] + v;
        }
        Normalize(s);
        return s;
    }
}

/// <summary>Deterministic generator (SplitMix64), one per recipe so that recipes do not disturb each other.</summary>
internal sealed class SynthRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

    public double Range(double min, double max) => min + (max - min) * Unit();

    /// <summary>White noise sample in [-1, 1).</summary>
    public float Noise() => (float)(2 * Unit() - 1);
}

/// <summary>Topology-preserving state-variable filter: stable while its cutoff sweeps, one instance per voice of a recipe.</summary>
internal struct Svf
{
    private float _ic1, _ic2;

    public float Low, Band, High;

    public void Process(float x, double cutoff, double q)
    {
        double g = Math.Tan(Math.PI * Math.Min(cutoff, Synth.Rate * 0.45) / Synth.Rate);
        double k = 1 / q;
        double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
        double v3 = x - _ic2;
        double v1 = a1 * _ic1 + a2 * v3;
        double v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = (float)(2 * v1 - _ic1);
        _ic2 = (float)(2 * v2 - _ic2);
        Low = (float)v2;
        Band = (float)v1;
        High = (float)(x - k * v1 - v2);
    }

    public float LowPass(float x, double cutoff, double q = 0.707) { Process(x, cutoff, q); return Low; }
    public float BandPass(float x, double cutoff, double q) { Process(x, cutoff, q); return Band; }
    public float HighPass(float x, double cutoff, double q = 0.707) { Process(x, cutoff, q); return High; }
}

/// <summary>Band-limited sawtooth (PolyBLEP), the glottal-like source of voiced sounds.</summary>
internal struct Saw
{
    private double _phase;

    public float Next(double hz)
    {
        double dt = hz / Synth.Rate;
        double t = _phase;
        double v = 2 * t - 1;
        if (t < dt) { double x = t / dt; v -= x + x - x * x - 1; }
        else if (t > 1 - dt) { double x = (t - 1) / dt; v -= x * x + x + x + 1; }
        _phase += dt;
        if (_phase >= 1) _phase -= 1;
        return (float)v;
    }
}
