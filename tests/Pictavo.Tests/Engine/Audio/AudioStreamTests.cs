using Pictavo.Engine;
using Pictavo.Engine.Audio;

namespace Pictavo.Tests.Engine.Audio;

public sealed class AudioStreamTests
{
    private const int Rate = AudioMixer.SampleRate;

    /// <summary>Two seconds of noise, so a sample read from the wrong place shows.</summary>
    private static short[] Noise(int frames, int channels, int seed = 7)
    {
        var rng = new Random(seed);
        var s = new short[frames * channels];
        for (int i = 0; i < s.Length; i++) s[i] = (short)rng.Next(-30000, 30000);
        return s;
    }

    private static AudioClip Held(short[] samples, int channels, int frequency)
    {
        var floats = new float[samples.Length];
        for (int i = 0; i < floats.Length; i++) floats[i] = samples[i] / 32767f;
        return AudioClip.Create("held", floats, channels, frequency, AudioSampleStorage.Pcm16);
    }

    private static AudioClip Streamed(short[] samples, int channels, int frequency, AudioStreamSource? source = null) =>
        AudioClip.Streamed("streamed", samples.Length, channels, frequency, source ?? AudioStreamSource.InMemory(samples),
            samples[..AudioClip.HeadSamplesOf(samples.Length, channels, frequency)]);

    private static float[] Mix(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        return buffer;
    }

    public static TheoryData<string, int, int, bool, float> Plays() => new()
    {
        // what happens at block 40 (of 800 frames each), channels, clip frequency, loop, pitch
        { "", 1, Rate, true, 1f },
        { "", 2, Rate, true, 1f },
        { "", 1, 44100, false, 1.5f },
        { "seek near the end", 1, Rate, true, 1f },
        { "seek near the end", 2, 22050, true, 0.75f },
        { "restart", 1, Rate, true, 1f },
        { "pause", 2, Rate, false, 1f },
        { "stop and play", 1, Rate, true, 1f },
    };

    // Streamed or held, a voice plays the same samples: through its seams, after a seek, a restart, a pause.
    [Theory]
    [MemberData(nameof(Plays))]
    public void AStreamedClip_SoundsAsTheSameClipHeld(string action, int channels, int frequency, bool loop, float pitch)
    {
        var samples = Noise(2 * frequency, channels);
        using var heldMixer = new AudioMixer();
        using var streamedMixer = new AudioMixer();
        var voices = new[] { (heldMixer, Held(samples, channels, frequency)), (streamedMixer, Streamed(samples, channels, frequency)) }
            .Select(p =>
            {
                var v = p.Item1.CreateVoice();
                v.Clip = p.Item2;
                v.Loop = loop;
                v.Pitch = pitch;
                v.Play();
                return v;
            }).ToArray();
        for (int block = 0; block < 400; block++)
        {
            if (block == 40)
            {
                foreach (var v in voices)
                {
                    switch (action)
                    {
                        case "seek near the end": v.TimeSamples = v.Clip!.Samples - 300; break;
                        case "restart": v.Play(); break;
                        case "pause": v.Pause(); break;
                        case "stop and play": v.Stop(); v.Play(); break;
                    }
                }
            }
            if (block == 90 && action == "pause")
                foreach (var v in voices) v.UnPause();
            var held = Mix(heldMixer, 800);
            var streamed = Mix(streamedMixer, 800);
            Assert.True(held.AsSpan().SequenceEqual(streamed), $"block {block} differs");
            Assert.Equal(voices[0].TimeSamples, voices[1].TimeSamples);
        }
        Assert.Equal(0, streamedMixer.StreamUnderrunFrames);
    }

    // Beyond what streaming serves, the voice is silent rather than wrong, and the mix goes on.
    [Theory]
    [InlineData(-1f)]
    [InlineData(20f)]
    public void PlayedBackwardsOrVeryFast_AStreamedClipIsSilentWhereItCannotServe(float pitch)
    {
        var samples = Noise(8 * Rate, 1);
        using var heldMixer = new AudioMixer();
        using var streamedMixer = new AudioMixer();
        var held = heldMixer.CreateVoice();
        held.Clip = Held(samples, 1, Rate);
        var streamed = streamedMixer.CreateVoice();
        streamed.Clip = Streamed(samples, 1, Rate);
        foreach (var v in new[] { held, streamed })
        {
            v.Loop = true;
            v.Pitch = pitch;
            v.TimeSamples = 4 * Rate;
            v.Play();
        }
        var heard = Mix(heldMixer, 1024);
        var got = Mix(streamedMixer, 1024);
        // At 20 times, a block's first quarter second of clip (600 output frames) is served, the rest is not.
        int served = pitch > 0 ? 2 * 590 : 0;
        Assert.Equal(heard.AsSpan(0, served).ToArray(), got.AsSpan(0, served).ToArray());
        Assert.All(got.AsSpan(2 * 610).ToArray(), s => Assert.Equal(0f, s));
        Assert.Equal(held.TimeSamples, streamed.TimeSamples);
    }

    /// <summary>Cannot be opened until <see cref="Release"/>; then the repair hands over the samples.</summary>
    private sealed class LateSource(short[] samples) : AudioStreamSource
    {
        private readonly ManualResetEventSlim _released = new(false);
        public void Release() => _released.Set();
        public override AudioStreamReader OpenReader() => throw new IOException("not there yet");
        public override AudioStreamSource? Repair(string why) => _released.Wait(TimeSpan.FromSeconds(30)) ? InMemory(samples) : null;
    }

    // A sound card does not wait: samples that are late play as silence, the voice keeps its place, the first late
    // block is logged once, and once the samples come the voice plays on in step with a clip held in memory.
    [Fact]
    public void LateSamples_PlayAsSilenceInRealTime_KeepTheVoiceInPlace_AndAreLoggedOnce()
    {
        var samples = Noise(2 * Rate, 1);
        var source = new LateSource(samples);
        using var log = new Logger { ToConsole = false };
        using var heldMixer = new AudioMixer();
        using var streamedMixer = new AudioMixer(log) { RealTime = true };
        var held = heldMixer.CreateVoice();
        held.Clip = Held(samples, 1, Rate);
        var streamed = streamedMixer.CreateVoice();
        streamed.Clip = Streamed(samples, 1, Rate, source);
        held.Play();
        streamed.Play();

        // The first half second is held with the clip.
        int headFrames = AudioClip.HeadSamplesOf(samples.Length, 1, Rate);
        Assert.Equal(Mix(heldMixer, headFrames - 1000), Mix(streamedMixer, headFrames - 1000));
        Assert.Equal(0, streamedMixer.StreamUnderrunFrames);

        var heard = Mix(heldMixer, 12000);
        var late = Mix(streamedMixer, 12000);
        Assert.Equal(heard.AsSpan(0, 2000).ToArray(), late.AsSpan(0, 2000).ToArray());
        Assert.All(late.AsSpan(2000).ToArray(), s => Assert.Equal(0f, s));
        Assert.Contains(heard.AsSpan(2000).ToArray(), s => s != 0f);
        Assert.InRange(streamedMixer.StreamUnderrunFrames, 11000, 11100);
        Assert.Equal(held.TimeSamples, streamed.TimeSamples);
        streamedMixer.ReportUnderruns();
        streamedMixer.ReportUnderruns();
        Assert.Single(log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("came late"));

        // Once there, a frame-clock mix waits for the samples, so what follows matches the held clip sample for sample.
        source.Release();
        streamedMixer.RealTime = false;
        for (int block = 0; block < 80; block++)
            Assert.Equal(Mix(heldMixer, 800), Mix(streamedMixer, 800));
    }

    // What a sound card's mix does for a streamed voice, block after block, through the seam: it takes nothing new.
    [Fact]
    public void MixingStreamedVoicesInRealTime_AllocatesNothing()
    {
        var samples = Noise(Rate, 2);
        using var mixer = new AudioMixer { RealTime = true };
        var voices = Enumerable.Range(0, 3).Select(_ =>
        {
            var v = mixer.CreateVoice();
            v.Clip = Streamed(samples, 2, Rate);
            v.Loop = true;
            v.Play();
            return v;
        }).ToArray();
        var buffer = new float[800 * 2];
        for (int block = 0; block < 40; block++)
        {
            mixer.Mix(buffer);
            Thread.Sleep(2);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int block = 0; block < 120; block++)
        {
            mixer.Mix(buffer);
            if (block % 10 == 0) Thread.Sleep(2);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(voices, v => Assert.True(v.IsPlaying));
    }

    // A source that cannot be repaired plays silence from then on and never holds a frame-clock mix up.
    [Fact]
    public void ASourceLostForGood_PlaysSilence_AndTheMixGoesOn()
    {
        var samples = Noise(Rate, 1);
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        var clip = Streamed(samples, 1, Rate, new AudioSampleFile(Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.bin"), 0));
        voice.Clip = clip;
        voice.Loop = true;
        voice.Play();
        var started = DateTime.UtcNow;
        var head = Mix(mixer, AudioClip.HeadSamplesOf(samples.Length, 1, Rate));
        var rest = Mix(mixer, 20000);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5));
        Assert.Contains(head, s => s != 0f);
        Assert.All(rest, s => Assert.Equal(0f, s));
        Assert.True(clip.IsStreamLost);
        Assert.True(voice.IsPlaying);
    }
}
