using System.Globalization;
using System.Runtime.InteropServices;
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

    // A class rather than a tuple, and loops rather than queries over it: the start-up code then needs no code made for
    // it at run time.
    private sealed record Recipe(string Name, bool Loops, Func<float[]> Make);

    private static readonly Recipe[] Recipes =
    [
        new(ButtonClick, false, InterfaceSounds.ButtonClick),
        new(PresentUnwrap, false, InterfaceSounds.PresentUnwrap),
        new(CameraShutter, false, InterfaceSounds.CameraShutter),
        new(Unlock, false, InterfaceSounds.Unlock),
        new(Giggle1, false, GiggleSounds.Giggle1),
        new(Giggle2, false, GiggleSounds.Giggle2),
        new(Giggle3, false, GiggleSounds.Giggle3),
        new(KitchenBaking, false, ToySounds.KitchenBaking),
        new(KitchenTopping, false, ToySounds.KitchenTopping),
        new(BlockTouch, false, ToySounds.BlockTouch),
        new(BlockPop, false, ToySounds.BlockPop),
        new(Footstep1, false, ToySounds.Footstep1),
        new(Footstep2, false, ToySounds.Footstep2),
        new(Footstep3, false, ToySounds.Footstep3),
        new(BikeCrash, false, ToySounds.BikeCrash),
        new(VacuumLoop, true, LoopSounds.VacuumClean),
        new(KitchenPaintLoop, true, LoopSounds.KitchenPaint),
        new(PaintSplat, false, MuseumSounds.PaintSplat),
        new(GunShot, false, MuseumSounds.GunShot),
        new(DragWhoosh, false, MuseumSounds.DragWhoosh),
        new(ColoringSparkle, false, InterfaceSounds.ColoringSparkle),
        new(BandDrums, true, BandStems.Drums),
        new(BandBass, true, BandStems.Bass),
        new(BandKeys, true, BandStems.Keys),
        new(BandVoice, true, () => BandStems.Voice(harmony: false)),
        new(BandVoiceHarmony, true, () => BandStems.Voice(harmony: true)),
        new(BandShaker, true, BandStems.Shaker),
        new(BandMix, true, () => BandStems.Mix(MixedStems())),
        new(CookieMunch, false, ToySounds.CookieMunch),
        new(ConfettiPop, false, ConfettiSounds.ConfettiPop),
    ];

    /// <summary>Raise when any recipe's output or the way clips are stored changes (the build's own hash is part of the
    /// inputs as well).</summary>
    public const int GeneratorVersion = 2;

    /// <summary>The band's song stems and their full mix, 40 s each, held at 16 bits.</summary>
    public static IReadOnlyList<string> SongNames { get; } = [BandDrums, BandBass, BandKeys, BandVoice, BandVoiceHarmony, BandShaker, BandMix];

    // The mix is made from the stems as they are held, so a mix read back and one made fresh are the same.
    private static AudioClip[] MixedStems() => [Get(BandDrums), Get(BandBass), Get(BandKeys), Get(BandVoice), Get(BandShaker)];

    private static readonly Dictionary<string, Lazy<AudioClip>> Clips = ClipsOf(Recipes);

    private static Dictionary<string, Lazy<AudioClip>> ClipsOf(Recipe[] recipes)
    {
        var clips = new Dictionary<string, Lazy<AudioClip>>(recipes.Length, StringComparer.Ordinal);
        foreach (var r in recipes)
            clips.Add(r.Name, new Lazy<AudioClip>(() => Make(r.Name, r.Make, ContentCache.Shared), LazyThreadSafetyMode.ExecutionAndPublication));
        return clips;
    }

    private static readonly Lock MixGainLock = new();
    private static float _mixGain = float.NaN;

    /// <summary>The gain that brings the weighted sum of the band's stems to -1 dBFS, as the full mix was made.</summary>
    public static float BandMixGain
    {
        get
        {
            lock (MixGainLock)
            {
                if (float.IsNaN(_mixGain)) _mixGain = MixGainOf(ContentCache.Shared);
                return _mixGain;
            }
        }
    }

    /// <summary>Every clip name, in a stable order.</summary>
    public static IReadOnlyList<string> Names { get; } = NamesOf(Recipes, loopsOnly: false);

    /// <summary>Names of the clips made to be played with looping on.</summary>
    public static IReadOnlyList<string> LoopNames { get; } = NamesOf(Recipes, loopsOnly: true);

    private static string[] NamesOf(Recipe[] recipes, bool loopsOnly)
    {
        var names = new List<string>(recipes.Length);
        foreach (var r in recipes)
            if (!loopsOnly || r.Loops) names.Add(r.Name);
        return names.ToArray();
    }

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

    // The song's stems are long (about 27 MB together at 16 bits): with a content cache to read them back from, they are
    // held only while something plays them, so the band's sound does not stay in memory after the band is left.
    private static readonly Dictionary<string, WeakReference<AudioClip>> Stems = new(StringComparer.Ordinal);

    private static AudioClip Stem(string name)
    {
        lock (Stems)
        {
            if (Stems.TryGetValue(name, out var weak) && weak.TryGetTarget(out var held)) return held;
            var clip = Load(name, ContentCache.Shared);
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

    /// <summary>The clip called <paramref name="name"/> made anew, or read from <paramref name="cache"/> (and baked into it).</summary>
    internal static AudioClip Load(string name, ContentCache? cache) => Make(name, Array.Find(Recipes, r => r.Name == name)!.Make, cache);

    // A clip read back goes straight from the entry into the clip's own array: no second copy is made on the way.
    private static AudioClip Make(string name, Func<float[]> recipe, ContentCache? cache)
    {
        var storage = SongNames.Contains(name) ? AudioSampleStorage.Pcm16 : AudioSampleStorage.Float32;
        AudioClip Generate() => AudioClip.Create(name, recipe(), 1, Synth.Rate, storage);
        if (cache == null) return Generate();
        if (storage == AudioSampleStorage.Pcm16) return Song(name, Generate, cache);
        return cache.GetOrBake("sounds/" + name, GeneratorVersion, InputsOf(name), Generate, WriteClip,
            r => AudioClip.ReadSamples(r.BaseStream, name, r.ReadLength(1 << 26, 4), 1, Synth.Rate, storage));
    }

    private static void WriteClip(AudioClip clip, BinaryWriter w)
    {
        w.Write(clip.SampleCount);
        w.Flush();
        clip.WriteSamples(w.BaseStream);
    }

    // The song's stems (about 27 MB at 16 bits) are not held: each voice reads its stem from the cache entry a little
    // ahead of where it plays, and only the first half second of each stays in memory. An entry is checked (length and
    // checksum) on the loader thread after the frame that asked for it, so a scene shows its first frame without
    // waiting for it; a missing or stale entry is made here and now, so that even a short run leaves the cache filled.
    private static AudioClip Song(string name, Func<AudioClip> generate, ContentCache cache)
    {
        if (!cache.Holds("sounds/" + name, GeneratorVersion, InputsOf(name))) return StreamedSong(name, generate, cache, null);
        // Taken at once, so the frames that follow see no allocation for it.
        var head = new short[AudioClip.HeadSamplesOf(BandSong.Length, 1, Synth.Rate)];
        return AudioClip.Deferred(name, BandSong.Length, 1, Synth.Rate, AudioSampleStorage.Pcm16,
            () => StreamedSong(name, generate, cache, head), streamed: true);
    }

    /// <summary>A checked (or just made) song entry: the stem when it was made now, and its first samples.</summary>
    private sealed record SongEntry(AudioClip? Made, short[] Head);

    private static AudioClip StreamedSong(string name, Func<AudioClip> generate, ContentCache cache, short[]? head)
    {
        var entry = SongEntryOf(name, generate, cache, head);
        return AudioClip.Streamed(name, BandSong.Length, 1, Synth.Rate, SongSource(name, generate, cache, entry), entry.Head);
    }

    private static SongEntry SongEntryOf(string name, Func<AudioClip> generate, ContentCache cache, short[]? headInto)
    {
        int headLength = AudioClip.HeadSamplesOf(BandSong.Length, 1, Synth.Rate);
        return cache.GetOrBake("sounds/" + name, GeneratorVersion, InputsOf(name),
            () =>
            {
                var clip = generate();
                var head = new short[headLength];
                using (var reader = AudioStreamSource.InMemory(clip).OpenReader()) reader.Read(0, head);
                return new SongEntry(clip, head);
            },
            static (entry, w) => WriteClip(entry.Made!, w),
            r =>
            {
                int count = r.ReadLength(1 << 26, 2);
                if (count != BandSong.Length) throw new InvalidDataException($"{count} samples, not {BandSong.Length}.");
                var head = headInto ?? new short[headLength];
                r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(head.AsSpan()));
                // The rest is read only to be checked: what plays is read again as it plays.
                Span<byte> skip = stackalloc byte[16384];
                while (r.BaseStream.Read(skip) > 0) { }
                return new SongEntry(null, head);
            });
    }

    // Saved or read back: streamed from the entry. Made but not saved (a read-only or full disk): played from memory.
    private static AudioStreamSource SongSource(string name, Func<AudioClip> generate, ContentCache cache, SongEntry entry)
    {
        string key = "sounds/" + name;
        if (entry.Made != null && !cache.Holds(key, GeneratorVersion, InputsOf(name))) return AudioStreamSource.InMemory(entry.Made);
        return new AudioSampleFile(cache.EntryPath(key)!, ContentCache.PayloadOffset + sizeof(int), why =>
        {
            // A stem whose entry went missing or short while it played: rebuilt as at start-up, and played on from there.
            cache.ReportUnusable(key, why);
            return SongSource(name, generate, cache, SongEntryOf(name, generate, cache, null));
        });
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
        var block = new float[4096 * clip.Channels];
        for (int f = 0; f < clip.Samples; f += 4096)
        {
            int n = clip.GetData(block, f);
            for (int i = 0; i < n; i++) peak = Math.Max(peak, Math.Abs(block[i]));
        }
        return 20 * Math.Log10(peak);
    }
}
