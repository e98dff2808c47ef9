/*
 * Tests when a voice starts to sound, how its level changes and what a tap records, by mixing and
 * comparing samples. With GroupStarts on, Play waits for CommitStarts, which releases the pending
 * starts together; with it off, Play takes effect in the next Mix. Output is interleaved stereo,
 * so frame f sits at 2 * f (left) and 2 * f + 1 (right). Panning one voice fully left and the
 * other fully right lets a single mix show them apart.
 */
using Pictavo.Engine.Audio;
using static Pictavo.Tests.Engine.Audio.AudioTestClips;

namespace Pictavo.Tests.Engine.Audio;

/// <summary>Starts that land together, restarts that land on the seam, ramped volume and the analysis tap.</summary>
public sealed class AudioGroupStartTests
{
    [Fact]
    public void VoicesStartedBetweenTwoCommits_StartOnOneSample_WhileAnotherThreadMixes()
    {
        using var mixer = new AudioMixer { GroupStarts = true };
        var left = mixer.CreateVoice();
        left.Clip = Constant(0.25f, 48000);
        left.PanStereo = -1;
        var right = mixer.CreateVoice();
        right.Clip = Constant(0.25f, 48000);
        right.PanStereo = 1;

        var output = new List<float>();
        using var stop = new CancellationTokenSource();
        var mixing = new Thread(() =>
        {
            var block = new float[2 * 37];
            while (!stop.IsCancellationRequested)
            {
                mixer.Mix(block);
                lock (output) output.AddRange(block);
            }
        });
        mixing.Start();
        // Waits on blocks mixed, not on time: a loaded machine may not run the mixing thread for a while.
        void MixedMore()
        {
            int seen;
            lock (output) seen = output.Count;
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until)
            {
                // Four more blocks of 37 frames mean the mixer ran several times since the call.
                // After ten seconds the wait ends without failing.
                lock (output) if (output.Count >= seen + 4 * 2 * 37) return;
                Thread.Sleep(1);
            }
        }
        MixedMore();
        left.Play();
        MixedMore();
        right.Play();
        MixedMore();
        mixer.CommitStarts();
        MixedMore();
        stop.Cancel();
        mixing.Join();

        float[] all;
        lock (output) all = [.. output];
        int firstLeft = Enumerable.Range(0, all.Length / 2).First(f => all[2 * f] != 0);
        int firstRight = Enumerable.Range(0, all.Length / 2).First(f => all[2 * f + 1] != 0);
        // If Play took effect before the commit, left would lead by the blocks mixed between the
        // two Play calls, at least 148 frames unless the wait timed out.
        Assert.Equal(firstLeft, firstRight);
        Assert.True(firstLeft > 0, "nothing may sound before the commit");
    }

    /// <summary>
    /// A looping voice is restarted <paramref name="shift"/> frames off its seam (negative: before it), together with a
    /// voice that was not playing: the first loops on untouched, the second joins at the same clip position.
    /// </summary>
    [Theory]
    [InlineData(-500)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(300)]
    [InlineData(AudioMixer.SeamWindowFrames - 1)]
    public void ARestartNearTheSeam_LandsOnIt_AndAVoiceStartedWithItJoinsInStep(int shift)
    {
        const int length = 4 * AudioMixer.SeamWindowFrames;
        // On a ramp the sample value tells the clip position: frame n is n * 1e-5, so being one
        // frame off shows at six decimals.
        const float scale = 1e-5f;
        using var mixer = new AudioMixer { GroupStarts = true };
        var looping = mixer.CreateVoice();
        looping.Clip = Ramp(length, scale);
        looping.Loop = true;
        looping.PanStereo = -1;
        var joining = mixer.CreateVoice();
        joining.Clip = Ramp(length, scale);
        joining.Loop = true;
        joining.PanStereo = 1;
        looping.Play();
        mixer.CommitStarts();

        // The first mix ends shift frames away from the seam at frame length. With -500 the
        // looping voice has 500 frames left and the joining one waits for them; with 300 it enters
        // at once, at clip position 300.
        int before = length + shift;
        var first = new float[2 * before];
        mixer.Mix(first);
        looping.Play();
        joining.Play();
        mixer.CommitStarts();
        var second = new float[2 * 30000];
        mixer.Mix(second);

        float[] all = [.. first, .. second];
        for (int f = 0; f < all.Length / 2; f++)
        {
            Assert.Equal(f % length * scale, all[2 * f], 6);
            float expected = f >= Math.Max(length, before) ? f % length * scale : 0f;
            Assert.Equal(expected, all[2 * f + 1], 6);
        }
    }

    [Fact]
    public void ARestartFarFromTheSeam_StartsFromTheBeginning()
    {
        const int length = 4 * AudioMixer.SeamWindowFrames;
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Ramp(length, 1e-5f);
        voice.Loop = true;
        voice.Play();
        // Half the clip is two seam windows from either end, so this restart isn't moved to a
        // seam. Carrying on would give a first sample well above 0.
        MixLeft(mixer, length / 2);
        voice.Play();
        var after = MixLeft(mixer, 10);
        Assert.Equal(0f, after[0]);
        Assert.Equal(9e-5f, after[9], 6);
    }

    [Theory]
    [InlineData("volume")]
    [InlineData("mute")]
    [InlineData("pan")]
    public void ChangesOfLevel_RampOverFiveMilliseconds(string change)
    {
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Constant(0.5f, 48000);
        voice.Play();
        // The voice must already be sounding, since a silent one takes its level without a ramp.
        MixLeft(mixer, 100);
        switch (change)
        {
            case "volume": voice.Volume = 0f; break;
            case "mute": voice.Mute = true; break;
            default: voice.PanStereo = 1f; break;
        }
        var left = MixLeft(mixer, 2 * AudioVoice.RampFrames);

        // With N ramp frames, frame i has 0.5 * (1 - (i + 1) / N): the first already takes one
        // step, frame N / 2 - 1 is at half level and frame N - 1 reaches 0. All three changes end
        // with a silent left channel, so they share these numbers.
        Assert.Equal(0.5f * (1 - 1f / AudioVoice.RampFrames), left[0], 5);
        Assert.Equal(0.25f, left[AudioVoice.RampFrames / 2 - 1], 5);
        Assert.All(left[(AudioVoice.RampFrames - 1)..], s => Assert.Equal(0f, s, 6));
        for (int i = 1; i < left.Length; i++) Assert.True(left[i] <= left[i - 1] + 1e-6f);
    }

    [Fact]
    public void AVoiceThatWasSilent_StartsAtItsLevel_WithoutARamp()
    {
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Constant(0.5f, 480);
        voice.Volume = 0.4f;
        voice.Play();
        Assert.Equal(0.2f, MixLeft(mixer, 1)[0], 6);
    }

    [Fact]
    public void TheTap_HearsTheVoiceBeforeVolumePanAndMute_FromItsFirstSample()
    {
        using var mixer = new AudioMixer { GroupStarts = true };
        var voice = mixer.CreateVoice();
        voice.Clip = Ramp(48000, 1e-5f);
        voice.Volume = 0.3f;
        voice.PanStereo = 1f;
        voice.Mute = true;
        var tap = voice.OpenTap(4096);
        // Frames mixed before the voice starts must not reach the tap, or its first sample would
        // not be the clip's.
        MixLeft(mixer, 500);
        Assert.Equal(0, tap.AvailableFrames);

        voice.Play();
        mixer.CommitStarts();
        var output = new float[2 * 3000];
        mixer.Mix(output);
        Assert.All(output, s => Assert.Equal(0f, s));

        var read = new float[2 * 8192];
        int frames = tap.Read(read);
        Assert.Equal(3000, frames);
        for (int f = 0; f < frames; f++)
        {
            Assert.Equal(f * 1e-5f, read[2 * f], 6);
            Assert.Equal(f * 1e-5f, read[2 * f + 1], 6);
        }

        mixer.Mix(new float[2 * 5000]);
        // Read emptied the tap, so 5000 new frames meet 4096 free places: it fills up and counts
        // the other 904 as dropped.
        Assert.Equal(4096, tap.AvailableFrames);
        Assert.Equal(5000 - 4096, tap.DroppedFrames);
    }
}
