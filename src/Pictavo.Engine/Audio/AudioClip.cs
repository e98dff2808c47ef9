namespace Pictavo.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved float samples in [-1, 1] (louder values are kept, the mixer limits the sum).
/// </summary>
/// <remarks>Immutable once made, so one clip can be shared by any number of voices and threads.</remarks>
public sealed partial class AudioClip
{
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Name of the clip (file name without extension when loaded).</summary>
    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int Samples => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved samples, read only.</summary>
    public ReadOnlySpan<float> Data => _samples;

    internal float[] RawData => _samples;

    /// <summary>Make a clip from interleaved samples; the array is copied.</summary>
    /// <exception cref="ArgumentException">Channels other than 1 or 2, a frequency that is not positive, or a sample count
    /// that is not a whole number of frames.</exception>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "An audio clip has 1 or 2 channels.");
        if (frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "An audio clip's frequency must be positive.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples are not a whole number of {channels}-channel frames.", nameof(samples));
        return new AudioClip(name, samples.ToArray(), channels, frequency);
    }

    /// <summary>Sample of <paramref name="channel"/> at frame <paramref name="frame"/>.</summary>
    public float GetSample(int frame, int channel) => _samples[frame * Channels + channel];

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
