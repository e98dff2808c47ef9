/*
 * Exercises the sink that runs without a device, and the recording of the mix to a WAV file.
 * NullAudioSink.Advance turns elapsed seconds into frames at 48000 per second and makes the mixer
 * produce them, so the tests decide how much time passes. Recordings are read back with AudioClip
 * to check their format and length.
 */
using Pictavo.Engine.Audio;

namespace Pictavo.Tests.Engine.Audio;

public sealed class AudioSinkTests
{
    [Theory]
    [InlineData(60, 60.0, 48000)]
    [InlineData(144, 144.0, 48000)]
    [InlineData(30, 7.0, 205714)]
    [InlineData(1000, 1 / 0.0137, 657600)]
    public void NullSink_MixesTheFramesOfTheElapsedTime_WithoutDrift(int frames, double fps, long expected)
    {
        using var mixer = new AudioMixer();
        var sink = new NullAudioSink(mixer);
        // The part of a frame left over must carry to the next call. At 7 fps a step is 6857.14
        // frames: 30 steps make 205714, while cutting each one off would give 205710.
        for (int i = 0; i < frames; i++) sink.Advance(1.0 / fps);
        Assert.Equal(expected, sink.FramesMixed);
        Assert.Equal(expected, mixer.FramesMixed);
    }

    [Fact]
    public void NullSink_PlaysAClipToItsEnd_OnTheFrameClock()
    {
        using var mixer = new AudioMixer();
        var sink = new NullAudioSink(mixer);
        var voice = mixer.CreateVoice();
        voice.Clip = AudioTestClips.Constant(0.1f, 48000);
        voice.Play();
        // 59 steps mix 47200 of the 48000 frames; the sixtieth takes the last 800, and the voice
        // reports its end in the same call.
        for (int i = 0; i < 59; i++) sink.Advance(1 / 60.0);
        Assert.True(voice.IsPlaying);
        sink.Advance(1 / 60.0);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void NoDevice_GivesTheNullSink()
    {
        using var mixer = new AudioMixer();
        using var sink = AudioOutput.Open(mixer, useDevice: false);
        Assert.IsType<NullAudioSink>(sink);
    }

    [Fact]
    public void Recording_CapturesTheMix_As16BitStereoAt48k()
    {
        string path = Path.Combine(Path.GetTempPath(), $"mix-{Guid.NewGuid():N}.wav");
        try
        {
            using var mixer = new AudioMixer();
            var sink = new NullAudioSink(mixer);
            var voice = mixer.CreateVoice();
            voice.Clip = AudioTestClips.Constant(0.5f, 96000);
            voice.PanStereo = 1f;
            voice.Play();
            mixer.StartRecording(path);
            for (int i = 0; i < 90; i++) sink.Advance(1 / 60.0);
            mixer.StopRecording();
            // Mixed after the stop, so it must not lengthen the file: 90 steps of 800 frames give
            // 72000.
            sink.Advance(1.0);

            var clip = AudioClip.LoadWav(path);
            Assert.Equal((2, 48000, 72000), (clip.Channels, clip.Frequency, clip.Samples));
            Assert.Equal(0f, clip.GetSample(1000, 0));
            Assert.Equal(0.5f, clip.GetSample(1000, 1), 3);
            Assert.False(mixer.IsRecording);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Recording_CutOffWithoutStop_StillReadsAsWav_UpToTheLastSecond()
    {
        string path = Path.Combine(Path.GetTempPath(), $"cut-{Guid.NewGuid():N}.wav");
        using var mixer = new AudioMixer();
        try
        {
            var sink = new NullAudioSink(mixer);
            mixer.StartRecording(path);
            sink.Advance(2.5);

            // As if the process died here: read the file while the recorder still holds it open.
            using var open = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // The header must already be usable, though StopRecording hasn't run. Of the 2.5 s
            // mixed, about half a second at the end may be missing.
            var clip = AudioClip.ReadWav(open, "cut");
            Assert.Equal(2, clip.Channels);
            Assert.InRange(clip.Length, 1.9f, 2.5f);
        }
        finally
        {
            // Closes the file first, as deleting an open one fails on some systems.
            mixer.StopRecording();
            File.Delete(path);
        }
    }
}
