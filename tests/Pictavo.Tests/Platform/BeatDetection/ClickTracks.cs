namespace Pictavo.Tests.Platform.BeatDetection;

/// <summary>Test signals for onset detection, mono 48 kHz, and the one-to-one scoring of detections.</summary>
internal static class ClickTracks
{
    public const int Rate = 48000;

    /// <summary>
    /// Clicks (a 1.5 kHz tone burst with a noise transient, 30 ms decay) on every beat of <paramref name="bpm"/> for
    /// <paramref name="seconds"/>, starting at 0.25 s; with offbeats <paramref name="offbeatDb"/> down when given, over a
    /// chord pad with noise at <paramref name="bedSnrDb"/> below the clicks' power when given.
    /// </summary>
    public static (float[] Samples, double[] Beats) Make(double bpm, double seconds = 12, double? offbeatDb = null, double? bedSnrDb = null, int seed = 1)
    {
        var s = new float[(int)(seconds * Rate)];
        var rng = new Random(seed);
        var beats = new List<double>();
        double period = 60 / bpm;
        for (double t = 0.25; t < seconds - 0.3; t += period)
        {
            beats.Add(t);
            Click(s, t, 0.5, rng);
            if (offbeatDb is { } db) Click(s, t + period / 2, 0.5 * Math.Pow(10, db / 20), rng);
        }
        if (bedSnrDb is { } snr)
        {
            double clickPower = Power(s);
            var bed = new float[s.Length];
            double[] chord = [220, 277.18, 329.63, 440];
            for (int i = 0; i < bed.Length; i++)
            {
                double t = (double)i / Rate;
                double v = 0;
                foreach (double hz in chord) v += Math.Sin(2 * Math.PI * hz * t + hz);
                bed[i] = (float)(v + 1.5 * (rng.NextDouble() * 2 - 1));
            }
            double gain = Math.Sqrt(clickPower / Power(bed) / Math.Pow(10, snr / 10));
            for (int i = 0; i < s.Length; i++) s[i] += (float)(gain * bed[i]);
        }
        return (s, beats.ToArray());
    }

    private static void Click(float[] s, double at, double amplitude, Random rng)
    {
        int start = (int)Math.Round(at * Rate);
        int length = (int)(0.15 * Rate);
        for (int i = 0; i < length && start + i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Exp(-t / 0.03);
            double noise = (rng.NextDouble() * 2 - 1) * Math.Exp(-t / 0.004);
            s[start + i] += (float)(amplitude * (env * Math.Sin(2 * Math.PI * 1500 * t) + 0.6 * noise));
        }
    }

    public static double Power(float[] s)
    {
        double sum = 0;
        foreach (float v in s) sum += (double)v * v;
        return sum / s.Length;
    }

    /// <summary>Precision, recall and F-measure with each reference matched to at most one detection within the tolerance.</summary>
    public static (double Precision, double Recall, double F) Score(IReadOnlyList<double> detected, IReadOnlyList<double> reference, double tolerance = 0.05)
    {
        var used = new bool[detected.Count];
        int hits = 0;
        foreach (double r in reference)
        {
            int best = -1;
            double bestError = tolerance;
            for (int i = 0; i < detected.Count; i++)
            {
                double e = Math.Abs(detected[i] - r);
                if (!used[i] && e <= bestError)
                {
                    best = i;
                    bestError = e;
                }
            }
            if (best < 0) continue;
            used[best] = true;
            hits++;
        }
        double p = detected.Count == 0 ? 1 : (double)hits / detected.Count;
        double rc = reference.Count == 0 ? 1 : (double)hits / reference.Count;
        return (p, rc, p + rc == 0 ? 0 : 2 * p * rc / (p + rc));
    }
}
