/*
 * Covers AudioMixer and its voices by calling Mix by hand, so playback moves on by exactly the
 * frames asked for and results can be computed in advance. A typical test mixes some frames to
 * reach a state, changes a voice and checks the next samples. MixLeft mixes a number of frames and
 * returns the left channel; Constant clips show gain, Ramp clips show position and Sine clips show
 * jumps. The last test alone mixes on another thread.
 */
using Pictavo.Engine.Audio;
using static Pictavo.Tests.Engine.Audio.AudioTestClips;

namespace Pictavo.Tests.Engine.Audio;

public sealed class AudioMixerTests
{
    [Fact]
    public void TwoVoices_AreSummed_AndAMonoClipReachesBothChannels()
    {
        using var mixer = new AudioMixer();
        var a = mixer.CreateVoice();
        a.Clip = Constant(0.2f, 1000);
        var b = mixer.CreateVoice();
        b.Clip = Constant(0.3f, 1000);
        b.Volume = 0.5f;
        a.Play();
        b.Play();

        var buffer = new float[200];
        mixer.Mix(buffer);

        Assert.All(buffer, s => Assert.Equal(0.35f, s, 5));
    }

    /// <summary>
    /// Panning lowers the far channel and leaves the near one alone: at 0.5 the left gets 0.4 * (1
    /// - 0.5) and the right keeps 0.4. The centre has no loss either.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.4f, 0f)]
    [InlineData(0f, 0.4f, 0.4f)]
    [InlineData(0.5f, 0.2f, 0.4f)]
    [InlineData(1f, 0f, 0.4f)]
    public void PanStereo_BalancesAMonoClip(float pan, float left, float right)
    {
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Constant(0.4f, 100);
        voice.PanStereo = pan;
        voice.Play();
        var buffer = new float[20];
        mixer.Mix(buffer);
        Assert.Equal(left, buffer[10], 5);
        Assert.Equal(right, buffer[11], 5);
    }

    /// <summary>
    /// The length is 4800 / pitch * 48000 / frequency: pitch 2 at 96000 Hz gives 4800 / 2 / 2 =
    /// 1200 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, AudioMixer.SampleRate, 4800)]
    [InlineData(2f, AudioMixer.SampleRate, 2400)]
    [InlineData(0.5f, AudioMixer.SampleRate, 9600)]
    [InlineData(1f, 24000, 9600)]
    [InlineData(2f, 96000, 1200)]
    public void Pitch_AndClipFrequency_SetHowLongAClipLasts(float pitch, int frequency, int expectedFrames)
    {
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Constant(0.5f, 4800, frequency);
        voice.Pitch = pitch;
        voice.Play();

        var left = MixLeft(mixer, 20000);

        // FindLastIndex gives -1 for silence, so heard is then 0 and the range check fails. The
        // 20000 frames outlast the longest row, 9600.
        int heard = Array.FindLastIndex(left, s => s != 0) + 1;
        Assert.InRange(heard, expectedFrames - 1, expectedFrames);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Pitch_InterpolatesBetweenSamples()
    {
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Ramp(100, 0.01f);
        voice.Pitch = 0.25f;
        voice.Play();
        var left = MixLeft(mixer, 8);
        // A pitch of 0.25 moves a quarter of a sample per frame: frame 5 reads position 1.25,
        // between 0.01 and 0.02, which gives 0.0125.
        Assert.Equal([0f, 0.0025f, 0.005f, 0.0075f, 0.01f, 0.0125f, 0.015f, 0.0175f], left.Select(v => MathF.Round(v, 6)));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.7f)]
    [InlineData(1.3f)]
    public void Looping_WrapsWithoutAGapOrAStep(float pitch)
    {
        // 480 frames hold exactly 10 periods at 1 kHz, so a seamless loop is a continuous sine.
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Sine(1000, 480, 0.5f);
        voice.Loop = true;
        voice.Pitch = pitch;
        voice.Play();

        var left = MixLeft(mixer, 5000);

        // The steepest slope of the sine, about 0.065 per frame at pitch 1. A larger jump means
        // the loop point can be heard.
        double maxStep = 0.5 * 2 * Math.PI * 1000 * pitch / AudioMixer.SampleRate;
        for (int i = 1; i < left.Length; i++) Assert.True(Math.Abs(left[i] - left[i - 1]) <= maxStep * 1.01, $"step at {i}");
        Assert.True(voice.IsPlaying);
        // Silence would also pass the step check, so the peak must still be there after several
        // loops.
        Assert.InRange(left.Skip(4000).Max(), 0.49f, 0.5f);
    }

    [Fact]
    public void Pause_KeepsThePosition_AndUnPauseGoesOn()
    {
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Ramp(10000);
        voice.Play();
        MixLeft(mixer, 1000);

        voice.Pause();
        var paused = MixLeft(mixer, 500);
        // Pausing silences the next frame at once, without the ramp of a volume change, and the
        // 500 frames mixed meanwhile don't move the position.
        Assert.All(paused, s => Assert.Equal(0f, s));
        Assert.False(voice.IsPlaying);
        Assert.Equal(1000, voice.TimeSamples);

        voice.UnPause();
        var resumed = MixLeft(mixer, 10);
        Assert.Equal(1000 * 1e-4f, resumed[0], 5);
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void Time_IsSettable_AndPlayStartsThere_WhileStopResetsIt()
    {
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Ramp(48000, 1e-5f);
        voice.Time = 0.5f;
        voice.Play();
        // 0.5 s is frame 24000, so Play keeps a position set beforehand instead of rewinding. This
        // frame and the 4799 after it make 0.1 s, hence 0.6 below.
        Assert.Equal(24000 * 1e-5f, MixLeft(mixer, 1)[0], 4);
        MixLeft(mixer, 4799);
        Assert.Equal(0.6f, voice.Time, 4);

        voice.Stop();
        Assert.Equal(0f, voice.Time);
        Assert.False(voice.IsPlaying);
        Assert.All(MixLeft(mixer, 100), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void PlayOneShot_LayersOverTheMainClip_WithoutStoppingIt()
    {
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Constant(0.1f, 48000);
        voice.Volume = 0.5f;
        voice.Play();
        MixLeft(mixer, 100);

        voice.PlayOneShot(Constant(0.2f, 50), 2f);
        var left = MixLeft(mixer, 100);

        // The main clip gives 0.1 * 0.5. The one-shot's scale multiplies the voice volume: 0.2 * 2
        // * 0.5 = 0.2, for 50 frames. TimeSamples counts the main clip alone.
        Assert.Equal(0.05f + 0.2f, left[0], 5);
        Assert.Equal(0.05f, left[99], 5);
        Assert.Equal(200, voice.TimeSamples);
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void OneShotAlone_CountsAsPlaying_UntilItEnds()
    {
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.PlayOneShot(Constant(0.2f, 50));
        // True before any frame is mixed, and with no main clip assigned.
        Assert.True(voice.IsPlaying);
        MixLeft(mixer, 60);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void RemovedOrStoppedVoices_FallSilentAtOnce()
    {
        using var mixer = new AudioMixer();
        var removed = mixer.CreateVoice();
        removed.Clip = Constant(0.25f, 48000);
        removed.Loop = true;
        removed.Play();
        var stopped = mixer.CreateVoice();
        stopped.Clip = Constant(0.25f, 48000);
        stopped.Play();
        stopped.PlayOneShot(Constant(0.25f, 48000));
        MixLeft(mixer, 100);

        removed.Dispose();
        // Stop has to end the one-shot as well as the main clip.
        stopped.Stop();
        removed.Play();

        Assert.All(MixLeft(mixer, 100), s => Assert.Equal(0f, s));
        Assert.True(removed.IsRemoved);
        Assert.False(removed.IsPlaying);
        Assert.DoesNotContain(removed, mixer.Voices);
        // Removing a voice a second time must not throw.
        mixer.RemoveVoice(removed);
    }

    [Fact]
    public void AssigningAnotherClip_StopsTheOldOne()
    {
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Constant(0.25f, 48000);
        voice.Play();
        MixLeft(mixer, 10);
        // The new clip doesn't start by itself; it needs its own Play.
        voice.Clip = Constant(0.5f, 48000);
        Assert.False(voice.IsPlaying);
        voice.Play();
        Assert.Equal(0.5f, MixLeft(mixer, 1)[0], 5);
    }

    /// <summary>
    /// -3 dB is about 0.708 of full scale, so 0.7 lies just inside the range that must pass
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(-0.7f, -0.7f)]
    public void Limiter_IsTransparentBelowMinus3dB(float input, float expected)
    {
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Constant(input, 100);
        voice.Play();
        Assert.Equal(expected, MixLeft(mixer, 10)[5], 6);
    }

    [Fact]
    public void Limiter_KeepsALoudSumBelowFullScale_AndInOrder()
    {
        using var mixer = new AudioMixer();
        float previous = 0f;
        foreach (float level in new[] { 0.8f, 1f, 1.5f, 2f })
        {
            var voice = mixer.CreateVoice();
            voice.Clip = Constant(level, 100);
            voice.Play();
            float output = MixLeft(mixer, 10)[5];
            // Each level must come out at least 1e-4 above the last yet not over 1. A hard clip at
            // 1 would fail, as 1, 1.5 and 2 would all give 1.
            Assert.InRange(output, previous + 1e-4f, 1f);
            previous = output;
            // Otherwise the next level would be added to this one.
            voice.Dispose();
        }
    }

    [Fact]
    public async Task VoicesChangedFromAnotherThread_WhileMixing_StayConsistent()
    {
        using var mixer = new AudioMixer();
        var clip = Sine(440, 4800);
        using var stop = new CancellationTokenSource();
        var audio = Task.Run(() =>
        {
            var buffer = new float[1600];
            while (!stop.IsCancellationRequested) mixer.Mix(buffer);
        });
        for (int i = 0; i < 400; i++)
        {
            var voice = mixer.CreateVoice();
            voice.Clip = clip;
            voice.Pitch = 1 + i % 3;
            voice.Play();
            voice.PlayOneShot(clip);
            // Half of the 400 voices go while the mixer may be reading them, which leaves 200.
            if (i % 2 == 0) voice.Dispose();
        }
        stop.Cancel();
        // Awaiting rethrows whatever Mix threw on the other thread.
        await audio;
        Assert.Equal(200, mixer.Voices.Count);
    }
}
