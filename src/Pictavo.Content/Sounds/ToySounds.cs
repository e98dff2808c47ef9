/*
 * Builds the toy games' effects by layering filtered noise and decaying sines in one buffer, which
 * FinishEffect then centres, fades and scales to a fixed peak. Loops that assign samples with a
 * plain = must run before the Partial calls, which add to what is there; swapped, the loop would
 * wipe the tones. Random draws come from a fixed seed in a fixed order, so an added or moved draw
 * alters the sound from there on.
 */
using static Pictavo.Content.Sounds.Synth;

namespace Pictavo.Content.Sounds;

/// <summary>Recipes for the toy-store games' sounds.</summary>
internal static class ToySounds
{
    /// <summary>Sizzling in the oven: hiss with crackles, then the timer's ding.</summary>
    public static float[] KitchenBaking()
    {
        var rng = new SynthRandom(401);
        var s = Buffer(2.6);
        var hiss = new Svf();
        var crackle = new Svf();
        // A negative pop means no crackle has started yet; popHz is not used until the first one
        // sets it.
        double pop = -1, popLevel = 0, popHz = 3000;
        for (int i = 0; i < Index(1.3); i++)
        {
            double t = Time(i);
            // The chance is per sample, so it averages 45 crackles a second, about 58 over the 1.3
            // s. A new crackle replaces the one still sounding, and its two extra draws shift the
            // noise that follows.
            if (rng.Unit() < 45.0 / Rate) { pop = t; popLevel = rng.Range(0.3, 1); popHz = rng.Range(2500, 6500); }
            float n = rng.Noise();
            float h = hiss.HighPass(n, 3000) * 0.22f * (float)(0.8 + 0.2 * Math.Sin(2 * Math.PI * 3.1 * t)) * Bump(t, 0, 1.3, 0.2);
            float c = pop < 0 ? 0f : crackle.BandPass(n, popHz, 2) * (float)popLevel * Decay(t, pop, 0.0025) * 1.8f;
            s[i] = h + c;
        }
        // The ding starts at 1.22 s, under the last 80 ms of sizzle, and its higher partials die
        // sooner. The lowest would ring for nine time constants, 3.15 s, but the buffer ends after
        // 1.38 s, at about 2% of its level, where the fade-out hides the cut.
        foreach (var (hz, amp, tau) in new[] { (1760.0, 0.55, 0.35), (1760 * 2.76, 0.18, 0.15), (1760 * 5.4, 0.06, 0.08) })
            Partial(s, 1.22, hz, amp, tau);
        return FinishEffect(s, 0.004, 0.02);
    }

    /// <summary>A soft plop, then sprinkles pattering down.</summary>
    public static float[] KitchenTopping()
    {
        var rng = new SynthRandom(402);
        var s = Buffer(0.65);
        double phase = 0;
        for (int i = 0; i < Index(0.1); i++)
        {
            double t = Time(i);
            phase += 2 * Math.PI * Glide(t, 240, 110, 0.06) / Rate;
            s[i] += (float)(0.5 * Math.Sin(phase) * AttackDecay(t, 0, 0.003, 0.03));
        }
        var bp = new Svf();
        for (int n = 0; n < 28; n++)
        {
            // The power crowds sprinkles towards the start: a draw of 0.5 becomes 0.33 and lands
            // at about 0.205 s, not 0.29 s.
            double at = 0.04 + 0.5 * Math.Pow(rng.Unit(), 1.6);
            double hz = rng.Range(3000, 7000), level = rng.Range(0.15, 0.4);
            Partial(s, at, hz, level * 0.6, 0.006);
            // One filter serves all the sprinkles, so its state carries from each to the next and
            // their order matters. Rounding can put the first sample just before at, where Decay
            // gives 0.
            for (int i = Index(at); i < Math.Min(s.Length, Index(at + 0.01)); i++)
                s[i] += bp.BandPass(rng.Noise(), hz, 3) * (float)level * Decay(Time(i), at, 0.0015);
        }
        return FinishEffect(s, 0.002, 0.01);
    }

    /// <summary>A plastic knock: a few inharmonic modes with short decays and a contact transient.</summary>
    public static float[] BlockTouch()
    {
        var rng = new SynthRandom(403);
        var s = Buffer(0.2);
        var hp = new Svf();
        for (int i = 0; i < Index(0.01); i++) s[i] += hp.HighPass(rng.Noise(), 1500) * Decay(Time(i), 0, 0.0015) * 0.5f;
        // The higher the mode, the shorter its decay, so the knock starts bright and ends on 620
        // Hz.
        foreach (var (hz, amp, tau) in new[] { (620.0, 1.0, 0.045), (1480.0, 0.6, 0.03), (2710.0, 0.4, 0.018), (4100.0, 0.2, 0.01) })
            Partial(s, 0, hz, amp, tau);
        return FinishEffect(s, 0.0008, 0.01);
    }

    /// <summary>A pop: a sine sweeping sharply up, with a click at its start.</summary>
    public static float[] BlockPop()
    {
        var rng = new SynthRandom(404);
        var s = Buffer(0.22);
        double phase = 0;
        var hp = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            phase += 2 * Math.PI * Glide(t, 260, 1400, 0.045) / Rate;
            s[i] = (float)(Math.Sin(phase) * AttackDecay(t, 0, 0.002, 0.04));
            s[i] += hp.HighPass(rng.Noise(), 2000) * Decay(t, 0, 0.002) * 0.4f;
        }
        return FinishEffect(s, 0.0008, 0.01);
    }

    /// <summary>
    /// The three steps differ in seed as well as in pitch, toe delay, cutoff and grit, so their
    /// noise differs too.
    /// </summary>
    public static float[] Footstep1() => Footstep(501, 78, 0.065, 500, 1.0);

    public static float[] Footstep2() => Footstep(502, 92, 0.075, 650, 0.9);

    public static float[] Footstep3() => Footstep(503, 70, 0.058, 420, 1.1);

    /// <summary>Heel then toe: a low thud of filtered noise and a sine each, with a little grit.</summary>
    private static float[] Footstep(ulong seed, double thudHz, double toeAt, double cutoff, double grit)
    {
        var rng = new SynthRandom(seed);
        var s = Buffer(0.3);
        var lp = new Svf();
        var bp = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            float n = rng.Noise();
            // The toe repeats the heel's envelope at 0.6 of its level, toeAt seconds later,
            // through the same filter.
            float heel = lp.LowPass(n, cutoff) * (AttackDecay(t, 0, 0.003, 0.03) + 0.6f * AttackDecay(t, toeAt, 0.003, 0.025)) * 2.2f;
            float scuff = bp.BandPass(n, 2400, 1.5) * (Decay(t, 0.004, 0.012) + 0.8f * Decay(t, toeAt, 0.015)) * 0.25f * (float)grit;
            s[i] = heel + scuff;
        }
        Partial(s, 0, thudHz, 0.7, 0.04);
        Partial(s, toeAt, thudHz * 1.4, 0.35, 0.03);
        return FinishEffect(s, 0.002, 0.01);
    }

    /// <summary>A heavy thump, metal clattering on a few bounces, and the bell shaken loose.</summary>
    public static float[] BikeCrash()
    {
        var rng = new SynthRandom(601);
        var s = Buffer(1.7);
        var lp = new Svf();
        var clatter = new Svf();
        (double At, double Level)[] hits = [(0.0, 1.0), (0.09, 0.7), (0.2, 0.55), (0.33, 0.4), (0.5, 0.28), (0.66, 0.15)];
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            float n = rng.Noise();
            float thump = lp.LowPass(n, 900) * Decay(t, 0, 0.08) * 1.6f;
            float clang = 0f;
            // Bounces overlap, so their envelopes add up: at 0.09 s the first has fallen to about
            // 0.01 and the second brings 0.7.
            foreach (var (at, level) in hits) clang += (float)level * Decay(t, at, 0.02);
            s[i] = thump + clatter.BandPass(n, 3200, 1.2) * clang * 1.2f;
        }
        Partial(s, 0, 52, 0.9, 0.1);
        double[] metal = [523, 1187, 1731, 2593, 3340, 4117];
        // Each of the 36 partials takes four draws, for pitch within 2%, level, decay and phase,
        // so no two bounces ring alike. Reordering either loop or the arguments changes the
        // result.
        foreach (var (at, level) in hits)
            foreach (double hz in metal)
                Partial(s, at, hz * rng.Range(0.98, 1.02), level * rng.Range(0.05, 0.14), rng.Range(0.08, 0.3), rng.Range(0, 6.28));
        // The bell rings at 0.14 s with an overtone at 4256 Hz, then again more softly at 0.42 s,
        // over the first ring's tail.
        Partial(s, 0.14, 2800, 0.22, 0.5);
        Partial(s, 0.14, 2800 * 1.52, 0.1, 0.35);
        Partial(s, 0.42, 2800, 0.12, 0.45);
        return FinishEffect(s, 0.0008, 0.03);
    }

    /// <summary>Three crunchy bites of a biscuit: band-passed crackle bursts over a low chewing thud.</summary>
    public static float[] CookieMunch()
    {
        var rng = new SynthRandom(701);
        var s = Buffer(0.9);
        var crunch = new Svf();
        var thud = new Svf();
        double[] bites = [0.0, 0.28, 0.56];
        for (int i = 0; i < s.Length; i++)
        {
            double t = Time(i);
            float n = rng.Noise();
            float level = 0f;
            foreach (double at in bites) level += AttackDecay(t, at, 0.004, 0.05);
            // The crackle is grainy: random gaps make it crunch rather than hiss.
            float grain = rng.Unit() < 0.35 ? 1f : 0.15f;
            s[i] = crunch.BandPass(n, 2600, 0.9) * level * grain * 0.9f + thud.LowPass(n, 300) * level * 0.8f;
        }
        foreach (double at in bites) Partial(s, at, 140, 0.35, 0.04);
        return FinishEffect(s, 0.002, 0.02);
    }
}
