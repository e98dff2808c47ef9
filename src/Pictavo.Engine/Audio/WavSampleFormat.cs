namespace Pictavo.Engine.Audio;

/// <summary>Sample encodings written by <see cref="AudioClip.SaveWav(string, WavSampleFormat)"/>.</summary>
public enum WavSampleFormat
{
    Pcm16,
    Pcm24,
    Float32,
}
