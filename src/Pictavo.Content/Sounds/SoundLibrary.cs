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
        (BandMix, true, () => BandStems.Mix(Raw(BandDrums), Raw(BandBass), Raw(BandKeys), Raw(BandVoice), Raw(BandShaker))),
        (CookieMunch, false, ToySounds.CookieMunch),
        (ConfettiPop, false, ConfettiSounds.ConfettiPop),
    ];

    /// <summary>Raise when any recipe's output changes (the build's own hash is part of the inputs as well).</summary>
    public const int GeneratorVersion = 1;

    /// <summary>The band's song stems and their full mix, 40 s each.</summary>
    public static IReadOnlyList<string> SongNames { get; } = [BandDrums, BandBass, BandKeys, BandVoice, BandVoiceHarmony, BandShaker, BandMix];

    private static float[] Raw(string name) => Get(name).Data.ToArray();

    private static readonly Dictionary<string, Lazy<AudioClip>> Clips = Recipes.ToDictionary(
        r => r.Name,
        r => new Lazy<AudioClip>(() => AudioClip.Create(r.Name, Samples(r.Name, r.Recipe), 1, Synth.Rate), LazyThreadSafetyMode.ExecutionAndPublication));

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
    public static AudioClip Get(string name)
    {
        if (!Clips.TryGetValue(name, out var clip))
            throw new KeyNotFoundException($"No sound called \"{name}\"; the library has: {string.Join(", ", Names)}.");
        return ContentCache.Shared != null && SongNames.Contains(name) ? Stem(name) : clip.Value;
    }

    // The song's stems are long (about 55 MB together): with a content cache to read them back from, they are
    // held only while something plays them, so the band's sound does not stay in memory after the band is left.
    private static readonly Dictionary<string, WeakReference<AudioClip>> Stems = new(StringComparer.Ordinal);

    private static AudioClip Stem(string name)
    {
        lock (Stems)
        {
            if (Stems.TryGetValue(name, out var weak) && weak.TryGetTarget(out var held)) return held;
            var recipe = Recipes.First(r => r.Name == name).Recipe;
            var clip = AudioClip.Create(name, Samples(name, recipe), 1, Synth.Rate);
            Stems[name] = new WeakReference<AudioClip>(clip);
            return clip;
        }
    }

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

    private static float[] Samples(string name, Func<float[]> recipe)
    {
        if (ContentCache.Shared == null) return recipe();
        ulong inputs = ContentCache.Hash(ContentCache.BuildOf(typeof(SoundLibrary)), name, Synth.Rate.ToString(CultureInfo.InvariantCulture));
        return ContentCache.BakeArray("sounds/" + name, GeneratorVersion, inputs, recipe);
    }

    /// <summary>The clip's largest absolute sample in dBFS (negative infinity for silence).</summary>
    public static double PeakDbfs(AudioClip clip)
    {
        float peak = 0f;
        foreach (float v in clip.Data) peak = Math.Max(peak, Math.Abs(v));
        return 20 * Math.Log10(peak);
    }
}
