/*
 * Synthesises the interface sounds sample by sample from filtered noise and decaying tones. Each
 * recipe takes a buffer, layers its parts into it and returns the result of FinishEffect. Each has
 * its own seeded random source, so the order of random draws within a recipe is part of its sound.
 */
using static Pictavo.Content.Sounds.Synth;

namespace Pictavo.Content.Sounds;

/// <summary>Recipes for the menu and toy-store interface sounds.</summary>
internal static class InterfaceSounds
{
    /// <summary>A short, bright tick: a fast-decaying 1.8 kHz blip on a tiny noise transient.</summary>
    public static float[] ButtonClick()
    {
        var rng = new SynthRandom(101);
        var s = Buffer(0.07);
        var hp = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            // This assigns where later steps add, so it has to come before the Partial calls or it
            // would wipe out their tones.
            s[i] = hp.HighPass(rng.Noise(), 2500) * Decay(t, 0, 0.0012) * 0.6f;
        }
        Partial(s, 0, 1800, 0.8, 0.007);
        Partial(s, 0, 3650, 0.3, 0.003);
        Partial(s, 0, 950, 0.25, 0.012);
        return FinishEffect(s, 0.0008, 0.005);
    }

    /// <summary>Two mechanical clacks (curtain open and close) with a ping of the spring.</summary>
    public static float[] CameraShutter()
    {
        var rng = new SynthRandom(102);
        var s = Buffer(0.32);
        var bp = new Svf();
        var lp = new Svf();
        foreach (var (start, level, colour) in new[] { (0.004, 1.0, 1.0), (0.115, 0.75, 0.8) })
        {
            for (int i = Index(start); i < Math.Min(s.Length, Index(start + 0.08)); i++)
            {
                double t = Time(i);
                // One noise sample feeds both filters, so the sharp clack and the duller body move
                // as a single hit. The second hit's colour of 0.8 lowers its band from 2600 to
                // 2080 Hz.
                float n = rng.Noise();
                float clack = bp.BandPass(n, 2600 * colour, 1.4) * Decay(t, start, 0.007);
                float body = lp.LowPass(n, 700 * colour) * Decay(t, start, 0.012);
                s[i] += (float)level * (1.4f * clack + 0.9f * body);
            }
            Partial(s, start, 4300 * colour, 0.25 * level, 0.01);
            Partial(s, start, 170 * colour, 0.5 * level, 0.015);
        }
        return FinishEffect(s);
    }

    /// <summary>Paper crinkles and a tear, then a rising three-note chime.</summary>
    public static float[] PresentUnwrap()
    {
        var rng = new SynthRandom(103);
        var s = Buffer(2.1);
        var bp = new Svf();
        var hp = new Svf();
        var bursts = new List<(double Start, double Tau, double Level, double Hz)>();
        // Bursts are drawn up in advance in rising start order, which the single forward index in
        // the loop below relies on. Those from 0.6 s on are 1.4 times louder, leading into the
        // tear.
        for (double t = 0.01; t < 0.8; t += rng.Range(0.006, 0.03))
            bursts.Add((t, rng.Range(0.004, 0.02), rng.Range(0.3, 1.0) * (t < 0.6 ? 1 : 1.4), rng.Range(1800, 5200)));
        int b = 0;
        double level = 0, tau = 0.01, hz = 3000, start = 0;
        for (int i = 0; i < Index(0.95); i++)
        {
            double t = Time(i);
            // The newest burst replaces the one before, cutting off its tail. Until the first
            // starts at 0.01 s the level is 0 and no crinkle is heard.
            while (b < bursts.Count && bursts[b].Start <= t)
            {
                (start, tau, level, hz) = bursts[b];
                b++;
            }
            float crinkle = bp.BandPass(rng.Noise(), hz, 1.1) * (float)level * Decay(t, start, tau);
            float tear = hp.HighPass(rng.Noise(), Glide(t - 0.62, 1200, 4000, 0.2)) * 0.5f * Bump(t, 0.62, 0.26, 0.3);
            s[i] += 0.9f * crinkle + tear;
        }
        double[] notes = [1046.5, 1318.5, 1568.0, 2093.0];
        for (int n = 0; n < notes.Length; n++)
        {
            // Notes start at 0.82, 0.91, 1.00 and 1.09 s, so the chime begins while the tear is
            // fading.
            double at = 0.82 + n * 0.09;
            double amp = n == notes.Length - 1 ? 0.5 : 0.38;
            Partial(s, at, notes[n], amp, 0.22);
            Partial(s, at, notes[n] * 2, amp * 0.3, 0.12);
            Partial(s, at, notes[n] * 3, amp * 0.1, 0.06);
        }
        return FinishEffect(s, 0.0015, 0.02);
    }

    /// <summary>A lock's tick followed by an FM bell arpeggio rising a fifth and an octave.</summary>
    public static float[] Unlock()
    {
        var rng = new SynthRandom(104);
        var s = Buffer(1.6);
        var hp = new Svf();
        for (int i = 0; i < Index(0.03); i++)
            s[i] += hp.HighPass(rng.Noise(), 3000) * Decay(Time(i), 0, 0.003) * 0.5f;
        Partial(s, 0, 2900, 0.25, 0.006);
        double[] notes = [783.99, 1174.66, 1567.98];
        for (int n = 0; n < notes.Length; n++)
        {
            double at = 0.05 + n * 0.11;
            int from = Index(at);
            for (int i = from; i < s.Length; i++)
            {
                // Time counts from the note's own start, so its sine begins at phase zero, and the
                // 2 ms ramp softens the onset. Notes ring on to the buffer's end and overlap.
                double t = Time(i - from);
                // The modulation depth drops from 2.5 to about 0.92 after 80 ms, so a bright
                // strike settles towards a plain sine. The modulator's ratio of 1.4 is not whole,
                // which gives the inharmonic overtones of a bell.
                double index = 2.5 * Math.Exp(-t / 0.08);
                double mod = Math.Sin(2 * Math.PI * notes[n] * 1.4 * t) * index;
                s[i] += (float)(0.4 * Math.Sin(2 * Math.PI * notes[n] * t + mod) * Math.Exp(-t / 0.3) * Math.Min(1, t / 0.002));
            }
        }
        return FinishEffect(s, 0.0015, 0.02);
    }

    /// <summary>Glittering high pings, rising and thickening, over a soft shimmer.</summary>
    public static float[] ColoringSparkle()
    {
        var rng = new SynthRandom(105);
        var s = Buffer(1.4);
        for (int n = 0; n < 46; n++)
        {
            // The square root makes pings denser towards the end: a draw of 0.25 already lands at
            // 0.525 s, halfway through the span. The pitch factor below grows with the start time,
            // up to about 1.47.
            double at = 1.05 * Math.Sqrt(rng.Unit());
            double hz = rng.Range(2400, 5200) * (1 + 0.45 * at);
            Partial(s, at, hz, rng.Range(0.15, 0.45), rng.Range(0.03, 0.09), rng.Range(0, 2 * Math.PI));
        }
        var hp = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            s[i] += hp.HighPass(rng.Noise(), 7000) * 0.12f * Bump(t, 0, 1.35, 0.6);
        }
        return FinishEffect(s, 0.003, 0.02);
    }
}
