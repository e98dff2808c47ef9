using Pictavo.Content.Sounds;
using Pictavo.Engine.Audio;
using static Pictavo.Content.Band.BandSong;

namespace Pictavo.Content.Band;

/// <summary>
/// Renders the song's stems from the score, mono at 48 kHz, each exactly <see cref="BandSong.Length"/> samples. Every
/// note rings on past the end into a tail that is folded back onto the start, so a looping stem runs through its seam
/// as if the song went round; each stem then peaks at -1 dBFS.
/// </summary>
internal static class BandStems
{
    private const int Tail = 2 * Rate;

    /// <summary>How loud each stem sits in the full mix, before the mix is brought to -1 dBFS.</summary>
    public const float DrumsWeight = 1f, BassWeight = 0.75f, KeysWeight = 0.5f, VoiceWeight = 0.6f, ShakerWeight = 0.3f;

    public static float[] Drums()
    {
        var s = new float[Length + Tail];
        var rng = new SynthRandom(1201);
        foreach (var n in BandSong.Drums)
        {
            switch (n.Kind)
            {
                case Kick: KickHit(s, n.Start, n.Velocity); break;
                case Snare: SnareHit(s, n.Start, n.Velocity, rng); break;
                default: HatHit(s, n.Start, n.Velocity, rng); break;
            }
        }
        return Finish(s);
    }

    private static void KickHit(float[] s, int at, float velocity)
    {
        int length = Synth.Index(0.45);
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            double t = Synth.Time(i);
            double hz = 48 + 90 * Math.Exp(-t / 0.03);
            phase += 2 * Math.PI * hz / Rate;
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.12);
            double click = Math.Exp(-t / 0.004) * 0.3;
            s[at + i] += (float)(velocity * (env * Math.Sin(phase) + click * Math.Sin(phase * 5)));
        }
    }

    private static void SnareHit(float[] s, int at, float velocity, SynthRandom rng)
    {
        int length = Synth.Index(0.3);
        var bp = new Svf();
        var hp = new Svf();
        for (int i = 0; i < length; i++)
        {
            double t = Synth.Time(i);
            double attack = Math.Min(1, t / 0.0015);
            float n = rng.Noise();
            double noise = 0.7 * bp.BandPass(n, 2500, 0.7) + 0.4 * hp.HighPass(n, 5000);
            double tone = 0.5 * Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t / 0.04);
            s[at + i] += (float)(velocity * attack * (noise * Math.Exp(-t / 0.07) + tone));
        }
    }

    private static void HatHit(float[] s, int at, float velocity, SynthRandom rng)
    {
        int length = Synth.Index(0.09);
        var hp = new Svf();
        for (int i = 0; i < length; i++)
        {
            double t = Synth.Time(i);
            double attack = Math.Min(1, t / 0.001);
            s[at + i] += (float)(0.45 * velocity * attack * hp.HighPass(rng.Noise(), 7500) * Math.Exp(-t / 0.025));
        }
    }

    public static float[] Bass()
    {
        var s = new float[Length + Tail];
        foreach (var n in BassLine)
        {
            var saw = new Saw();
            var lp = new Svf();
            double hz = Hz(n.Pitch);
            int length = n.Length + Synth.Index(0.08);
            for (int i = 0; i < length; i++)
            {
                double t = Synth.Time(i);
                double env = Math.Min(1, t / 0.004) * Math.Exp(-t / 0.35) * Release(i, n.Length, Synth.Index(0.06));
                double cutoff = 180 + 1400 * Math.Exp(-t / 0.06);
                float v = lp.LowPass(saw.Next(hz), cutoff, 0.9) + 0.5f * (float)Math.Sin(2 * Math.PI * hz * t);
                s[n.Start + i] += (float)(n.Velocity * env * v);
            }
        }
        return Finish(s);
    }

    public static float[] Keys()
    {
        var s = new float[Length + Tail];
        foreach (var n in KeysChords)
        {
            double hz = Hz(n.Pitch);
            int length = n.Length + Synth.Index(0.6);
            for (int i = 0; i < length; i++)
            {
                double t = Synth.Time(i);
                double env = Math.Min(1, t / 0.003) * Math.Exp(-t / 0.9) * Release(i, n.Length, Synth.Index(0.5));
                double w = 2 * Math.PI * hz * t;
                double v = Math.Sin(w) + 0.45 * Math.Sin(2 * w) * Math.Exp(-t / 0.3) + 0.2 * Math.Sin(3 * w) * Math.Exp(-t / 0.15)
                    + 0.12 * Math.Sin(4.01 * w) * Math.Exp(-t / 0.05);
                s[n.Start + i] += (float)(n.Velocity * env * v);
            }
        }
        return Finish(s);
    }

    public static float[] Shaker()
    {
        var s = new float[Length + Tail];
        var rng = new SynthRandom(1205);
        foreach (var n in BandSong.Shaker)
        {
            var bp = new Svf();
            int length = Synth.Index(0.08);
            for (int i = 0; i < length; i++)
            {
                double t = Synth.Time(i);
                // A shaker's grains swell in rather than strike: the attack is soft.
                double env = Math.Sin(Math.PI * Math.Min(1, t / 0.05) / 2) * Math.Exp(-Math.Max(0, t - 0.015) / 0.02);
                s[n.Start + i] += (float)(n.Velocity * env * bp.BandPass(rng.Noise(), 6500, 1.4));
            }
        }
        return Finish(s);
    }

    /// <summary>A sung line: a sawtooth through three vowel formants, with a vibrato that sets in after each attack.</summary>
    public static float[] Voice(bool harmony)
    {
        var s = new float[Length + Tail];
        var notes = harmony ? Harmony : BandSong.Voice;
        foreach (var n in notes)
        {
            var saw = new Saw();
            Svf f1 = new(), f2 = new(), f3 = new();
            var (a1, a2, a3) = Formants(n.Vowel);
            double hz = Hz(n.Pitch);
            int length = n.Length + Synth.Index(0.1);
            for (int i = 0; i < length; i++)
            {
                double t = Synth.Time(i);
                double vibrato = 0.35 * Math.Min(1, Math.Max(0, t - 0.15) / 0.2) * Math.Sin(2 * Math.PI * 5.5 * t);
                double f0 = hz * Math.Pow(2, vibrato / 12);
                double env = Math.Min(1, t / 0.04) * Release(i, n.Length, Synth.Index(0.08));
                float x = saw.Next(f0);
                double v = f1.BandPass(x, a1, 8) + 0.6 * f2.BandPass(x, a2, 10) + 0.3 * f3.BandPass(x, a3, 12);
                s[n.Start + i] += (float)(n.Velocity * env * v);
            }
        }
        return Finish(s);
    }

    private static (double, double, double) Formants(char vowel) => vowel switch
    {
        'e' => (400, 2000, 2700),
        'i' => (290, 2300, 3000),
        'o' => (450, 800, 2830),
        'u' => (325, 700, 2530),
        _ => (750, 1200, 2800),
    };

    /// <summary>
    /// The full mix of the stems that play together (drums, bass, keys, voice, shaker; the harmony is an alternative,
    /// not a layer), brought to -1 dBFS.
    /// </summary>
    public static float[] Mix(AudioClip[] stems)
    {
        var s = new float[Length];
        ForEachMixBlock(stems, (at, block) => block.CopyTo(s.AsSpan(at)));
        Synth.Normalize(s);
        return s;
    }

    /// <summary>The gain that brings the weighted sum of the stems to -1 dBFS, as <see cref="Mix"/> does.</summary>
    public static float MixGain(AudioClip[] stems)
    {
        float peak = 0;
        ForEachMixBlock(stems, (_, block) =>
        {
            foreach (float v in block) peak = Math.Max(peak, Math.Abs(v));
        });
        return Synth.PeakTarget / peak;
    }

    private static readonly float[] MixWeights = [DrumsWeight, BassWeight, KeysWeight, VoiceWeight, ShakerWeight];

    // Block by block, so no stem is copied whole; each sum adds the stems in order, as one expression over them would.
    private static void ForEachMixBlock(AudioClip[] stems, Action<int, ReadOnlySpan<float>> use)
    {
        if (stems.Length != MixWeights.Length) throw new ArgumentException($"The mix takes {MixWeights.Length} stems.", nameof(stems));
        const int BlockSize = 4096;
        var sum = new float[BlockSize];
        var part = new float[BlockSize];
        for (int at = 0; at < Length; at += BlockSize)
        {
            int n = Math.Min(BlockSize, Length - at);
            Array.Clear(sum);
            for (int k = 0; k < stems.Length; k++)
            {
                stems[k].GetData(part.AsSpan(0, n), at);
                float w = MixWeights[k];
                for (int i = 0; i < n; i++) sum[i] += w * part[i];
            }
            use(at, sum.AsSpan(0, n));
        }
    }

    private static double Hz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    private static double Release(int i, int length, int release) =>
        i < length ? 1 : Math.Max(0, 1 - (double)(i - length) / release);

    private static float[] Finish(float[] s)
    {
        var loop = new float[Length];
        for (int i = 0; i < s.Length; i++) loop[i % Length] += s[i];
        Synth.RemoveDc(loop);
        Synth.Normalize(loop);
        return loop;
    }
}
