/*
 * Checks the generated sounds and the ways they reach a listener. The first tests measure the
 * samples themselves for level, length, silent ends and loop seams. Others load clips through a
 * ContentCache in a temporary folder, compare them with clips made without a cache, and damage the
 * entries to see them made again. Playback tests mix voices block by block and compare the output.
 * Clips made without a cache serve as the reference, which works because generation is
 * deterministic.
 */
using Pictavo.Content;
using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Engine.Audio;

using Pictavo.Tests.Engine.Audio;

namespace Pictavo.Tests.Content.Sounds;

public sealed class SoundLibraryTests
{
    /// <summary>
    /// The theory data is taken from the library's own lists, so a sound added there is tested
    /// without a change here. One-shots are the names that are not listed as loops.
    /// </summary>
    public static TheoryData<string> AllNames() => [.. SoundLibrary.Names];

    public static TheoryData<string> OneShotNames() => [.. SoundLibrary.Names.Except(SoundLibrary.LoopNames)];

    public static TheoryData<string> LoopNames() => [.. SoundLibrary.LoopNames];

    [Theory]
    [MemberData(nameof(AllNames))]
    public void EveryClip_PeaksAtMinus1dBFS_AndIsMono48k(string name)
    {
        var clip = SoundLibrary.Get(name);
        // Compared to two decimals; -1 dBFS is a peak amplitude of about 0.891 of full scale.
        Assert.Equal(-1.0, SoundLibrary.PeakDbfs(clip), 2);
        Assert.Equal((1, 48000), (clip.Channels, clip.Frequency));
        // Songs are exempt from the length limits meant for effects.
        if (!SoundLibrary.SongNames.Contains(name)) Assert.InRange(clip.Length, 0.05f, 4f);
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void OneShots_StartAndEndInSilence_WithTheirTailsDecayedBeforeTheFade(string name)
    {
        var data = SoundLibrary.Get(name).ToArray();
        Assert.True(Math.Abs(data[0]) < 1e-3f && Math.Abs(data[^1]) < 1e-3f, "ends not at zero");
        // A tail still sounding when the fade-out begins would be heard as a cut.
        float tail = 0f;
        // At 48 kHz this window runs from 30 ms to 5 ms before the end, leaving out the last 240
        // samples. A clip of the minimum 0.05 s has 2400 samples, so the slice fits.
        foreach (float v in data[^1440..^240]) tail = Math.Max(tail, Math.Abs(v));
        // -30 dBFS is an amplitude of about 0.032. The added 1e-9 keeps the logarithm finite for a
        // wholly silent tail, which then reads as -180.
        Assert.True(20 * Math.Log10(tail + 1e-9) < -30, $"tail peaks at {20 * Math.Log10(tail):0.0} dBFS");
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_JoinEndToStart_WithAnOrdinaryStep(string name)
    {
        var data = SoundLibrary.Get(name).ToArray();
        double sum = 0;
        // The root mean square of the steps between neighbouring samples is the clip's ordinary
        // step. With steps of 0.01 up and down it is 0.01, and the jump from last sample to first
        // may then be anything below 0.04.
        for (int i = 1; i < data.Length; i++) sum += (data[i] - data[i - 1]) * (data[i] - data[i - 1]);
        double typical = Math.Sqrt(sum / (data.Length - 1));
        Assert.True(Math.Abs(data[0] - data[^1]) < 4 * typical, $"seam step {Math.Abs(data[0] - data[^1]):0.0000} against typical {typical:0.0000}");
    }

    [Fact]
    public void LoopedThroughTheMixer_AVacuumLoopHasNoClickAtTheSeam()
    {
        var clip = SoundLibrary.Get(SoundLibrary.VacuumLoop);
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = clip;
        voice.Loop = true;
        voice.Volume = 0.7f;
        // Starting 0.01 s before the end, 480 samples at 48 kHz, puts the seam in the middle of
        // the 960 mixed below.
        voice.Time = clip.Length - 0.01f;
        voice.Play();
        var left = AudioTestClips.MixLeft(mixer, 960);
        double largest = 0;
        var data = clip.ToArray();
        for (int i = 1; i < data.Length; i++) largest = Math.Max(largest, Math.Abs(data[i] - data[i - 1]));
        // Mixing only scales the clip by the volume of 0.7, so no output step may exceed 0.7 times
        // the clip's largest; a click at the seam would. The 1e-4 allows for rounding.
        for (int i = 1; i < left.Length; i++) Assert.True(Math.Abs(left[i] - left[i - 1]) <= 0.7 * largest + 1e-4, $"step at {i}");
    }

    [Fact]
    public void Clips_AreGeneratedOnce_AndTheSameEveryRun()
    {
        // Assert.Same compares references, so the second call must return the very clip the first
        // one made.
        Assert.Same(SoundLibrary.Get(SoundLibrary.Unlock), SoundLibrary.Get(SoundLibrary.Unlock));
        Assert.Equal(3, SoundLibrary.Giggles.Distinct().Count());
        // Recipes seed their own generators, so a fresh render equals the cached clip sample for sample.
        Assert.Equal(SoundLibrary.Get(SoundLibrary.GunShot).ToArray(), MuseumSounds.GunShot());
    }

    [Theory]
    [InlineData(SoundLibrary.BandDrums, AudioSampleStorage.Pcm16)]
    [InlineData(SoundLibrary.BandMix, AudioSampleStorage.Pcm16)]
    [InlineData(SoundLibrary.GunShot, AudioSampleStorage.Float32)]
    public void AClipReadBackFromTheCache_EqualsTheClipMadeFresh_InTheSameStorage(string name, AudioSampleStorage storage)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"sound-cache-{Guid.NewGuid():N}");
        try
        {
            var cache = new ContentCache(dir);
            // Without a cache the clip is generated. The next call finds the cache empty,
            // generates and stores; the one after reads that entry, which gives the one build and
            // one hit counted below.
            var fresh = SoundLibrary.Load(name, null);
            var baked = SoundLibrary.Load(name, cache);
            var read = SoundLibrary.Load(name, cache);
            read.WaitLoaded();
            Assert.Equal((1, 1), (cache.Builds, cache.Hits));
            Assert.Equal((storage, storage, storage), (fresh.Storage, baked.Storage, read.Storage));
            Assert.Equal(fresh.ToArray(), read.ToArray());
            Assert.Equal(SoundLibrary.Get(name).ToArray(), read.ToArray());
            // The entry is the samples as held, behind a small header.
            Assert.InRange(new FileInfo(Path.Combine(dir, "sounds", name + ContentCache.Extension)).Length - fresh.SampleBytes, 1, 64);

            Assert.Equal(SoundLibrary.MixGainOf(null), SoundLibrary.MixGainOf(cache));
            Assert.Equal(SoundLibrary.BandMixGain, SoundLibrary.MixGainOf(cache));
            // The gain is cached as an entry of its own: the first call given the cache builds it
            // and the second reads it, raising both counts by one.
            Assert.Equal((2, 2), (cache.Builds, cache.Hits));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ASongEntryDamagedAfterItsHeader_IsMadeAgainOnTheLoaderThread_AndWarnedOnce()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"sound-cache-{Guid.NewGuid():N}");
        using var log = new Logger { ToConsole = false };
        try
        {
            var fresh = SoundLibrary.Load(SoundLibrary.BandShaker, null);
            // This load only writes the entry. The test later opens a new cache on the folder, so
            // its counts start from zero.
            SoundLibrary.Load(SoundLibrary.BandShaker, new ContentCache(dir, log));
            string entry = Path.Combine(dir, "sounds", SoundLibrary.BandShaker + ContentCache.Extension);
            var bytes = File.ReadAllBytes(entry);
            // Flips one bit near the end of the file, among the samples: the length and the header
            // stay valid, and only the checksum over the data can reveal the damage.
            bytes[^100] ^= 0x40;
            File.WriteAllBytes(entry, bytes);

            var cache = new ContentCache(dir, log);
            // The header still holds, so the clip is handed out at once and its samples come later.
            var clip = SoundLibrary.Load(SoundLibrary.BandShaker, cache);
            Assert.Equal(fresh.Samples, clip.Samples);
            Assert.Equal(fresh.ToArray(), clip.ToArray());
            // An entry that fails its check counts as a build and not as a hit, although its
            // header was accepted first.
            Assert.Equal((1, 0), (cache.Builds, cache.Hits));
            Assert.Single(log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("checksum"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    // A kiosk's operator may clear the cache or a disk may fail while the band plays: the stem's entry is made again
    // and the voice plays on from where it was, as if nothing happened; once the voice is gone no file stays open.
    [Theory]
    [InlineData("gone before it plays")]
    [InlineData("cut short while it plays")]
    public void ASongEntryGoneOrCutShort_IsMadeAgain_AndTheStemPlaysOnAsMadeFresh(string damage)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"sound-cache-{Guid.NewGuid():N}");
        using var log = new Logger { ToConsole = false };
        try
        {
            const string Name = SoundLibrary.BandShaker;
            var fresh = SoundLibrary.Load(Name, null);
            SoundLibrary.Load(Name, new ContentCache(dir, log));
            string entry = Path.Combine(dir, "sounds", Name + ContentCache.Extension);
            var cache = new ContentCache(dir, log);
            var clip = SoundLibrary.Load(Name, cache);
            clip.WaitLoaded();
            Assert.True(clip.IsStreamed);
            // The entry is removed after the clip has loaded but before the voice starts, so the
            // stream has to cope with a file that was there a moment ago.
            if (damage == "gone before it plays") File.Delete(entry);

            // Each voice gets a mixer of its own, so the two outputs can be compared: one plays
            // from memory, the other streams from the damaged entry.
            using var heldMixer = new AudioMixer();
            using var streamedMixer = new AudioMixer();
            var held = heldMixer.CreateVoice();
            held.Clip = fresh;
            var streamed = streamedMixer.CreateVoice();
            streamed.Clip = clip;
            foreach (var v in new[] { held, streamed })
            {
                v.Loop = true;
                v.Play();
            }
            // A block is 1600 floats, 800 stereo frames or a sixtieth of a second, so 900 blocks
            // play 15 s. Block 180 falls at 3 s, and playback goes on well past the cut at 10 s.
            for (int block = 0; block < 900; block++)
            {
                // 3 s in, with the ring a second ahead: the entry now ends at 10 s.
                if (block == 180 && damage == "cut short while it plays")
                    using (var file = new FileStream(entry, FileMode.Open, FileAccess.Write)) file.SetLength(ContentCache.PayloadOffset + 4 + 2 * 480000);
                var a = new float[1600];
                var b = new float[1600];
                heldMixer.Mix(a);
                streamedMixer.Mix(b);
                // The samples must be exactly equal, since even a tiny difference would mean the
                // stream resumed at the wrong place or with other data.
                Assert.True(a.AsSpan().SequenceEqual(b), $"block {block} differs");
            }
            // A late refill would show up as underrun frames, so the entry has to be made again
            // while the buffered second is still playing.
            Assert.Equal(0, streamedMixer.StreamUnderrunFrames);
            // This cache is given no logger, so nothing it might report can disturb the count of
            // warnings on the next line.
            Assert.Equal(fresh.ToArray(), SoundLibrary.Load(Name, new ContentCache(dir)).ToArray());
            Assert.Single(log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains(Name));

            streamed.Dispose();
            // Linux lists a process's open files as links in /proc/self/fd. A deleted file's link
            // has a suffix after the path, so the comparison by prefix also finds a handle left on
            // the old entry.
            Assert.DoesNotContain(Directory.EnumerateFileSystemEntries("/proc/self/fd"),
                fd => new FileInfo(fd).LinkTarget?.StartsWith(entry, StringComparison.Ordinal) == true);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void UnknownName_SaysWhichNamesExist()
    {
        // The literal spells the C# member's name, which is not a clip's name. The message must
        // contain the value of the constant, so a caller who mixes them up can see the right one.
        var e = Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Get("ButtonClick"));
        Assert.Contains(SoundLibrary.ButtonClick, e.Message);
    }

    [Fact]
    public void Export_WritesEveryClipAsWav_AndPrintsOneLineEach()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"sounds-{Guid.NewGuid():N}");
        try
        {
            var output = new StringWriter();
            SoundLibrary.Export(dir, output);

            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The first word of each line is the clip's name, so this checks at once that none is
            // missing, repeated or out of order.
            Assert.Equal(SoundLibrary.Names, lines.Select(l => l.Split(' ')[0]));
            Assert.Contains("-1.00 dBFS", lines[0]);
            var reloaded = AudioClip.LoadWav(Path.Combine(dir, SoundLibrary.BikeCrash + ".wav"));
            // The sample count is compared after reading the WAV back, which shows that the file
            // is readable and has its full length.
            Assert.Equal(SoundLibrary.Get(SoundLibrary.BikeCrash).Samples, reloaded.Samples);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
