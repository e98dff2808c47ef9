namespace Pictavo.Engine.Audio;

/// <summary>How an <see cref="AudioClip"/> holds its samples.</summary>
public enum AudioSampleStorage
{
    /// <summary>32-bit floats, as made.</summary>
    Float32,

    /// <summary>16-bit integers: half the memory, noise 96 dB below full scale.</summary>
    Pcm16,
}
