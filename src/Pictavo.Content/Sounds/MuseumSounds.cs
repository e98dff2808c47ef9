/*
 * Renders three one-off effects as mono float samples at 48 kHz. Each method seeds its own
 * generator with a fixed number, so the order of random draws is part of the sound: one extra draw
 * changes all the noise after it. FinishEffect rescales the summed layers to a fixed peak, so the
 * level constants only set the balance between layers.
 */
using static Pictavo.Content.Sounds.Synth;

namespace Pictavo.Content.Sounds;

/// <summary>Recipes for the painting's paint gun, splashes and drags.</summary>
internal static class MuseumSounds
{
    /// <summary>A wet slap: noise whose low-pass falls fast, a low thwack, then a few drips.</summary>
    public static float[] PaintSplat()
    {
        var rng = new SynthRandom(201);
        var s = Buffer(0.65);
        var lp = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            float n = lp.LowPass(rng.Noise(), Glide(t, 6000, 260, 0.16), 1.2);
            s[i] = n * AttackDecay(t, 0, 0.002, 0.07) * 1.4f;
            double f = Glide(t, 150, 55, 0.08);
            s[i] += (float)(0.6 * Math.Sin(2 * Math.PI * f * t) * Decay(t, 0, 0.05));
        }
        for (int d = 0; d < 7; d++)
        {
            double at = rng.Range(0.12, 0.52);
            int from = Index(at);
            double f0 = rng.Range(900, 1600), level = rng.Range(0.08, 0.2);
            double phase = 0;
            for (int i = from; i < Math.Min(s.Length, from + Index(0.05)); i++)
            {
                double t = Time(i - from);
                // Phase is summed sample by sample because the pitch moves; the sine then stays
                // continuous while it sweeps from f0 to 2.2 times f0 in 20 ms.
                phase += 2 * Math.PI * Glide(t, f0, f0 * 2.2, 0.02) / Rate;
                s[i] += (float)(level * Math.Sin(phase) * Decay(t, 0, 0.012));
            }
        }
        return FinishEffect(s);
    }

    /// <summary>A crack, a low boom sweeping down, and a short room tail.</summary>
    public static float[] GunShot()
    {
        var rng = new SynthRandom(202);
        var s = Buffer(0.75);
        var body = new Svf();
        var tail = new Svf();
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            float n = rng.Noise();
            float crack = n * Decay(t, 0, 0.006);
            float thump = body.LowPass(n, Glide(t, 4000, 600, 0.1)) * Decay(t, 0, 0.07);
            // Crack, thump and room share one noise sample, but body and tail must stay separate
            // filters, since each call advances the filter's own state.
            float room = tail.LowPass(n, 700) * AttackDecay(t, 0.01, 0.02, 0.22) * 0.6f;
            phase += 2 * Math.PI * Glide(t, 160, 42, 0.15) / Rate;
            float boom = (float)Math.Sin(phase) * Decay(t, 0, 0.12) * 0.9f;
            s[i] = 0.9f * crack + 1.3f * thump + room + boom;
        }
        // The fade-in is only 24 samples, because the crack's envelope starts at full level and is
        // down to 37% after 6 ms.
        return FinishEffect(s, 0.0005);
    }

    /// <summary>Air rushing past: band-passed noise whose centre rises and falls with the level.</summary>
    public static float[] DragWhoosh()
    {
        var rng = new SynthRandom(203);
        var s = Buffer(0.55);
        var bp = new Svf();
        var bp2 = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            double shape = Bump(t, 0, 0.55, 0.42);
            // The centre climbs from 350 Hz to 2650 Hz at 0.231 s, where shape reaches 1, then
            // falls back.
            double hz = 350 + 2300 * shape;
            float n = rng.Noise();
            s[i] = (bp.BandPass(n, hz, 1.3) + 0.4f * bp2.BandPass(n, hz * 2.1, 2.0)) * (float)shape;
        }
        return FinishEffect(s, 0.004, 0.01);
    }
}
