namespace Pictavo.Engine.Audio;

/// <summary>
/// Consumes the mix on the frame clock when there is no sound card, so that voices advance, end and give spectra exactly
/// as they would with one. Over any number of frames it mixes floor(total seconds × 48000) frames: fractions carry over.
/// </summary>
public sealed class NullAudioSink(AudioMixer mixer) : IAudioSink
{
    // Frame times summed in double lose a few ulps; this keeps 60 × (1/60 s) at 48000 frames, not 47999.
    private const double Tolerance = 1e-6;
    private readonly float[] _buffer = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
    private double _elapsed;
    private long _framesMixed;

    public string Name => "null";

    /// <summary>Frames this sink has pulled from the mixer.</summary>
    public long FramesMixed => _framesMixed;

    public void Advance(double deltaSeconds)
    {
        if (!(deltaSeconds > 0) || double.IsInfinity(deltaSeconds)) return;
        _elapsed += deltaSeconds;
        long target = (long)Math.Floor(_elapsed * AudioMixer.SampleRate + Tolerance);
        long frames = target - _framesMixed;
        while (frames > 0)
        {
            int chunk = (int)Math.Min(frames, AudioMixer.BlockFrames);
            mixer.Mix(_buffer.AsSpan(0, chunk * AudioMixer.Channels));
            frames -= chunk;
            _framesMixed += chunk;
        }
    }

    public void Dispose() { }
}
