/*
 * Tests AudioSource as a component: how activation, enabling, cloning and destroying drive the
 * mixer voice behind it, and how its settings reach that voice. The engine runs without an audio
 * device, so sound moves with the engine's frames: engine.Run(n) mixes n / 60 s, which is 800
 * samples per channel for a frame. Where source.Volume and source.Voice.Volume differ, the first
 * is the setting and the second the level after distance is applied.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Tests.Content.Sounds;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.Engine.Audio;

public sealed class AudioSourceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Deactivates the object while the component is added and set up, because PlayOnAwake acts on
    /// activation: on an active object the source would wake before its clip and flags are in
    /// place. Afterwards the object gets its former state back.
    /// </summary>
    private static AudioSource AddSource(SceneObject o, AudioClip? clip, bool playOnAwake = true, bool loop = false)
    {
        bool wasActive = o.ActiveSelf;
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.PlayOnAwake = playOnAwake;
        s.Loop = loop;
        o.SetActive(wasActive);
        return s;
    }

    [Fact]
    public void Lifecycle_PlayOnAwake_DisableStops_EnableReplays_DestroyRemovesTheVoice()
    {
        using var engine = TestEngines.Create();
        var mixer = engine.GetOrAddModule<AudioModule>().Mixer;
        var source = AddSource(engine.CreateObject("s"), AudioTestClips.Constant(0.5f, 48000), loop: true);
        Assert.True(source.IsPlaying);
        // Kept because source.Voice is null after Destroy, while the mixer still has to be checked
        // for this voice.
        var voice = source.Voice!;
        Assert.Contains(voice, mixer.Voices);

        engine.Run(30);
        Assert.Equal(0.5f, source.Time, 4);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);

        engine.Destroy(source);
        Assert.False(source.IsAlive);
        Assert.DoesNotContain(voice, mixer.Voices);
        Assert.True(voice.IsRemoved);
        Assert.Null(source.Voice);
    }

    [Fact]
    public void PlayOnAwakeOff_StaysSilentUntilPlay_AndAClipEndsOnItsOwn()
    {
        using var engine = TestEngines.Create();
        var source = AddSource(engine.CreateObject("s"), AudioTestClips.Constant(0.5f, 4800), playOnAwake: false);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
        // 4800 samples last 0.1 s, or six frames: still playing after five, over after seven.
        engine.Run(5);
        Assert.True(source.IsPlaying);
        engine.Run(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Instantiate_GivesTheCopyItsOwnVoice_WithTheSettingsCopied()
    {
        using var engine = TestEngines.Create();
        var clip = AudioTestClips.Constant(0.5f, 48000);
        var original = AddSource(engine.CreateObject("s"), clip, loop: true);
        original.Volume = 0.25f;
        original.Pitch = 1.5f;
        // The copy wakes as it is made, so PlayOnAwake starts it. The settings must also reach its
        // own voice, not just the component's properties.
        var copy = engine.Instantiate(original);

        Assert.NotNull(copy.Voice);
        Assert.NotSame(original.Voice, copy.Voice);
        Assert.Same(clip, copy.Clip);
        Assert.Equal(0.25f, copy.Voice!.Volume);
        Assert.Equal(1.5f, copy.Voice.Pitch);
        Assert.True(copy.IsPlaying);
        copy.Stop();
        Assert.True(original.IsPlaying);
    }

    [Fact]
    public void TemplateSource_HasNoVoice_AndItsInstanceDoes()
    {
        using var engine = TestEngines.Create();
        var template = engine.CreateTemplate("t");
        // AddSource isn't needed: a template doesn't wake, so the clip can follow later, and
        // PlayOnAwake, left at its default, acts on the instance.
        var source = template.AddComponent<AudioSource>();
        source.Clip = AudioTestClips.Constant(0.5f, 4800);
        Assert.Null(source.Voice);
        var copy = engine.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(copy.IsPlaying);
    }

    [Fact]
    public void TimeScaleZero_DoesNotStopAudio_AndTimeFollowsTheUnscaledFrames()
    {
        using var engine = TestEngines.Create();
        var source = AddSource(engine.CreateObject("s"), AudioTestClips.Constant(0.5f, 48000));
        engine.Time.TimeScale = 0f;
        engine.Run(15);
        Assert.Equal(0.25f, source.Time, 5);
        Assert.Equal(12000, source.TimeSamples);
    }

    [Fact]
    public void PauseHolds_UnPauseGoesOn_StopRewinds()
    {
        using var engine = TestEngines.Create();
        var source = AddSource(engine.CreateObject("s"), AudioTestClips.Constant(0.5f, 48000));
        engine.Run(6);
        source.Pause();
        // These six frames must not count: 0.1 s before the pause and 0.1 s after UnPause give
        // 0.2.
        engine.Run(6);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 4);
        source.UnPause();
        engine.Run(6);
        Assert.Equal(0.2f, source.Time, 4);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void PlayOneShot_LayersOverTheMainClip_WithoutReplacingIt()
    {
        using var engine = TestEngines.Create();
        var main = AudioTestClips.Constant(0.5f, 48000);
        var source = AddSource(engine.CreateObject("s"), main, playOnAwake: false);
        source.PlayOneShot(AudioTestClips.Constant(0.5f, 4800, name: "shot"), 0.5f);
        Assert.Same(main, source.Clip);
        Assert.True(source.IsPlaying);
        // The one-shot lasts six frames. The main clip was never started, so after seven nothing
        // is left playing.
        engine.Run(7);
        Assert.False(source.IsPlaying);
        Assert.Same(main, source.Clip);
    }

    [Fact]
    public void PlayOnADisabledSource_OrANullOneShot_OnlyWarns()
    {
        using var engine = TestEngines.Create();
        var clip = AudioTestClips.Constant(0.5f, 4800);
        var source = AddSource(engine.CreateObject("s"), clip, playOnAwake: false);
        source.PlayOneShot(null);
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(clip);
        Assert.False(source.IsPlaying);
        // The list is exact and in order: the null clip is reported while the source is enabled,
        // then Play and PlayOneShot give the same message. Another warning from the engine would
        // fail the test too.
        Assert.Equal(
            ["PlayOneShot was called with a null AudioClip.", "Can not play a disabled audio source", "Can not play a disabled audio source"],
            engine.Log.Captured.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
    }

    [Fact]
    public void PlayDelayed_StartsAfterUnscaledSeconds_AndDisableCancelsIt()
    {
        using var engine = TestEngines.Create();
        var source = AddSource(engine.CreateObject("s"), AudioTestClips.Constant(0.5f, 48000), playOnAwake: false);
        engine.Time.TimeScale = 0f;
        source.PlayDelayed(0.1f);
        // A delay of 0.1 s is six frames; five are too few, seven enough. With TimeScale 0 a delay
        // in scaled time would never end.
        engine.Run(5);
        Assert.False(source.IsPlaying);
        engine.Run(2);
        Assert.True(source.IsPlaying);

        source.Stop();
        source.PlayDelayed(0.1f);
        source.Enabled = false;
        source.Enabled = true;
        // PlayOnAwake is off, so enabling alone starts nothing, and a sound here could come only
        // from a delay that outlived the disabling.
        engine.Run(10);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Spectrum_ThroughTheComponent_PeaksAtTheClipsBin_AndReadsSilenceBeforeActivation()
    {
        using var engine = TestEngines.Create();
        const int Bins = 1024;
        // The 1024 bins cover 0 to 24000 Hz, 23.4375 Hz apart, so bin 40 is 937.5 Hz. A tone right
        // on a bin has its peak there and not between two.
        double hz = 40 * 24000.0 / Bins;
        var source = AddSource(engine.CreateObject("s"), AudioTestClips.Sine(hz, 48000, amplitude: 0.5f));
        engine.Run(10);
        var spectrum = new float[Bins];
        source.GetSpectrumData(spectrum, 0, FftWindow.BlackmanHarris);
        Assert.Equal(40, Array.IndexOf(spectrum, spectrum.Max()));
        Assert.InRange(spectrum[40], 0.2f, 0.3f);

        var idle = engine.CreateObject("idle");
        idle.SetActive(false);
        var unawake = idle.AddComponent<AudioSource>();
        // Filled with ones so that the zeros below prove the call wrote them.
        Array.Fill(spectrum, 1f);
        unawake.GetSpectrumData(spectrum, 0, FftWindow.BlackmanHarris);
        Assert.All(spectrum, v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// Logarithmic is min / distance, with distance held between min and max: 4 gives 0.25, and 50
    /// counts as 10 and gives 0.1. Linear is (max - distance) / (max - min), so 5.5 gives 4.5 / 9.
    /// Equal limits must give 1 at distance 3 and not a division by zero. The Custom row matches
    /// the logarithmic result, 1 / 2.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f, 10f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 1f, 10f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 50f, 1f, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Linear, 5.5f, 1f, 10f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, 1f, 10f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 3f, 5f, 5f, 1f)]
    [InlineData(AudioRolloffMode.Custom, 2f, 1f, 10f, 0.5f)]
    public void Attenuation_FollowsTheRollOff(AudioRolloffMode mode, float distance, float min, float max, float expected) =>
        Assert.Equal(expected, AudioSource.Attenuation(mode, distance, min, max), 5);

    [Fact]
    public void PositionedSource_IsAttenuatedAndPannedFromTheListener()
    {
        using var engine = TestEngines.Create();
        engine.CreateObject("ears").AddComponent<AudioListener>();
        var o = engine.CreateObject("s");
        o.Transform.Position = new Vector3(4, 0, 0);
        var source = AddSource(o, AudioTestClips.Constant(0.5f, 48000));
        source.SpatialBlend = 1f;
        source.MinDistance = 1f;
        source.MaxDistance = 10f;
        // The step works out distance and pan from a listener that was not moved: 4 units away
        // gives 1 / 4, and straight along +X is fully right.
        engine.Step(Frame);
        Assert.Equal(0.25f, source.Voice!.Volume, 5);
        Assert.Equal(1f, source.Voice.PanStereo, 5);
        Assert.Equal(1f, source.Volume);

        // Reaches the voice at once, with no step in between.
        source.SpatialBlend = 0f;
        Assert.Equal(1f, source.Voice.Volume);
        Assert.Equal(0f, source.Voice.PanStereo);
    }

    [Fact]
    public void AddAudio_ReturnsTheSameModule_AndWithoutADeviceMixesOnTheFrameClock()
    {
        using var engine = TestEngines.Create();
        var module = engine.GetOrAddModule<AudioModule>();
        Assert.Same(module, engine.GetOrAddModule<AudioModule>());
        Assert.Equal("null", module.Sink.Name);
        // One second of engine frames has to mix one second of sound.
        engine.Run(60);
        Assert.Equal(48000, module.Mixer.FramesMixed);
    }
}
