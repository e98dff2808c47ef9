namespace Pictavo.Engine.Audio;

/// <summary>Chooses the sink for a run.</summary>
public static class AudioOutput
{
    /// <summary>The sound card when <paramref name="useDevice"/> and one is ready, otherwise a <see cref="NullAudioSink"/>.</summary>
    public static IAudioSink Open(AudioMixer mixer, bool useDevice, Logger? log = null)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (useDevice && RaylibAudioSink.TryCreate(mixer, log) is { } device) return device;
        return new NullAudioSink(mixer);
    }
}
