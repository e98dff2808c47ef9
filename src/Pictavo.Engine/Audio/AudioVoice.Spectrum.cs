namespace Pictavo.Engine.Audio;

public sealed partial class AudioVoice
{
    [ThreadStatic] private static float[]? t_re;
    [ThreadStatic] private static float[]? t_im;

    /// <summary>
    /// Fill <paramref name="samples"/> with the magnitude spectrum of this voice's most recent output (after volume and pan).
    /// Bin k covers k × 24000 / n Hz for n = samples.Length; a sine of amplitude A on a bin centre reads about A / 2.
    /// </summary>
    /// <param name="samples">Power of two from 64 to 8192 entries.</param>
    /// <param name="channel">0, the left output channel (a centred mono clip is the same on both).</param>
    /// <param name="window">Window applied to the last 2n output samples.</param>
    /// <remarks>Does not allocate after the first call of a size on a thread.</remarks>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int bins = samples.Length;
        if (bins < AudioMixer.MinSpectrumBins || bins > AudioMixer.MaxSpectrumBins || !System.Numerics.BitOperations.IsPow2(bins))
            throw new ArgumentException($"Spectrum arrays hold a power of two from {AudioMixer.MinSpectrumBins} to {AudioMixer.MaxSpectrumBins} entries, not {bins}.", nameof(samples));
        if (channel != 0)
            throw new ArgumentOutOfRangeException(nameof(channel), channel, "Only channel 0 has a spectrum.");
        if (!Enum.IsDefined(window))
            throw new ArgumentOutOfRangeException(nameof(window), window, "Unknown spectrum window.");

        int size = 2 * bins;
        if (t_re == null || t_re.Length < size)
        {
            t_re = new float[HistoryLength];
            t_im = new float[HistoryLength];
        }
        var re = t_re.AsSpan(0, size);
        var im = t_im.AsSpan(0, size);
        lock (_gate)
        {
            int start = (_historyWrite - size) & (HistoryLength - 1);
            int first = Math.Min(size, HistoryLength - start);
            _history.AsSpan(start, first).CopyTo(re);
            _history.AsSpan(0, size - first).CopyTo(re[first..]);
        }

        float[] w = Fft.Window(window, size);
        float sum = 0f;
        for (int i = 0; i < size; i++)
        {
            re[i] *= w[i];
            sum += w[i];
        }
        im.Clear();
        Fft.For(size).Transform(re, im);
        float scale = 1f / sum;
        for (int k = 0; k < bins; k++) samples[k] = MathF.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
    }
}
