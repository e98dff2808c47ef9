using static Pictavo.Content.Sounds.Synth;

namespace Pictavo.Content.Sounds;

/// <summary>
/// Giggles as trains of short voiced bursts: a band-limited sawtooth through three formant band-passes, each burst led by
/// a breath of aspiration, the pitch rising within each burst and from burst to burst.
/// </summary>
internal static class GiggleSounds
{
    private readonly record struct Vowel(double F1, double F2, double F3);

    private static readonly Vowel Ee = new(320, 2400, 3100);
    private static readonly Vowel Ih = new(420, 2000, 2700);
    private static readonly Vowel Ah = new(780, 1300, 2600);
    private static readonly Vowel Eh = new(560, 1800, 2600);

    public static float[] Giggle1() => Render(301, 430, 0.025, [Ee, Ee, Ih, Ee, Ee], 0.085, 0.055, 0.14);

    public static float[] Giggle2() => Render(302, 360, 0.03, [Ah, Eh, Ah, Eh], 0.105, 0.06, 0.16);

    public static float[] Giggle3() => Render(303, 480, 0.02, [Ih, Ee, Ih, Ee, Ih, Ee], 0.07, 0.045, 0.22);

    /// <param name="rise">Relative pitch step from one burst to the next.</param>
    /// <param name="lastLength">The final burst is drawn out, as a giggle ends.</param>
    private static float[] Render(ulong seed, double f0, double rise, Vowel[] vowels, double length, double gap, double lastLength)
    {
        var rng = new SynthRandom(seed);
        double total = 0.02 + (vowels.Length - 1) * (length + gap) + lastLength + 0.05;
        var s = Buffer(total);
        var saw = new Saw();
        Svf f1 = new(), f2 = new(), f3 = new(), breath = new();
        double at = 0.02;
        for (int v = 0; v < vowels.Length; v++)
        {
            bool last = v == vowels.Length - 1;
            double len = (last ? lastLength : length) * rng.Range(0.9, 1.1);
            double pitch = f0 * Math.Pow(1 + rise, v) * rng.Range(0.97, 1.03);
            var vowel = vowels[v];
            int from = Index(at);
            for (int i = from; i < Math.Min(s.Length, from + Index(len)); i++)
            {
                double t = Time(i - from);
                double x = t / len;
                double hz = pitch * (1 + (last ? 0.35 : 0.18) * x) * (1 + 0.015 * Math.Sin(2 * Math.PI * 7 * t));
                float voiced = saw.Next(hz) * (float)Math.Clamp((t - 0.012) / 0.012, 0, 1);
                float air = breath.HighPass(rng.Noise(), 1200) * (float)Math.Clamp(1 - t / 0.03, 0, 1) * 0.7f;
                float src = voiced + air;
                float y = 1.0f * f1.BandPass(src, vowel.F1, 6) + 0.7f * f2.BandPass(src, vowel.F2, 9) + 0.35f * f3.BandPass(src, vowel.F3, 10);
                s[i] += y * Bump(t, 0, len, 0.3);
            }
            at += len + gap * rng.Range(0.85, 1.15);
        }
        return FinishEffect(s, 0.003, 0.01);
    }
}
