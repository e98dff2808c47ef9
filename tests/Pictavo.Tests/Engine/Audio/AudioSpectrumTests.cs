/*
 * Measures sines of known frequency and amplitude through the spectrum a voice reports. A clip is
 * played and mixed first, because the spectrum is read from what the voice has produced; the
 * remaining tests expect unsupported sizes and channels to throw.
 */
using Pictavo.Engine.Audio;

namespace Pictavo.Tests.Engine.Audio;

public sealed class AudioSpectrumTests
{
    public static TheoryData<FftWindow, int, double> Cases()
    {
        var data = new TheoryData<FftWindow, int, double>();
        foreach (var window in new[] { FftWindow.Rectangular, FftWindow.Triangle, FftWindow.Hamming, FftWindow.Hanning, FftWindow.Blackman, FftWindow.BlackmanHarris })
        {
            data.Add(window, 64, 3000);
            data.Add(window, 1024, 440);
            data.Add(window, 8192, 9000);
        }
        data.Add(FftWindow.Hann, 256, 12345);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void PeakBin_OfASine_IsWhereItsFrequencySays(FftWindow window, int bins, double hz)
    {
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = AudioTestClips.Sine(hz, 48000, 0.5f);
        voice.Play();
        AudioTestClips.MixLeft(mixer, 20000);

        var spectrum = new float[bins];
        voice.GetSpectrumData(spectrum, 0, window);

        // The bins split 0 to 24000 Hz evenly. With 1024 of them, 440 Hz lies at 18.77, so peaks
        // in bins 17 to 20 pass.
        double binWidth = 24000.0 / bins;
        int peak = Array.IndexOf(spectrum, spectrum.Max());
        Assert.InRange(peak, (int)Math.Floor(hz / binWidth) - 1, (int)Math.Ceiling(hz / binWidth) + 1);
        // A rectangular window reads amplitude 0.5 as 0.25 when the sine sits exactly on a bin;
        // tapering windows read lower, hence the wide range.
        Assert.InRange(spectrum.Max(), 0.08f, 0.26f);
    }

    [Fact]
    public void Spectrum_FollowsVolume_AndGoesQuietAfterStop()
    {
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        // With 64 bins of 375 Hz, 750 Hz is exactly bin 2, so the peak loses nothing to its
        // neighbours.
        voice.Clip = AudioTestClips.Sine(750, 48000, 0.5f);
        voice.Loop = true;
        voice.Play();
        var spectrum = new float[64];

        AudioTestClips.MixLeft(mixer, 4096);
        voice.GetSpectrumData(spectrum, 0, FftWindow.Rectangular);
        float full = spectrum.Max();
        Assert.Equal(0.25f, full, 2);

        voice.Volume = 0.5f;
        AudioTestClips.MixLeft(mixer, 4096);
        voice.GetSpectrumData(spectrum, 0, FftWindow.Rectangular);
        Assert.Equal(full / 2, spectrum.Max(), 3);

        voice.Stop();
        // Mixing goes on after the stop so that silence takes the place of the sine's samples.
        AudioTestClips.MixLeft(mixer, 20000);
        voice.GetSpectrumData(spectrum, 0, FftWindow.Rectangular);
        Assert.All(spectrum, v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// 32 and 16384 are powers of two but out of range, while 100 is in range but no power of two.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(32)]
    [InlineData(100)]
    [InlineData(16384)]
    public void Spectrum_RejectsSizesOutsideThePowersOfTwoFrom64To8192(int bins)
    {
        using var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        var e = Assert.Throws<ArgumentException>(() => voice.GetSpectrumData(new float[bins], 0, FftWindow.Hamming));
        Assert.Contains("power of two", e.Message);
    }

    [Fact]
    public void Spectrum_RejectsOtherChannels()
    {
        using var mixer = new AudioMixer();
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.CreateVoice().GetSpectrumData(new float[64], 1, FftWindow.Hamming));
    }
}
