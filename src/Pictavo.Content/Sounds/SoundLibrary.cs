using System.Globalization;
using Pictavo.Content.Band;
using Pictavo.Engine.Audio;

namespace Pictavo.Content.Sounds;

/// <summary>
/// Every sound effect of the app, synthesized in code: deterministic, mono 48 kHz, peak at -1 dBFS, ends faded, loops
/// seamless. Each clip is made on first use (read from the process's content cache when there is one) and then shared
/// for the rest of the process.
/// </summary>
public static class SoundLibrary
{
    public const string ButtonClick = "button-click";
    public const string PresentUnwrap = "present-unwrap";
    public const string CameraShutter = "camera-shutter";
    public const string Unlock = "unlock";
    public const string Giggle1 = "giggle-1";
    public const string Giggle2 = "giggle-2";
    public const string Giggle3 = "giggle-3";
    public const string KitchenBaking = "kitchen-baking";
    public const string KitchenTopping = "kitchen-topping";
    public const string BlockTouch = "block-touch";
    public const string BlockPop = "block-pop";
    public const string Footstep1 = "footstep-1";
    public const string Footstep2 = "footstep-2";
    public const string Footstep3 = "footstep-3";
    public const string BikeCrash = "bike-crash";
    public const string VacuumLoop = "vacuum-loop";
    public const string KitchenPaintLoop = "kitchen-paint-loop";
    public const string PaintSplat = "paint-splat";
    public const string GunShot = "gun-shot";
    public const string DragWhoosh = "drag-whoosh";
    public const string ColoringSparkle = "coloring-sparkle";
    public const string BandDrums = "band-drums";
    public const string BandBass = "band-bass";
    public const string BandKeys = "band-keys";
    public const string BandVoice = "band-voice";
    public const string BandVoiceHarmony = "band-voice-harmony";
    public const string BandShaker = "band-shaker";
    public const string BandMix = "band-mix";
    public const string CookieMunch = "cookie-munch";
    public const string ConfettiPop = "confetti-pop";

    private static readonly (string Name, bool Loops, Func<float[]> Recipe)[] Recipes =
    [
        (ButtonClick, false, InterfaceSounds.ButtonClick),
        (PresentUnwrap, false, InterfaceSounds.PresentUnwrap),
        (CameraShutter, false, InterfaceSounds.CameraShutter),
        (Unlock, false, InterfaceSounds.Unlock),
        (Giggle1, false, GiggleSounds.Giggle1),
        (Giggle2, false, GiggleSounds.Giggle2),
        (Giggle3, false, GiggleSounds.Giggle3),
        (KitchenBaking, false, ToySounds.KitchenBaking),
        (KitchenTopping, false, ToySounds.KitchenTopping),
        (BlockTouch, false, ToySounds.BlockTouch),
        (BlockPop, false, ToySounds.BlockPop),
        (Footstep1, false, ToySounds.Footstep1),
        (Footstep2, false, ToySounds.Footstep2),
        (Footstep3, false, ToySounds.Footstep3),
        (BikeCrash, false, ToySounds.BikeCrash),
        (VacuumLoop, true, LoopSounds.VacuumClean),
        (KitchenPaintLoop, true, LoopSounds.KitchenPaint),
        (PaintSplat, false, MuseumSounds.PaintSplat),
        (GunShot, false, MuseumSounds.GunShot),
        (DragWhoosh, false, MuseumSounds.DragWhoosh),
        (ColoringSparkle, false, InterfaceSounds.ColoringSparkle),
        (BandDrums, true, BandStems.Drums),
        (BandBass, true, BandStems.Bass),
        (BandKeys, true, BandStems.Keys),
        (BandVoice, true, () => BandStems.Voice(harmony: false)),
        (BandVoiceHarmony, true, () => BandStems.Voice(harmony: true)),
        (BandShaker, true, BandStems.Shaker),
        (BandMix, true, () => BandStems.Mix(MixedStems())),
        (CookieMunch, false, ToySounds.CookieMunch),
        (ConfettiPop, false, ConfettiSounds.ConfettiPop),
    ];

    /// <summary>Raise when any recipe's output or the way clips are stored changes (the build's own hash is part of the
    /// inputs as well).</summary>
    public const int GeneratorVersion = 2;

    /// <summary>The band's song stems and their full mix, 40 s each, held at 16 bits.</summary>
    public static IReadOnlyList<string> SongNames { get; } = [BandDrums, BandBass, BandKeys, BandVoice, BandVoiceHarmony, BandShaker, BandMix];

    // The mix is made from the stems as they are held, so a mix read back and one made fresh are the same.
    private static AudioClip[] MixedStems() => [Get(BandDrums), Get(BandBass), Get(BandKeys), Get(BandVoice), Get(BandShaker)];

    private static readonly Dictionary<string, Lazy<AudioClip>> Clips = Recipes.ToDictionary(
        r => r.Name,
        r => new Lazy<AudioClip>(() => Make(r.Name, r.Recipe, ContentCache.Shared), LazyThreadSafetyMode.ExecutionAndPublication));

    private static readonly Lazy<float> MixGain = new(() => MixGainOf(ContentCache.Shared), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The gain that brings the weighted sum of the band's stems to -1 dBFS, as the full mix was made.</summary>
    public static float BandMixGain => MixGain.Value;

    /// <summary>Every clip name, in a stable order.</summary>
    public static IReadOnlyList<string> Names { get; } = Recipes.Select(r => r.Name).ToArray();

    /// <summary>Names of the clips made to be played with looping on.</summary>
    public static IReadOnlyList<string> LoopNames { get; } = Recipes.Where(r => r.Loops).Select(r => r.Name).ToArray();

    /// <summary>The three mascot giggles.</summary>
    public static AudioClip[] Giggles => [Get(Giggle1), Get(Giggle2), Get(Giggle3)];

    /// <summary>The three bike-game footsteps.</summary>
    public static AudioClip[] Footsteps => [Get(Footstep1), Get(Footstep2), Get(Footstep3)];

    /// <summary>The clip called <paramref name="name"/>, generated on first use.</summary>
    /// <exception cref="KeyNotFoundException">No clip has that name; the message lists the names there are.</exception>
    public static AudioClip Get(string name) =>
        Clips.TryGetValue(name, out var clip)
            ? clip.Value
            : throw new KeyNotFoundException($"No sound called \"{name}\"; the library has: {string.Join(", ", Names)}.");

    /// <summary>
    /// Write every clip to <paramref name="dir"/> as <c>name.wav</c> (16-bit) and print one line per clip:
    /// name, duration in seconds, peak in dBFS. Beside the band's stems go the song's lyrics files and each stem's
    /// note onsets (<c>NAME.onsets.txt</c>, seconds, one a line).
    /// </summary>
    public static void Export(string dir, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(dir);
        ArgumentNullException.ThrowIfNull(output);
        Directory.CreateDirectory(dir);
        foreach (string name in Names)
        {
            var clip = Get(name);
            clip.SaveWav(Path.Combine(dir, name + ".wav"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-20} {clip.Length,7:0.000} s {PeakDbfs(clip),7:0.00} dBFS"));
        }
        BandExport.Write(dir);
    }

    /// <summary>The clip called <paramref name="name"/> made anew, or read from <paramref name="cache"/> (and baked into it).</summary>
    internal static AudioClip Load(string name, ContentCache? cache) => Make(name, Recipes.Single(r => r.Name == name).Recipe, cache);

    // A clip read back goes straight from the entry into the clip's own array: no second copy is made on the way. The
    // song's entries are read on a worker thread, so a scene shows its first frame without waiting for 27 MB of stems;
    // a missing or stale entry is made here and now, so that even a short run leaves the cache filled.
    private static AudioClip Make(string name, Func<float[]> recipe, ContentCache? cache)
    {
        var storage = SongNames.Contains(name) ? AudioSampleStorage.Pcm16 : AudioSampleStorage.Float32;
        AudioClip Generate() => AudioClip.Create(name, recipe(), 1, Synth.Rate, storage);
        if (cache == null) return Generate();
        string key = "sounds/" + name;
        int sampleBytes = storage == AudioSampleStorage.Pcm16 ? 2 : 4;
        AudioClip Bake() => cache.GetOrBake(key, GeneratorVersion, InputsOf(name), Generate,
            static (clip, w) =>
            {
                w.Write(clip.SampleCount);
                w.Flush();
                clip.WriteSamples(w.BaseStream);
            },
            r => AudioClip.ReadSamples(r.BaseStream, name, r.ReadLength(1 << 26, sampleBytes), 1, Synth.Rate, storage));
        return storage == AudioSampleStorage.Pcm16 && cache.Holds(key, GeneratorVersion, InputsOf(name))
            ? AudioClip.Deferred(name, BandSong.Length, 1, Synth.Rate, storage, Bake)
            : Bake();
    }

    /// <summary><see cref="BandMixGain"/> worked out anew, or read from <paramref name="cache"/> (and baked into it).</summary>
    internal static float MixGainOf(ContentCache? cache)
    {
        const string Name = "band-mix-gain";
        float[] Generate() => [BandStems.MixGain(MixedStems())];
        return cache == null ? Generate()[0]
            : cache.GetOrBake("sounds/" + Name, GeneratorVersion, InputsOf(Name), Generate, static (v, w) => w.WriteArray<float>(v), static r => r.ReadArray<float>(1) is [_] one ? one : throw new InvalidDataException("no gain in the entry"))[0];
    }

    private static ulong InputsOf(string name) =>
        ContentCache.Hash(ContentCache.BuildOf(typeof(SoundLibrary)), name, Synth.Rate.ToString(CultureInfo.InvariantCulture));

    /// <summary>The clip's largest absolute sample in dBFS (negative infinity for silence).</summary>
    public static double PeakDbfs(AudioClip clip)
    {
        float peak = 0f;
        for (int f = 0; f < clip.Samples; f++)
        for (int c = 0; c < clip.Channels; c++)
            peak = Math.Max(peak, Math.Abs(clip.GetSample(f, c)));
        return 20 * Math.Log10(peak);
    }
}
