/*
 * Feeds synthetic and library audio to SpectralFluxOnsets and compares the reported times with
 * known onsets. Detect does the feeding and turns sample positions into seconds; ClickTracks makes
 * the click signals and scores the matches. Beyond accuracy, the tests require that steady sound
 * stays quiet after its start and that the way the samples are cut into blocks has no influence.
 */
using Pictavo.Content.Band;
using Pictavo.Content.Sounds;
using Pictavo.Platform.BeatDetection;
using Xunit.Abstractions;

namespace Pictavo.Tests.Platform.BeatDetection;

public sealed class SpectralFluxOnsetsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Uses a new detector for each call, since a detector carries state from one block to the
    /// next. The last block may be shorter than the others.
    /// </summary>
    private static List<double> Detect(ReadOnlySpan<float> samples, int block = 4096)
    {
        var detector = new SpectralFluxOnsets();
        var found = new List<double>();
        detector.Onset += s => found.Add((double)s / SpectralFluxOnsets.SampleRate);
        while (samples.Length > 0)
        {
            int n = Math.Min(block, samples.Length);
            detector.Process(samples[..n]);
            samples = samples[n..];
        }
        return found;
    }

    public static TheoryData<double, string> Tracks()
    {
        var data = new TheoryData<double, string>();
        foreach (double bpm in (double[])[60, 92, 120, 160, 200])
            foreach (string kind in (string[])["clean", "bed", "offbeats"])
                data.Add(bpm, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void ClickTracks_AreFoundOnTheBeat(double bpm, string kind)
    {
        // At 20 dB the bed has a hundredth of the clicks' power. Offbeats at -20 dB have a tenth
        // of the amplitude and are not in the beats list, so reporting them costs precision.
        var (samples, beats) = kind switch
        {
            "bed" => ClickTracks.Make(bpm, bedSnrDb: 20),
            "offbeats" => ClickTracks.Make(bpm, offbeatDb: -20),
            _ => ClickTracks.Make(bpm),
        };
        var found = Detect(samples);
        var (p, r, f) = ClickTracks.Score(found, beats);
        output.WriteLine($"{bpm} bpm {kind}: precision {p:0.000} recall {r:0.000} F {f:0.000} ({found.Count} found, {beats.Length} beats)");
        // At 120 bpm there are 23 beats. One miss gives F = 44/45 = 0.978, which already fails the
        // 0.98 limit, while the bed's 0.95 allows two misses (0.955) but not three (0.930).
        Assert.True(f >= (kind == "bed" ? 0.95 : 0.98), $"F {f:0.000}");
    }

    [Fact]
    public void TheBandsMix_GivesItsDrumBassAndKeysOnsets()
    {
        var found = Detect(SoundLibrary.Get(SoundLibrary.BandMix).ToArray());
        var reference = BandSong.DistinctOnsets();
        // The song opens on a kick and a hat at its first sample: that is an onset like any other.
        Assert.InRange(found[0], 0, 0.03);
        var (p, r, f) = ClickTracks.Score(found, reference);
        output.WriteLine($"band mix: precision {p:0.000} recall {r:0.000} F {f:0.000} ({found.Count} found, {reference.Length} onsets)");
        Assert.True(f >= 0.9, $"F {f:0.000}");
    }

    [Theory]
    [InlineData("silence")]
    [InlineData("tone")]
    [InlineData("noise")]
    [InlineData("pad")]
    public void SteadySound_GivesNoBeatAfterItsFirstFifthOfASecond(string kind)
    {
        var rng = new Random(5);
        var s = new float[10 * ClickTracks.Rate];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / ClickTracks.Rate;
            // The pad's tones are all multiples of 55 Hz, so their sum repeats about every 18 ms:
            // it ripples without anything new starting.
            s[i] = kind switch
            {
                "tone" => (float)(0.5 * Math.Sin(2 * Math.PI * 440 * t)),
                "noise" => (float)(0.3 * (rng.NextDouble() * 2 - 1)),
                "pad" => (float)(0.15 * (Math.Sin(2 * Math.PI * 220 * t) + Math.Sin(2 * Math.PI * 330 * t) + Math.Sin(2 * Math.PI * 275 * t))),
                _ => 0f,
            };
        }
        var found = Detect(s);
        // The sudden start of a sound may count as an onset, hence the free first 0.2 s. Silence
        // has no start and gets no such allowance.
        Assert.DoesNotContain(found, t => t > 0.2);
        if (kind == "silence") Assert.Empty(found);
    }

    [Fact]
    public void Onsets_DependOnTheSamplesOnly_NotOnTheBlockSizes()
    {
        var (samples, _) = ClickTracks.Make(132, seconds: 6, bedSnrDb: 20);
        // The whole signal in a single call is the reference. Times can be compared exactly
        // because each is the same sample position divided by the same rate.
        var reference = Detect(samples, block: samples.Length);
        Assert.NotEmpty(reference);
        // The sizes run from single samples to thousands, with 511, 512 and 513 straddling a power
        // of two to expose errors at a block's edge.
        foreach (int block in (int[])[1, 7, 128, 511, 512, 513, 800, 4096])
            Assert.Equal(reference, Detect(samples, block));
        var rng = new Random(3);
        var detector = new SpectralFluxOnsets();
        var found = new List<double>();
        detector.Onset += x => found.Add((double)x / SpectralFluxOnsets.SampleRate);
        var rest = samples.AsSpan();
        while (rest.Length > 0)
        {
            // One detector now gets blocks of changing size, 1 to 2999 samples, which the fixed
            // sizes above do not cover.
            int n = Math.Min(rng.Next(1, 3000), rest.Length);
            detector.Process(rest[..n]);
            rest = rest[n..];
        }
        Assert.Equal(reference, found);
    }

    [Fact]
    public void EstimatedOnsets_SitCloseToTheClicks()
    {
        var (samples, beats) = ClickTracks.Make(120);
        var found = Detect(samples);
        // The error is signed, positive when the detection is late, and taken from the detection
        // nearest each click. Extra detections go unnoticed here.
        var errors = beats.Select(b => found.MinBy(f => Math.Abs(f - b)) - b).ToArray();
        output.WriteLine($"onset error: mean {errors.Average() * 1000:0.0} ms, worst {errors.Max(Math.Abs) * 1000:0.0} ms");
        Assert.All(errors, e => Assert.InRange(e, -0.02, 0.02));
    }
}
