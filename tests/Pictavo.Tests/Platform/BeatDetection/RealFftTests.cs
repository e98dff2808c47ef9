/*
 * Checks RealFft against the general complex Fft on the same seeded noise frame, with the
 * imaginary part set to zero.
 */
using Pictavo.Engine.Audio;
using Pictavo.Platform.BeatDetection;

namespace Pictavo.Tests.Platform.BeatDetection;

public sealed class RealFftTests
{
    [Theory]
    [InlineData(1024, 1)]
    [InlineData(1024, 2)]
    [InlineData(64, 3)]
    public void Magnitudes_AgreeWithAPlainComplexTransform(int size, int seed)
    {
        var rng = new Random(seed);
        var frame = Enumerable.Range(0, size).Select(_ => (float)(rng.NextDouble() * 2 - 1)).ToArray();
        var window = Fft.Window(FftWindow.Hann, size);
        // The window is applied by hand for the complex transform only; RealFft takes the raw
        // frame and the window separately.
        var re = frame.Select((x, i) => x * window[i]).ToArray();
        var im = new float[size];
        Fft.For(size).Transform(re, im);

        var magnitude = new float[size / 2];
        new RealFft(size).Magnitudes(frame, window, 0.5f, magnitude);
        // Bin 0 is required to be zero whatever the frame's mean, so the comparison starts at bin
        // 1.
        Assert.Equal(0f, magnitude[0]);
        for (int k = 1; k < size / 2; k++)
            Assert.Equal(0.5 * Math.Sqrt(re[k] * re[k] + im[k] * im[k]), magnitude[k], 3);
    }
}
