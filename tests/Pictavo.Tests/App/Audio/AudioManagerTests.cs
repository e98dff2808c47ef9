/*
 * Tests the app's sound managers by running the engine for a counted number of frames and reading
 * the state of the audio sources. AudioManagerTests covers one-off sounds on temporary sources,
 * looped and external sources, and the single static instance. UnitAudioSourceTests covers the
 * capped set of per-unit sources and the static volumes and clips that AudioControl publishes.
 * Components are mostly set up on an inactive object and then activated, since activation is when
 * they read their fields. Expected times rest on 60 frames and 48000 samples a second.
 */
using Pictavo.App.Audio;
using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Tests.Content.Sounds;
using Pictavo.Tests.Engine.Audio;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.App.Audio;

/// <summary>
/// AudioManager.Instance is static, so tests that touch it share a collection and do not run at the
/// same time.
/// </summary>
[Collection("Static app state")]
public sealed class AudioManagerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Fields are filled by the callback while the object is inactive, so the manager's wake-up
    /// code sees them complete. The callback may also add sources to the same object.
    /// </summary>
    private static AudioManager Manager(EngineHost engine, Action<AudioManager>? set = null)
    {
        var o = engine.CreateObject("manager");
        o.SetActive(false);
        var m = o.AddComponent<AudioManager>();
        set?.Invoke(m);
        o.SetActive(true);
        return m;
    }

    /// <summary>
    /// Returns the sources on the manager's own object. That includes permanent ones a test has
    /// added, so the count equals the temporary ones only where none were.
    /// </summary>
    private static AudioSource[] Temporaries(AudioManager m) => m.GetComponents<AudioSource>();

    [Fact]
    public void SinglePlay_OfTheGiggles_PlaysOneOfThem_AndTheSourceGoesOneSecondAfterTheClipEnds()
    {
        using var engine = TestEngines.Create();
        // 12000 samples last 0.25 s, so the source is due to go at 0.25 + 1 = 1.25 s, which is
        // frame 75. The checks at frames 72 and 78 lie on either side of it.
        AudioClip[] giggles = [AudioTestClips.Constant(0.1f, 12000, name: "g1"), AudioTestClips.Constant(0.1f, 12000, name: "g2"),
            AudioTestClips.Constant(0.1f, 12000, name: "g3")];
        var m = Manager(engine, x => x.clipsGiggle = giggles);
        m.SinglePlay(SinglePlaySounds.clipsGiggle);
        var source = Assert.Single(Temporaries(m));
        Assert.Contains(source.Clip, giggles);
        Assert.True(source.IsPlaying);
        Assert.False(source.Loop);
        Assert.False(source.PlayOnAwake);

        engine.Run(72); // 1.2 s: the 0.25 s clip ended 0.95 s ago
        Assert.False(source.IsPlaying);
        Assert.True(source.IsAlive);
        engine.Run(6);
        Assert.False(source.IsAlive);
        // Only the source component may go; destroying the object would take the manager with it.
        Assert.True(m.SceneObject.IsAlive);
    }

    [Fact]
    public void SinglePlayVolumePitch_DrawsFromTheRanges_AndASlowedClipIsNotCutOff()
    {
        using var engine = TestEngines.Create();
        var m = Manager(engine, x => x.clipBikeCrash = AudioTestClips.Constant(0.1f, 24000));
        // At pitch 0.5 the 0.5 s clip lasts 1 s, so its source is due to go at 2 s. A lifetime
        // worked out from the unslowed length would end at 1.5 s. The last check comes after 57 +
        // 66 = 123 frames, or 2.05 s.
        m.SinglePlayVolumePitch(SinglePlaySounds.clipBikeCrash, 0.2f, 0.4f, 0.5f, 0.5f);
        var source = Assert.Single(Temporaries(m));
        Assert.InRange(source.Volume, 0.2f, 0.4f);
        Assert.Equal(0.5f, source.Pitch);
        engine.Run(57); // 0.95 s: the 0.5 s clip at half speed still plays
        Assert.True(source.IsPlaying);
        engine.Run(60 + 6);
        Assert.False(source.IsAlive);
    }

    [Theory]
    [InlineData(42)]
    [InlineData(-1)]
    public void SinglePlay_OfAnUnknownSound_LogsAndLeavesNoSource(int value)
    {
        using var engine = TestEngines.Create();
        var m = Manager(engine, x => x.clipGUIButtonClick = AudioTestClips.Constant(0.1f, 4800));
        m.SinglePlay((SinglePlaySounds)value);
        // A frame passes first, so a source queued for removal is gone before the count.
        engine.Step(Frame);
        Assert.Empty(Temporaries(m));
        Assert.Single(engine.Log.Captured, e => e.Level == LogLevel.Error && e.Message == "Unknown clip!");
    }

    [Fact]
    public void StartPlay_Twice_StartsTheLoopOnce_AndStopPlayOnAStoppedSourceDoesNothing()
    {
        using var engine = TestEngines.Create();
        AudioSource paint = null!;
        var m = Manager(engine, x =>
        {
            paint = x.SceneObject.AddComponent<AudioSource>();
            paint.Clip = AudioTestClips.Constant(0.1f, 48000);
            paint.PlayOnAwake = false;
            x.sourceKitchenPaint = paint;
        });
        // Stopping a source that was not started must be harmless and log nothing, which the last
        // assert confirms.
        m.StopPlay(ContinuousPlaySounds.sourceKitchenPaint);
        Assert.False(paint.IsPlaying);

        m.StartPlay(ContinuousPlaySounds.sourceKitchenPaint);
        engine.Run(6);
        m.StartPlay(ContinuousPlaySounds.sourceKitchenPaint);
        Assert.True(paint.Loop);
        // Six frames are 0.1 s. A second StartPlay that restarted the loop would put the time back
        // to 0.
        Assert.Equal(0.1f, paint.Time, 4);

        m.StopPlay(ContinuousPlaySounds.sourceKitchenPaint);
        Assert.False(paint.IsPlaying);
        Assert.Empty(engine.Log.Captured);
    }

    [Fact]
    public void ExternalSource_RestartsFromTheBeginning_AndStopAllSoundsStopsEverySourceOnTheManager()
    {
        using var engine = TestEngines.Create();
        AudioSource vacuum = null!;
        var m = Manager(engine, x =>
        {
            vacuum = x.SceneObject.AddComponent<AudioSource>();
            vacuum.Clip = AudioTestClips.Constant(0.1f, 48000);
            vacuum.PlayOnAwake = false;
            x.sourceVaccumClean = vacuum;
            x.clipGUIUnlock = AudioTestClips.Constant(0.1f, 48000);
        });
        m.SinglePlayExternalSource(ExternalPlaySounds.sourceVacuumClean);
        engine.Run(6);
        m.SinglePlayExternalSource(ExternalPlaySounds.sourceVacuumClean);
        // Unlike StartPlay, this call rewinds a source that is already playing, so the time is 0
        // and not 0.1.
        Assert.Equal(0f, vacuum.Time);

        m.SinglePlay(SinglePlaySounds.clipGUIUnlock);
        m.ButtonClick();
        // Shows that a temporary source is playing besides the vacuum, so the check after
        // StopAllSounds covers both kinds.
        Assert.Contains(Temporaries(m), s => s.IsPlaying && s != vacuum);
        m.StopAllSounds();
        Assert.All(Temporaries(m), s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void ASecondManager_DestroysItsOwnObject_AndInstanceIsNoneOnceTheFirstIsGone()
    {
        using var engine = TestEngines.Create();
        var first = Manager(engine);
        var second = Manager(engine);
        // The step lets the second manager's removal take effect; the first must remain the
        // instance.
        engine.Step(Frame);
        Assert.False(second.SceneObject.IsAlive);
        Assert.Same(first, AudioManager.Instance);

        engine.Destroy(first.SceneObject);
        // Checked without a step: the instance must read as none right after the destroy, and a
        // later manager can then take its place.
        Assert.Null(AudioManager.Instance);
        var next = Manager(engine);
        Assert.Same(next, AudioManager.Instance);
    }

    [Fact]
    public void LibraryManager_HasEveryClip_AndPlaysEverySoundWithoutAComplaint()
    {
        using var engine = TestEngines.Create();
        var m = AudioManagerContent.Build(engine.ActiveScene);
        Assert.Same(m, AudioManager.Instance);
        Assert.Equal(3, m.clipsGiggle.Length);
        Assert.Equal(3, m.clipsBikeFootstep.Length);
        // Goes through the whole enum, so a new value without a clip in the built content shows up
        // here as a logged complaint or a silent source.
        foreach (var sound in Enum.GetValues<SinglePlaySounds>()) m.SinglePlay(sound);
        m.StartPlay(ContinuousPlaySounds.sourceKitchenPaint);
        m.SinglePlayExternalSource(ExternalPlaySounds.sourceVacuumClean);
        // No frame has run since the sounds were started, so none can have finished yet.
        Assert.All(m.GetComponents<AudioSource>(), s => Assert.True(s.IsPlaying, s.Clip?.Name ?? "no clip"));
        Assert.True(m.sourceKitchenPaint!.Loop);
        Assert.DoesNotContain(engine.Log.Captured, e => e.Level >= LogLevel.Warning);
    }
}

/// <summary>
/// The effects volume, the published clips and the list of units are static, so these tests must
/// not overlap with others that use them.
/// </summary>
[Collection("Static app state")]
public sealed class UnitAudioSourceTests
{
    private static UnitAudioSource Unit(EngineHost engine, float volumeFactor = 1f)
    {
        var u = engine.CreateObject("unit").AddComponent<UnitAudioSource>();
        u.volumeFactor = volumeFactor;
        return u;
    }

    [Fact]
    public void AddSource_ConfiguresTheObjectsSource()
    {
        using var engine = TestEngines.Create();
        // Set before AddSource, which works out the starting volume as 0.5 × 0.8 = 0.4.
        AudioControl.EffectsVolume = 0.5f;
        var u = Unit(engine, 0.8f);
        u.AddSource(false);
        var s = u.GetComponent<AudioSource>()!;
        Assert.Equal((true, true, 128, 0.4f, 0f, AudioRolloffMode.Logarithmic, 1000f, 80f),
            (s.BypassEffects, s.PlayOnAwake, s.Priority, s.Volume, s.DopplerLevel, s.RolloffMode, s.MaxDistance, s.MinDistance));
        // Writing 0.5 reads back as 0.4: the setter applies the unit's factor of 0.8 but not the
        // effects volume, which would have given 0.2.
        u.volume = 0.5f;
        Assert.Equal(0.4f, u.volume);
    }

    [Fact]
    public void TheCap_LeavesTheHundredthUnitInert_UnlessForced_AndAGoneUnitFreesItsPlace()
    {
        using var engine = TestEngines.Create();
        AudioControl.EffectsVolume = 1f;
        // Fills the cap exactly, so the next unforced request is the first to be refused.
        var units = Enumerable.Range(0, UnitAudioSource.MAX_AUDIOSOURCES).Select(_ => Unit(engine)).ToList();
        foreach (var u in units) u.AddSource(false);
        Assert.Equal(units, UnitAudioSource.GetInstances());

        var extra = Unit(engine);
        extra.AddSource(false);
        Assert.Null(extra.GetComponent<AudioSource>());
        // A refused unit has no source behind it, yet its members must stay usable: writes and
        // Play do nothing, and reads give zero or false.
        extra.clip = AudioTestClips.Constant(0.1f, 4800);
        extra.Play();
        extra.loop = true;
        Assert.Equal((0f, 0f, false, false, 0, 0f), (extra.volume, extra.pitch, extra.isPlaying, extra.loop, extra.priority, extra.maxDistance));

        // Destroying a counted unit frees its place at once, with no frame in between, so the same
        // request now succeeds.
        engine.Destroy(units[0].SceneObject);
        extra.AddSource(false);
        Assert.NotNull(extra.GetComponent<AudioSource>());

        var forced = Unit(engine);
        forced.AddSource(true);
        Assert.NotNull(forced.GetComponent<AudioSource>());
        // One unit went and extra took its place, which is the cap again; the forced unit then
        // goes one over it.
        Assert.Equal(UnitAudioSource.MAX_AUDIOSOURCES + 1, UnitAudioSource.GetInstances().Count);
    }

    [Fact]
    public void AddSourceTwice_AddsOneSource_AndCountsTheUnitOnce()
    {
        using var engine = TestEngines.Create();
        var u = Unit(engine);
        u.AddSource(false);
        // Even a forced call must not add a second source or list the unit twice.
        u.AddSource(true);
        Assert.Single(u.GetComponents<AudioSource>());
        Assert.Single(UnitAudioSource.GetInstances(), x => x == u);
    }

    [Fact]
    public void Clip_IsWrittenOnlyWhenItDiffers_SoAPlayingClipIsNotRestarted()
    {
        using var engine = TestEngines.Create();
        var clip = AudioTestClips.Constant(0.1f, 48000);
        var u = Unit(engine);
        u.AddSource(false);
        u.clip = clip;
        u.Play();
        engine.Run(6);
        // Assigning the same clip again must change nothing: after six frames the position is
        // still 0.1 s and the sound plays on.
        u.clip = clip;
        Assert.True(u.isPlaying);
        Assert.Equal(0.1f, u.GetComponent<AudioSource>()!.Time, 4);
    }

    [Fact]
    public void ChangingTheEffectsVolume_ReachesEveryUnitInThatFrame_AndTheMusicFollowsItsVolume()
    {
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("control");
        // Activation waits until both components exist, so the control can find the music source
        // beside it.
        o.SetActive(false);
        var music = o.AddComponent<AudioSource>();
        var control = o.AddComponent<AudioControl>();
        o.SetActive(true);
        engine.Step(1f / 60f);
        Assert.Equal(0.5f, music.Volume);

        // The units are added after the control's first frame, so the change below has to reach
        // units that already have a source. One step must bring both to 0.5 × 0.8 = 0.4.
        var units = new[] { Unit(engine, 0.8f), Unit(engine, 0.8f) };
        foreach (var u in units) u.AddSource(false);
        control.effectsVolume = 0.5f;
        engine.Step(1f / 60f);
        Assert.Equal(0.5f, AudioControl.EffectsVolume);
        Assert.All(units, u => Assert.Equal(0.4f, u.volume, 6));
    }

    [Fact]
    public void AudioControl_WithAMissingClip_LogsAnError_AndStillPublishesTheClips()
    {
        using var engine = TestEngines.Create();
        var rail = AudioTestClips.Constant(0.1f, 4800);
        var o = engine.CreateObject("control");
        o.SetActive(false);
        var control = o.AddComponent<AudioControl>();
        // Only this clip is assigned. The others stay null, which must give a single error in
        // total and not stop the assigned one from being published.
        control.railSound1 = rail;
        o.SetActive(true);
        Assert.Same(rail, AudioControl.RailSound1);
        Assert.Null(AudioControl.VictorySound);
        var error = Assert.Single(engine.Log.Captured, e => e.Level == LogLevel.Error);
        Assert.Equal("please assign all the sounds in the inspector", error.Message);
    }
}
