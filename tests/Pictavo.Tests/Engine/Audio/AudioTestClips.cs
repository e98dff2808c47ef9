/*
 * Builds mono clips from formulas, so tests can work out the expected samples, and mixes them down
 * to one channel for comparison.
 */
using Pictavo.Engine.Audio;

namespace Pictavo.Tests.Engine.Audio;

internal static class AudioTestClips
{
    public static AudioClip Constant(float value, int frames, int frequency = AudioMixer.SampleRate, string name = "dc")
    {
        var data = new float[frames];
        Array.Fill(data, value);
        return AudioClip.Create(name, data, 1, frequency);
    }

    public static AudioClip Sine(double hz, int frames, float amplitude = 0.5f, int frequency = AudioMixer.SampleRate)
    {
        var data = new float[frames];
        // At 750 Hz and 48000 samples a second a cycle takes 64 frames, so frame 16 holds the full
        // amplitude.
        for (int i = 0; i < frames; i++) data[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / frequency);
        return AudioClip.Create("sine", data, 1, frequency);
    }

    /// <summary>A ramp 0, 1, 2 ... scaled, so the mixed value tells the source position.</summary>
    public static AudioClip Ramp(int frames, float scale = 1e-4f, int frequency = AudioMixer.SampleRate)
    {
        // With the default scale the ramp reaches 1 at frame 10000 and goes above it in longer
        // clips.
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = i * scale;
        return AudioClip.Create("ramp", data, 1, frequency);
    }

    /// <summary>Mix <paramref name="frames"/> frames and return the left channel.</summary>
    public static float[] MixLeft(AudioMixer mixer, int frames)
    {
        // The mix is interleaved stereo: two floats a frame, with the left one at the even index.
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        var left = new float[frames];
        for (int i = 0; i < frames; i++) left[i] = buffer[2 * i];
        return left;
    }
}
