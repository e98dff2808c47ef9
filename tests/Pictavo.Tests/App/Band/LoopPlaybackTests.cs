/*
 * Plays whole songs on the headless band and checks when stems start, how loud they are and
 * whether they stay in step. Showing a card that may activate schedules the song, and about 3 s
 * later the conductor starts the stem of every complete track in the same frame. From then on
 * showing or hiding a card only changes volume, so equal TimeSamples is the sign that stems are in
 * step. The tests follow one order: make the cards, start the band, show cards, step time, then
 * read sources and conductor.
 */
using Pictavo.App.Band;
using Pictavo.App.Tracking;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Audio;

namespace Pictavo.Tests.App.Band;

[Collection(StaticAppState.Name)]
public sealed class LoopPlaybackTests
{
    /// <summary>
    /// Only for cards that have a source; one made with withSource set to false would give null
    /// here.
    /// </summary>
    private static AudioSource Source(AudioLoop track) => track.GetComponent<AudioSource>()!;

    [Fact]
    public void TheFirstCard_StartsEveryStem3sLater_InOneFrame_AndOnlyItsOwnIsHeard()
    {
        using var band = new BandFixture();
        var drums = band.Card("Drums");
        var bass = band.Card("Bass");
        band.Start();
        BandFixture.Show(drums, true);
        band.StepSeconds(2.9);
        Assert.False(Source(drums).IsPlaying);
        Assert.False(Source(bass).IsPlaying);
        // SongStarted is already true during the lead-in, so it means the song is scheduled, not
        // that anything sounds.
        Assert.True(band.Conductor.SongStarted);

        band.StepSeconds(0.2);
        Assert.True(Source(drums).IsPlaying);
        Assert.True(Source(bass).IsPlaying);
        Assert.Equal(1f, Source(drums).Volume);
        // The Bass card was never shown, yet its stem runs along at volume 0, which is what lets
        // it join in step later.
        Assert.Equal(0f, Source(bass).Volume);
        Assert.Equal(Source(drums).TimeSamples, Source(bass).TimeSamples);
        Assert.True(Source(drums).TimeSamples > 0);
    }

    [Fact]
    public void CardsShownLaterInAnyOrder_JoinInStep_AndNeverRestartTheSong()
    {
        using var band = new BandFixture();
        var tracks = new[] { band.Card("Keys"), band.Card("Drums"), band.Card("Bass") };
        band.Start();
        BandFixture.Show(tracks[2], true);
        band.StepSeconds(3.5);
        double started = band.Conductor.LastPlayTime!.Value;
        // Keys is hidden before it was ever shown, Bass is hidden while heard, and Keys goes round
        // a second time, so the order differs from the order of creation. The four rounds take 2.8
        // s on top of the 0.5 s already played, which keeps all stems within their 4 s.
        foreach (var t in new[] { tracks[0], tracks[2], tracks[1], tracks[0] })
        {
            BandFixture.Show(t, false);
            band.StepSeconds(0.3);
            BandFixture.Show(t, true);
            band.StepSeconds(0.4);
        }
        Assert.Equal(1, band.Conductor.PlayCount);
        Assert.Equal(started, band.Conductor.LastPlayTime);
        // One stem's position serves as the reference; a stem started on its own when its card
        // appeared would be behind it.
        int position = Source(tracks[0]).TimeSamples;
        Assert.All(tracks, t => Assert.Equal(position, Source(t).TimeSamples));
        Assert.All(tracks, t => Assert.Equal(1f, Source(t).Volume));
    }

    [Fact]
    public void AHiddenCard_FallsSilentWithoutStopping_AndReturnsAtTheSongPosition()
    {
        using var band = new BandFixture();
        var drums = band.Card("Drums");
        var bass = band.Card("Bass");
        band.Start();
        BandFixture.Show(drums, true);
        BandFixture.Show(bass, true);
        band.StepSeconds(3.5);
        BandFixture.Show(bass, false);
        band.Step();
        Assert.Equal(0f, Source(bass).Volume);
        // Hiding mutes and does not stop. A stopped stem would have to be placed again at the
        // song's position when the card returns.
        Assert.True(Source(bass).IsPlaying);
        band.StepSeconds(0.5);
        BandFixture.Show(bass, true);
        band.Step();
        Assert.Equal(1f, Source(bass).Volume);
        Assert.Equal(Source(drums).TimeSamples, Source(bass).TimeSamples);
    }

    /// <summary>
    /// The rows cover a passive card under a willing conductor, an ordinary card under a conductor
    /// with autoActivate off, and both at once.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void PassiveCards_OrAConductorNotToActivate_NeverStartTheSong(bool passive, bool autoActivate)
    {
        using var band = new BandFixture(autoActivate: autoActivate);
        var shaker = band.Card("Shaker", passive: passive);
        band.Start();
        BandFixture.Show(shaker, true);
        // Four seconds run past the 3 s lead-in, so a song that had been scheduled would be
        // playing by now.
        band.StepSeconds(4);
        Assert.False(Source(shaker).IsPlaying);
        Assert.Equal(0, band.Conductor.PlayCount);
    }

    [Fact]
    public void FoundAgainAfterTheSongWasScheduled_ChangesNothing()
    {
        using var band = new BandFixture();
        var drums = band.Card("Drums");
        var bass = band.Card("Bass");
        band.Start();
        BandFixture.Show(drums, true);
        band.StepSeconds(1);
        BandFixture.Show(bass, true);
        BandFixture.Show(drums, false);
        BandFixture.Show(drums, true);
        band.StepSeconds(2.5);
        Assert.Equal(1, band.Conductor.PlayCount);
        // The first sighting fixes the start at about 3.0 s. Had the events at 1 s scheduled it
        // again, the start would be near 4.0 s.
        Assert.Equal(3.0, band.Conductor.LastPlayTime!.Value, 1);
    }

    // own card, partner two, partner three -> main volume, second volume
    [Theory]
    [InlineData(false, false, false, 0f, 0f)]
    [InlineData(false, true, true, 0f, 0f)]
    [InlineData(true, false, false, 0.8f, 0f)]
    [InlineData(true, true, false, 0f, 0.8f)]
    [InlineData(true, false, true, 0f, 0.8f)]
    [InlineData(true, true, true, 0f, 0.8f)]
    public void TheDualTrack_SingsItsSecondStemBesideEitherPartner(bool own, bool second, bool third, float mainVolume, float secondVolume)
    {
        using var band = new BandFixture();
        var keys = band.Card("Keys");
        var bass = band.Card("Bass");
        AudioSource harmony = null!;
        // A maxVol of 0.8 rather than the default 1 shows that the second stem is limited by its
        // track's maximum too.
        var voice = band.Card<DualAudioLoop>("Voice", maxVol: 0.8f, extras: o =>
        {
            var child = o.Scene!.CreateObject("Voice Harmony", o.Transform);
            harmony = child.AddComponent<AudioSource>();
            harmony.Clip = Pictavo.Tests.Engine.Audio.AudioTestClips.Ramp(48000 * 4, 1e-6f);
            harmony.PlayOnAwake = false;
        });
        // The partners are other cards' detectors, so they are joined up after all the cards exist
        // and before Start checks the track's parts.
        voice.secondTrack = harmony;
        voice.secondTrackable = keys.GetComponent<TrackableDetector>();
        voice.thirdTrackable = bass.GetComponent<TrackableDetector>();
        band.Start();
        BandFixture.Show(voice, own);
        BandFixture.Show(keys, second);
        BandFixture.Show(bass, third);
        // When its own card is hidden, a row may have no card to start the song, so Keys is shown
        // for the lead-in. It goes back to the row's state before the volumes are read; the step
        // that follows lets the track take that in.
        if (!own) BandFixture.Show(keys, true);
        band.StepSeconds(3.2);
        if (!own) BandFixture.Show(keys, second);
        band.Step();

        Assert.Equal(mainVolume, Source(voice).Volume);
        Assert.Equal(secondVolume, harmony.Volume);
        // Both stems run and share one position in every row, even where both are silent, so
        // switching between them cannot jump in the song.
        Assert.True(harmony.IsPlaying);
        Assert.Equal(Source(voice).TimeSamples, harmony.TimeSamples);
    }

    /// <summary>
    /// Delays count from the start of the song, 3 s after the card is shown. The checks fall about
    /// 0.3, 0.7, 2.1 and 3.1 s into it: before Sing at 0.5, after it, after Crash at 2, and after
    /// Crash has ended at 2 + 1 = 3 s. Sing, which loops, stays raised.
    /// </summary>
    [Fact]
    public void CharacterCues_RaiseALoopingParameterForTheSong_AndAOneSecondCueAfterItsDelay()
    {
        var controller = new AnimatorController("Cues");
        controller.AddParameter("Sing", AnimatorParameterType.Bool);
        controller.AddParameter("Crash", AnimatorParameterType.Bool);
        controller.AddState("Idle");
        Animator animator = null!;
        // The animator is added while the conductor is still inactive, and the cues that refer to
        // it are set before Start.
        using var band = new BandFixture(conductorExtras: o =>
        {
            animator = o.AddComponent<Animator>();
            animator.Controller = controller;
        });
        band.Conductor.characters =
        [
            new AnimatedCharacterSync { loop = true, animator = animator, delay = 0.5f, animTrigger = "Sing" },
            new AnimatedCharacterSync { loop = false, animator = animator, delay = 2f, animTrigger = "Crash" },
        ];
        var drums = band.Card("Drums");
        band.Start();
        BandFixture.Show(drums, true);
        band.StepSeconds(3.0 + 0.3);
        Assert.False(animator.GetBool("Sing"));
        band.StepSeconds(0.4);
        Assert.True(animator.GetBool("Sing"));
        Assert.False(animator.GetBool("Crash"));
        band.StepSeconds(1.4);
        Assert.True(animator.GetBool("Crash"));
        band.StepSeconds(1.0);
        Assert.False(animator.GetBool("Crash"));
        Assert.True(animator.GetBool("Sing"));
    }

    [Fact]
    public void TracksMissingTheirParts_AreReportedOnce_AndLeftOut()
    {
        using var band = new BandFixture();
        var drums = band.Card("Drums");
        band.Card<AudioLoop>("NoSource", withSource: false);
        band.Card<AudioLoop>("NoDetector", withDetector: false);
        band.Card<DualAudioLoop>("NoSecondStem");
        band.Start();
        BandFixture.Show(drums, true);
        band.StepSeconds(3.5);

        // Only the complete track remains with the conductor. The song still starts from it, so
        // one badly built card does not silence the others.
        Assert.Equal([drums], band.Conductor.audioLoops);
        var errors = band.Logged(LogLevel.Error).Where(m => m.Contains("takes no part in the song")).ToList();
        // Three broken tracks and exactly three errors, although the band ran for 3.5 s: the check
        // reports once and not on every frame.
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, m => m.Contains("'NoSource'") && m.Contains("audio source"));
        Assert.Contains(errors, m => m.Contains("'NoDetector'") && m.Contains("trackable detector"));
        Assert.Contains(errors, m => m.Contains("'NoSecondStem'") && m.Contains("second stem"));
        Assert.DoesNotContain(band.Logged(LogLevel.Exception), _ => true);
    }

    /// <summary>
    /// NaN stands beside zero and the negative value because it fails every comparison and needs a
    /// check that catches it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void RepeatWithoutAPositiveInterval_WarnsAndRepeatsWithTheLongestStem(float interval)
    {
        using var band = new BandFixture(loop: true, interval: interval);
        var drums = band.Card<AudioLoop>("Drums", frames: 48000 * 2);
        band.Card<AudioLoop>("Bass", frames: 48000 * 4);
        band.Start();
        BandFixture.Show(drums, true);
        band.StepSeconds(3.1);
        Assert.Equal(1, band.Conductor.PlayCount);
        band.StepSeconds(4.0);
        // The stems last 2 s and 4 s. Repeating with the longest, the song plays at 3 s and 7 s,
        // which is two plays by 7.1 s; repeating with Drums it would have played at 3, 5 and 7 s,
        // which is three.
        Assert.Equal(2, band.Conductor.PlayCount);
        Assert.Contains(band.Logged(LogLevel.Warning), m => m.Contains("repeats every 4 s"));
    }

    [Fact]
    public void Pause_HoldsTheStem_AndFalseLetsItGoOnWhereItWas()
    {
        using var band = new BandFixture();
        var drums = band.Card("Drums");
        band.Start();
        BandFixture.Show(drums, true);
        band.StepSeconds(3.5);
        drums.Pause(true);
        // The position is read one step after pausing, so the pause has taken effect before it is
        // used as the reference.
        band.Step();
        int held = Source(drums).TimeSamples;
        band.StepSeconds(0.5);
        Assert.Equal(held, Source(drums).TimeSamples);
        drums.Pause(false);
        band.Step();
        // One frame at 48,000 samples a second is 800 samples, which fits the limit of 1000.
        // Skipping ahead over the 0.5 s pause would add 24,000, and a restart would land below the
        // held position.
        Assert.InRange(Source(drums).TimeSamples, held + 1, held + 1000);
    }
}
