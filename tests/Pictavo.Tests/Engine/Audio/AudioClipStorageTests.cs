/*
 * Checks how AudioClip stores samples as floats or 16-bit integers, copies them out, streams them
 * and loads them late. Samples are interleaved, and a frame is one sample for each channel, so the
 * tests keep frame counts and sample counts apart. The mixing tests compare two clips through
 * separate mixers of the same settings. The deferred tests hold a loader back with an event they
 * control, so that they can look at a clip before its samples exist.
 */
using Pictavo.Engine.Audio;

namespace Pictavo.Tests.Engine.Audio;

public sealed class AudioClipStorageTests
{
    /// <summary>
    /// The two sines add up to at most 0.9, so nothing clamps unless a test plants a larger value.
    /// The index runs over samples and not frames, so the channels of a stereo tone differ.
    /// </summary>
    private static float[] Tone(int channels, int frames)
    {
        var data = new float[channels * frames];
        for (int i = 0; i < data.Length; i++) data[i] = 0.8f * (float)Math.Sin(i * 0.013) + 0.1f * (float)Math.Sin(i * 0.71);
        return data;
    }

    [Fact]
    public void A16BitClip_HoldsHalfTheBytes_RoundsEachSampleToTheNearestStep_AndClampsBeyondFullScale()
    {
        var data = Tone(2, 500);
        // Samples 0 and 1 are the two channels of frame 0, one beyond full scale on each side;
        // they must read back as 1 and -1, and the loop below starts after them.
        data[0] = 1.5f;
        data[1] = -2f;
        var clip = AudioClip.Create("tone", data, 2, 48000, AudioSampleStorage.Pcm16);
        var floats = AudioClip.Create("tone", data, 2, 48000);

        Assert.Equal((AudioSampleStorage.Pcm16, AudioSampleStorage.Float32), (clip.Storage, floats.Storage));
        // 500 stereo frames are 1000 samples, at 2 bytes each in Pcm16 and 4 in Float32.
        Assert.Equal((2000L, 4000L), (clip.SampleBytes, floats.SampleBytes));
        Assert.Equal((500, 1000), (clip.Samples, clip.SampleCount));
        Assert.Equal((1f, -1f), (clip.GetSample(0, 0), clip.GetSample(0, 1)));
        var all = clip.ToArray();
        for (int i = 2; i < data.Length; i++)
        {
            // Rounding to the nearest step is off by at most half of 1/32767; the 1e-7 allows for
            // float arithmetic.
            Assert.True(Math.Abs(all[i] - data[i]) <= 0.5f / 32767 + 1e-7f, $"sample {i}: {all[i]} for {data[i]}");
            Assert.Equal(all[i], clip.GetSample(i / 2, i % 2));
        }
    }

    [Fact]
    public void GetData_CopiesFromAFrame_AsManyAsFitOrAreLeft()
    {
        var data = Tone(2, 10);
        var clip = AudioClip.Create("tone", data, 2, 48000, AudioSampleStorage.Pcm16);
        var few = new float[4];
        // The offset counts frames but the result counts samples: frame 3 of a stereo clip begins
        // at sample 6, and the four that fit are samples 6 to 9.
        Assert.Equal(4, clip.GetData(few, 3));
        Assert.Equal(clip.ToArray()[6..10], few);
        var many = new float[50];
        // From frame 8 of 10, two frames or four samples are left. Frame 10 is the end and a valid
        // start that copies nothing; 11 and -1 are outside the clip and throw.
        Assert.Equal(4, clip.GetData(many, 8));
        Assert.Equal(0, clip.GetData(many, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.GetData(many, 11));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.GetData(many, -1));
    }

    [Theory]
    [InlineData(AudioSampleStorage.Float32, 1)]
    [InlineData(AudioSampleStorage.Pcm16, 1)]
    [InlineData(AudioSampleStorage.Pcm16, 2)]
    public void WrittenSamples_ReadBackAsTheSameClip_AndAShortStreamIsRefused(AudioSampleStorage storage, int channels)
    {
        var clip = AudioClip.Create("tone", Tone(channels, 301), channels, 22050, storage);
        var stream = new MemoryStream();
        clip.WriteSamples(stream);
        // The stream holds the bare samples with no header, so the reader must be told the sample
        // count, channels, frequency and storage.
        Assert.Equal(clip.SampleBytes, stream.Length);

        stream.Position = 0;
        var back = AudioClip.ReadSamples(stream, "tone", clip.SampleCount, channels, 22050, storage);
        Assert.Equal((storage, 301, 22050), (back.Storage, back.Samples, back.Frequency));
        Assert.Equal(clip.ToArray(), back.ToArray());

        // One missing byte is enough: a short stream throws and does not give a shorter or padded
        // clip.
        var cut = new MemoryStream(stream.ToArray()[..^1]);
        Assert.Throws<EndOfStreamException>(() => AudioClip.ReadSamples(cut, "tone", clip.SampleCount, channels, 22050, storage));
        // Three samples do not divide into two channels. The arguments are checked before the
        // stream is read, or the empty stream would give an EndOfStreamException.
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.ReadSamples(new MemoryStream(), "tone", 3, 2, 22050, storage));
    }

    [Fact]
    public void SamplesReadIntoAGivenArray_AreHeldInIt_NotCopied()
    {
        var clip = AudioClip.Create("tone", Tone(2, 50), 2, 48000, AudioSampleStorage.Pcm16);
        var stream = new MemoryStream();
        clip.WriteSamples(stream);
        stream.Position = 0;
        var samples = new short[100];
        var back = AudioClip.ReadSamples(stream, "tone", samples, 2, 48000);
        // The clip keeps the caller's array as its storage, so changing the array later would
        // change the clip.
        Assert.Same(samples, back.Pcm16);
        Assert.Equal(clip.ToArray(), back.ToArray());
        // 100 shorts need 200 bytes, so 199 end too early. In the next case the bytes suffice, but
        // 99 samples are not whole stereo frames.
        Assert.Throws<EndOfStreamException>(() => AudioClip.ReadSamples(new MemoryStream(new byte[199]), "tone", new short[100], 2, 48000));
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.ReadSamples(new MemoryStream(new byte[200]), "tone", new short[99], 2, 48000));
    }

    [Theory]
    [InlineData(1, 1.0, true)]
    [InlineData(2, 0.73, true)]
    [InlineData(1, -1.3, true)]
    [InlineData(2, 1.0, false)]
    public void The16BitClip_MixesExactlyAsAFloatClipOfTheSameValues(int channels, double pitch, bool loop)
    {
        var pcm = AudioClip.Create("pcm", Tone(channels, 3000), channels, 44100, AudioSampleStorage.Pcm16);
        // The float clip is made from the values already rounded to 16 bits, so both hold equal
        // samples and the mixes can be compared exactly, without a tolerance.
        var floats = AudioClip.Create("floats", pcm.ToArray(), channels, 44100);

        float[] Mix(AudioClip clip)
        {
            // A mixer of its own for each clip keeps one mix from leaving any state behind for the
            // other.
            using var mixer = new AudioMixer();
            var voice = mixer.CreateVoice();
            voice.Clip = clip;
            voice.Loop = loop;
            voice.Pitch = (float)pitch;
            voice.PanStereo = 0.3f;
            voice.Volume = 0.6f;
            voice.Play();
            // Past the clip's end, so the seam (or the end) is mixed too.
            var buffer = new float[2 * 4000];
            mixer.Mix(buffer);
            return buffer;
        }
        Assert.Equal(Mix(floats), Mix(pcm));
    }

    [Fact]
    public async Task ADeferredClip_KnowsItsLengthAtOnce_AndPlaysItsSamplesOnceTheyCome()
    {
        var made = AudioClip.Create("tone", Tone(1, 4000), 1, 48000, AudioSampleStorage.Pcm16);
        using var gate = new ManualResetEventSlim();
        // The length and format are stated up front and the loader waits at the gate, so the
        // asserts that follow can only be answered from the stated values: 4000 samples of 2 bytes
        // are 8000.
        var clip = AudioClip.Deferred("tone", 4000, 1, 48000, AudioSampleStorage.Pcm16, () =>
        {
            gate.Wait();
            return made;
        });
        Assert.Equal((4000, 1, 48000, AudioSampleStorage.Pcm16, 8000L), (clip.Samples, clip.Channels, clip.Frequency, clip.Storage, clip.SampleBytes));
        Assert.False(clip.IsLoaded);

        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = clip;
        // Play waits for the samples, so it runs on another thread; called here it would block
        // before the gate could be opened.
        var play = Task.Run(voice.Play);
        await Task.Delay(50);
        Assert.False(play.IsCompleted, "the voice started before its samples came");
        gate.Set();
        // The time limit turns a voice that never starts into a failed test and not a hung run.
        await play.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(clip.IsLoaded);
        Assert.Equal(made.ToArray(), clip.ToArray());

        var buffer = new float[2 * 1000];
        mixer.Mix(buffer);
        // The reference plays the finished clip from its start. Equal buffers show that the late
        // voice also began at its first sample and skipped nothing while it waited.
        using var eager = new AudioMixer();
        var reference = eager.CreateVoice();
        reference.Clip = made;
        reference.Play();
        var expected = new float[2 * 1000];
        eager.Mix(expected);
        Assert.Equal(expected, buffer);
    }

    [Fact]
    public void ADeferredClip_ThatLoadsWrongOrFails_SaysSoToWhoeverReadsIt()
    {
        // The loader returns a Float32 clip where Pcm16 was stated. Such a mismatch is an error
        // that names the clip, and it is raised again for the next reader.
        var wrong = AudioClip.Deferred("stem", 100, 1, 48000, AudioSampleStorage.Pcm16,
            () => AudioClip.Create("stem", new float[100], 1, 48000));
        var e = Assert.Throws<InvalidDataException>(wrong.WaitLoaded);
        Assert.Contains("'stem'", e.Message);
        Assert.Throws<InvalidDataException>(() => wrong.GetSample(0, 0));

        // An exception from the loader reaches the reader with its own type and message, while the
        // stated length can still be read.
        var failing = AudioClip.Deferred("stem", 100, 1, 48000, AudioSampleStorage.Float32, () => throw new IOException("disk gone"));
        Assert.Equal("disk gone", Assert.Throws<IOException>(() => failing.ToArray()).Message);
        Assert.Equal(100, failing.Samples);
    }

    [Fact]
    public void AReader_LoadsADeferredClipItself_RatherThanWaitForTheClipsQueuedBeforeIt()
    {
        using var gate = new ManualResetEventSlim();
        // Created first, this clip stands ahead of the next one, and its loader stays blocked
        // until the gate opens.
        var slow = AudioClip.Deferred("slow", 10, 1, 48000, AudioSampleStorage.Pcm16, () =>
        {
            gate.Wait();
            return AudioClip.Create("slow", new float[10], 1, 48000, AudioSampleStorage.Pcm16);
        });
        var next = AudioClip.Deferred("next", 10, 1, 48000, AudioSampleStorage.Pcm16,
            () => AudioClip.Create("next", Tone(1, 10), 1, 48000, AudioSampleStorage.Pcm16));
        try
        {
            // Reading one sample makes the caller load that clip itself. Four decimals allow for
            // the 16-bit rounding, which is about 0.000015 at most.
            Assert.Equal(Tone(1, 10)[3], next.GetSample(3, 0), 4);
            Assert.False(slow.IsLoaded);
        }
        finally
        {
            // The gate opens even if an assert above failed, since a loader left waiting would
            // hold up the clips queued behind it.
            gate.Set();
        }
        // Waiting here also makes sure the loader is past the gate before the gate is disposed.
        slow.WaitLoaded();
        Assert.Equal(0f, slow.GetSample(9, 0));
    }

    [Fact]
    public void DeferredClips_AreLoaded_AfterAFrame_WithoutAnyoneReadingThem()
    {
        using var engine = Pictavo.Tests.Engine.Core.TestEngines.Create();
        engine.GetOrAddModule<AudioModule>();
        using var started = new ManualResetEventSlim();
        var clip = AudioClip.Deferred("late", 10, 1, 48000, AudioSampleStorage.Float32, () =>
        {
            started.Set();
            return AudioClip.Create("late", new float[10], 1, 48000);
        });
        // (Other engines of the run may start the loader sooner: the clips are shared by the whole process.)
        engine.Step(1f / 60f);
        // The loader has to start before anything reads the clip. WaitLoaded comes after this
        // check because it would load the clip by itself and hide a loader that never ran.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)), "the loader did not start after the frame");
        clip.WaitLoaded();
        Assert.True(clip.IsLoaded);
    }
}
