/*
 * Runs the beat clock and mesh deformation on a headless band and checks the values they reach.
 * Build assembles a card with a stretch component, a child mesh and a separate beat detector, then
 * starts the band. StartSong shows the card and steps to the first frame of the song, so the
 * timings that follow count from there. The tests then read ModifierParams and the deformer after
 * a known number of frames, or raise beats by hand. Two tests build their own band: one needs a
 * dual track, the other a clock without audio.
 */
using Pictavo.App.Band;
using Pictavo.Platform.Deformation;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Platform.BeatDetection;
using static Pictavo.App.Band.AudioLoopMegaStretch;

namespace Pictavo.Tests.App.Band;

/// <summary>
/// Sharing this xUnit collection with LoopPlaybackTests keeps the two classes from running in
/// parallel over static state.
/// </summary>
[Collection(StaticAppState.Name)]
public sealed class DeformationParamsTests
{
    /// <summary>
    /// Owns the band: each test disposes rig.Band, which disposes the engine that holds all the
    /// other parts.
    /// </summary>
    private sealed record Rig(BandFixture Band, AudioLoop Track, AudioLoopMegaStretch Stretch, ModifierParams Mod, MeshDeformer Deformer, BeatDetector Detector);

    /// <summary>
    /// The default lerpRate of 1000 lets the deformer follow its target almost at once, so tests
    /// can read flips from its value; tests about settling or freezing pass 3 or 5 instead.
    /// </summary>
    private static Rig Build(AnimationMode mode, float bpm = 96, bool oscillate = false, float oscillationRate = 1, float min = 0, float max = 1,
        float lerpRate = 1000, Func<SceneObject, MeshDeformer>? deformer = null)
    {
        var band = new BandFixture(bpm: bpm);
        var detectorObject = band.Engine.CreateObject("BeatDetector");
        detectorObject.AddComponent<AudioSource>().PlayOnAwake = false;
        var detector = detectorObject.AddComponent<BeatDetector>();
        ModifierParams mod = null!;
        MeshDeformer d = null!;
        AudioLoopMegaStretch stretch = null!;
        // Card runs the extras callback before it returns and while the card is still inactive.
        // That is why the three null locals are filled by the time Rig is built, and why every
        // setting is in place when Start activates the card.
        var track = band.Card<AudioLoop>("Drums", extras: o =>
        {
            stretch = o.AddComponent<AudioLoopMegaStretch>();
            stretch.animationMode = mode;
            stretch.audioProcessor = detector;
            var mesh = o.Scene!.CreateObject("Drums Mesh", o.Transform);
            d = deformer?.Invoke(mesh) ?? mesh.AddComponent<StretchDeformer>();
            mod = mesh.AddComponent<ModifierParams>();
            mod.oscillate = oscillate;
            mod.oscillationRate = oscillationRate;
            mod.minValue = min;
            mod.maxValue = max;
            mod.lerpRate = lerpRate;
        });
        band.Start();
        return new Rig(band, track, stretch, mod, d, detector);
    }

    /// <summary>
    /// Requires a card that may start the song. The song begins about 3 s after the card is shown,
    /// and the single steps after that absorb frame rounding, so the caller resumes in the very
    /// frame PlayCount leaves zero. If the song never starts, the loop never ends.
    /// </summary>
    private static void StartSong(Rig rig)
    {
        BandFixture.Show(rig.Track, true);
        rig.Band.StepSeconds(3.0);
        while (rig.Band.Conductor.PlayCount == 0) rig.Band.Step();
    }

    /// <summary>
    /// A beat at 92 bpm lasts 60 / 92 = 0.652 s, and twice the rate halves it to 0.326 s. The first
    /// beat comes one and a half steps after Play: 1.5 × 0.326 = 0.489 s.
    /// </summary>
    [Fact]
    public void TheBeatClock_At92BpmAndTwiceTheRate_BeatsEvery0326sFirstAfter0489s()
    {
        var rig = Build(AnimationMode.FixedTempo, bpm: 92, oscillationRate: 2);
        using var _ = rig.Band;
        double now = rig.Band.Engine.Time.TimeAsDouble;
        rig.Mod.Play();
        Assert.Equal(0.326, rig.Mod.BeatStep, 3);
        Assert.Equal(0.489, rig.Mod.NextBeatTime - now, 3);
    }

    [Fact]
    public void FixedTempo_Oscillating_FlipsTheTargetOnEveryClockBeat()
    {
        var rig = Build(AnimationMode.FixedTempo, oscillate: true);
        using var _ = rig.Band;
        StartSong(rig);
        var signs = new List<float>();
        // The 4 s stem plays on for 3.5 s: beats at 1.25, 1.875, 2.5 and 3.125 s.
        for (int i = 0; i < 210; i++)
        {
            rig.Band.Step();
            float sign = MathF.Sign(rig.Deformer.Value);
            // Only a change of sign adds an entry, so five entries mean at least four flips. A
            // frame at exactly zero would be stored as 0 and fail the check below.
            if (signs.Count == 0 || signs[^1] != sign) signs.Add(sign);
        }
        Assert.True(signs.Count >= 5, string.Join(",", signs));
        Assert.All(signs, s => Assert.NotEqual(0, s));
        Assert.InRange(MathF.Abs(rig.Deformer.Value), 0.99f, 1f);
    }

    /// <summary>
    /// With min 0 and max 0.4 the target never turns round, so Direction stays 1 and three seconds
    /// at a rate of 5 bring the value to 0.4 within three decimals.
    /// </summary>
    [Fact]
    public void FixedTempo_WithoutOscillation_SettlesAtTheMaximum()
    {
        var rig = Build(AnimationMode.FixedTempo, max: 0.4f, lerpRate: 5);
        using var _ = rig.Band;
        StartSong(rig);
        rig.Band.StepSeconds(3);
        Assert.Equal(1f, rig.Mod.Direction);
        Assert.Equal(0.4f, rig.Deformer.Value, 3);
    }

    [Fact]
    public void HidingTheCard_FreezesTheDeformation_WhileTheClockRuns()
    {
        var rig = Build(AnimationMode.FixedTempo, oscillate: true, lerpRate: 3);
        using var _ = rig.Band;
        StartSong(rig);
        rig.Band.StepSeconds(1.1);
        BandFixture.Show(rig.Track, false);
        // One step lets the hidden state take effect before the held value is read.
        rig.Band.Step();
        float held = rig.Deformer.Value;
        double next = rig.Mod.NextBeatTime;
        rig.Band.StepSeconds(2);
        Assert.Equal(held, rig.Deformer.Value);
        // Beats are 0.625 s apart, so NextBeatTime moves in whole steps of that size. Two seconds
        // carry it at least three steps, 1.875 s, which clears the 1.5 s margin.
        Assert.True(rig.Mod.NextBeatTime > next + 1.5);
    }

    [Fact]
    public void Average_InTheFirstFrameOfTheSong_KeepsTheValueAtZero()
    {
        var rig = Build(AnimationMode.Average);
        using var _ = rig.Band;
        StartSong(rig);
        // StartSong ends before the first sum is queued. Each further step adds one entry, and a
        // lone entry still leaves the value at 0; it takes the second to lift it.
        Assert.Empty(rig.Stretch.Queue);
        rig.Band.Step();
        Assert.Single(rig.Stretch.Queue);
        Assert.Equal(0f, rig.Mod.value);
        rig.Band.Step();
        Assert.Equal(2, rig.Stretch.Queue.Count);
        Assert.True(rig.Mod.value > 0);
    }

    [Fact]
    public void ADeformerOfAnotherKind_IsNeverChanged()
    {
        var rig = Build(AnimationMode.FixedTempo, oscillate: true, deformer: o => o.AddComponent<TwistDeformer>());
        using var _ = rig.Band;
        // Set before the song starts, so any write by the beat clock during the next two seconds
        // would show as a value other than 12.
        rig.Deformer.Value = 12;
        StartSong(rig);
        rig.Band.StepSeconds(2);
        Assert.Equal(12f, rig.Deformer.Value);
    }

    /// <summary>
    /// In the first row the middle arrival is 9 but the sorted middle is 5. The second row has ten
    /// values, so the two middle ones are averaged: (0.4 + 0.5) / 2 = 0.45.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 5, 1, 9, 3, 7 }, 5f)]
    [InlineData(new float[] { 0.2f, 0.9f, 0.1f, 0.8f, 0.3f, 0.7f, 0.4f, 0.6f, 0.5f, 0.05f }, 0.45f)]
    [InlineData(new float[] { 3, 2, 1 }, 2f)]
    public void Median_IsTheMiddleOfTheSortedSums_NotTheMiddleArrival(float[] arrivals, float median)
    {
        // Median gets a copy, so the row's own array keeps its order whatever happens to the
        // argument.
        Assert.Equal(median, AudioLoopMegaStretch.Median(arrivals.ToArray()), 5);
    }

    [Fact]
    public void BeatDetection_FlipsOncePerBeat_EvenAfterAModeChangeWhileEnabled()
    {
        var rig = Build(AnimationMode.BeatDetection);
        using var _ = rig.Band;
        // Leaving BeatDetection while enabled and coming back while disabled must still end with
        // one subscription. With two, the first Raise would flip twice and leave 1 instead of -1;
        // with one left behind after disabling, the last Raise would change the value.
        rig.Stretch.animationMode = AnimationMode.FixedTempo;
        rig.Stretch.Enabled = false;
        rig.Stretch.animationMode = AnimationMode.BeatDetection;
        rig.Stretch.Enabled = true;
        rig.Band.Step();
        rig.Detector.Raise(0);
        Assert.Equal(-1f, rig.Mod.value);
        rig.Detector.Raise(1000);
        Assert.Equal(1f, rig.Mod.value);
        rig.Stretch.Enabled = false;
        rig.Detector.Raise(2000);
        Assert.Equal(1f, rig.Mod.value);
    }

    /// <summary>
    /// The rows make the tempo zero or negative, or the rate zero or NaN, none of which gives a
    /// usable beat length. NaN is a case of its own because it compares false with everything, so a
    /// plain "less than or equal to zero" check lets it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-96f, 1f)]
    [InlineData(96f, 0f)]
    [InlineData(96f, float.NaN)]
    public void ANonPositiveTempoOrRate_LogsAnError_AndTheClockHolds(float bpm, float rate)
    {
        var rig = Build(AnimationMode.FixedTempo, bpm: bpm, oscillate: true, oscillationRate: rate);
        using var _ = rig.Band;
        StartSong(rig);
        float direction = rig.Mod.Direction;
        rig.Band.StepSeconds(2);
        Assert.Equal(direction, rig.Mod.Direction);
        Assert.Contains(rig.Band.Logged(LogLevel.Error), m => m.Contains("the beat clock holds"));
    }

    [Fact]
    public void ADualTracksModels_FollowTheStemThatIsHeard_WhenAPartnerCardSwitchesIt()
    {
        using var band = new BandFixture();
        var keys = band.Card("Keys");
        ModifierParams mod = null!;
        var voice = band.Card<DualAudioLoop>("Voice", extras: o =>
        {
            var child = o.Scene!.CreateObject("Voice Harmony", o.Transform);
            var harmony = child.AddComponent<AudioSource>();
            harmony.Clip = Pictavo.Tests.Engine.Audio.AudioTestClips.Sine(440, 48000 * 4);
            harmony.PlayOnAwake = false;
            o.GetComponent<DualAudioLoop>()!.secondTrack = harmony;
            o.AddComponent<AudioLoopMegaStretch>().animationMode = AnimationMode.Average;
            var mesh = o.Scene!.CreateObject("Voice Mesh", o.Transform);
            mesh.AddComponent<SpherifyDeformer>();
            mod = mesh.AddComponent<ModifierParams>();
        });
        voice.secondTrackable = keys.GetComponent<Pictavo.App.Tracking.TrackableDetector>();
        // The main stem is replaced by silence of the same length while the harmony is a 440 Hz
        // tone. A value above 0.05 can therefore only come from the second stem, which is heard
        // once the Keys card is shown.
        voice.GetComponent<AudioSource>()!.Clip = Pictavo.Tests.Engine.Audio.AudioTestClips.Constant(0f, 48000 * 4);
        band.Start();
        BandFixture.Show(voice, true);
        BandFixture.Show(keys, true);
        band.StepSeconds(3.5);
        Assert.True(mod.value > 0.05f, $"value {mod.value}");
    }

    [Fact]
    public void TheBeatClock_OnAKioskRunningForWeeks_StillBeatsEveryBeat()
    {
        // No audio here: five weeks of frame time would be five weeks of mixing.
        using var band = new BandFixture(bpm: 96);
        var mesh = band.Engine.CreateObject("Mesh");
        mesh.AddComponent<StretchDeformer>();
        var mod = mesh.AddComponent<ModifierParams>();
        mod.oscillate = true;
        band.Start();
        // At three million seconds neighbouring float values lie 0.25 s apart, far more than a
        // 1/60 s frame, so the clock only keeps time here if it works in double.
        band.Step(1, 3_000_000f);
        mod.Play();
        double first = mod.NextBeatTime;
        var flips = new List<double>();
        float direction = mod.Direction;
        for (int i = 0; i < 5 * 60; i++)
        {
            band.Step();
            // No card stands above this mesh, so the test drives the oscillation itself, once a
            // frame.
            mod.PingPong();
            if (mod.Direction != direction) flips.Add(band.Engine.Time.TimeAsDouble - first);
            direction = mod.Direction;
        }
        // The loop covers 5 s and the first beat falls 0.9375 s in. The remaining 4.06 s hold six
        // more steps of 0.625 s, so there is room for seven beats at most.
        Assert.InRange(flips.Count, 6, 7);
        // A beat is 37.5 frames, so flips land 37 or 38 frames apart, 0.617 or 0.633 s. Compared
        // at one decimal, both match 0.625.
        for (int i = 1; i < flips.Count; i++) Assert.Equal(0.625, flips[i] - flips[i - 1], 1);
    }
}
