using Pictavo.Engine.Backend;

namespace Pictavo.Engine.Audio;

/// <summary>Chooses the sink for a run.</summary>
public static class AudioOutput
{
    /// <summary>
    /// The sound card of <paramref name="backend"/> when <paramref name="useDevice"/> and it has one ready, otherwise a
    /// <see cref="NullAudioSink"/> (also when no backend is given).
    /// </summary>
    public static IAudioSink Open(AudioMixer mixer, bool useDevice, Logger? log = null, IBackend? backend = null)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (useDevice && backend?.OpenAudioDevice(mixer, log) is { } device)
        {
            mixer.RealTime = true;
            return device;
        }
        return new NullAudioSink(mixer);
    }
}
