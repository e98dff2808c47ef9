using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using static Pictavo.Content.Sounds.Synth;

namespace Pictavo.Content.Guide;

/// <summary>The guide's own sound: an old door's creak.</summary>
internal static class GuideSounds
{
    public static AudioClip DoorCreak(EngineHost e) => e.Assets.GetOrCreate("guide/door-creak", () => AudioClip.Create("door-creak", CreakSamples.Value, 1, Rate));

    /// <summary>Raise when the creak's output changes (the build's own hash is part of the inputs as well).</summary>
    public const int GeneratorVersion = 1;

    // Synthesized once per process, read back from the content cache when there is one.
    private static readonly Lazy<float[]> CreakSamples = new(() => ContentCache.Shared == null
        ? Creak()
        : ContentCache.BakeArray("sounds/guide-door-creak", GeneratorVersion,
            ContentCache.Hash(ContentCache.BuildOf(typeof(GuideSounds)), Rate.ToString(System.Globalization.CultureInfo.InvariantCulture)), Creak));

    /// <summary>Makes the creak's samples unless made already; any thread may call it.</summary>
    public static void Prepare() => _ = CreakSamples.Value;

    /// <summary>A hinge's stick-slip: bursts of a resonant buzz whose pitch slides down, then a soft thud.</summary>
    internal static float[] Creak()
    {
        var rng = new SynthRandom(140);
        var s = Buffer(1.1);
        var body = new Svf();
        var saw = new Saw();
        for (int i = 0; i < Index(0.9); i++)
        {
            double t = Time(i);
            double hz = 420 - 230 * t + 35 * Math.Sin(2 * Math.PI * 3.1 * t);
            // Stick-slip: the hinge sounds in grains, not as one tone.
            float grain = (float)Math.Pow(Math.Max(0, Math.Sin(2 * Math.PI * 23 * t)), 3);
            float x = saw.Next(hz) * grain * Bump(t, 0, 0.9, 0.3) + rng.Noise() * 0.05f * grain;
            s[i] += body.BandPass(x, 1400 - 500 * t, 3.5) * 0.9f;
        }
        var thud = new Svf();
        int from = Index(0.92);
        for (int i = from; i < s.Length; i++)
            s[i] += thud.LowPass(rng.Noise(), 180) * Decay(Time(i - from), 0, 0.05) * 2.5f;
        return FinishEffect(s, 0.002, 0.02);
    }
}
