/*
 * Builds the confetti shot by adding a noise crack, a falling sine and 36 flutters of filtered
 * noise into one buffer, which FinishEffect then completes. One seeded random source feeds the
 * noise and the flutter, so adding or reordering draws changes what follows.
 */
using static Pictavo.Content.Sounds.Synth;

namespace Pictavo.Content.Sounds;

/// <summary>The vacuum game's confetti shot.</summary>
internal static class ConfettiSounds
{
    /// <summary>A party-popper crack with a falling body, then paper flutter.</summary>
    public static float[] ConfettiPop()
    {
        var rng = new SynthRandom(611);
        var s = Buffer(0.55);
        var crack = new Svf();
        for (int i = 0; i < Index(0.03); i++)
            s[i] += crack.BandPass(rng.Noise(), 2200, 1.2f) * AttackDecay(Time(i), 0, 0.001, 0.006) * 1.2f;
        double phase = 0;
        for (int i = 0; i < Index(0.12); i++)
        {
            double t = Time(i);
            // Phase is summed sample by sample because the pitch glides; computing it from the
            // current pitch times t would bend the sweep.
            phase += 2 * Math.PI * Glide(t, 420, 140, 0.08) / Rate;
            s[i] += (float)(0.45 * Math.Sin(phase) * AttackDecay(t, 0, 0.002, 0.035));
        }
        var paper = new Svf();
        for (int n = 0; n < 36; n++)
        {
            // The power crowds flutters towards the start: a draw of 0.5 lands at about 0.20 s,
            // not 0.255 s.
            double at = 0.03 + 0.45 * Math.Pow(rng.Unit(), 1.4);
            double hz = rng.Range(2500, 8000), level = rng.Range(0.06, 0.2) * (1 - at);
            for (int i = Index(at); i < Math.Min(s.Length, Index(at + 0.012)); i++)
                s[i] += paper.BandPass(rng.Noise(), hz, 2.5f) * (float)level * Decay(Time(i), at, 0.003);
        }
        return FinishEffect(s, 0.001, 0.02);
    }
}
