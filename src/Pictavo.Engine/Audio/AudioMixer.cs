namespace Pictavo.Engine.Audio;

/// <summary>
/// The software mixer: 48 kHz, stereo, interleaved float. Sums every voice, then soft-limits the sum.
/// </summary>
/// <remarks>
/// <see cref="Mix"/> may run on an audio thread while the main thread changes voices: one lock guards the voices and
/// is held for one block of at most <see cref="BlockFrames"/> frames at a time.
/// </remarks>
public sealed partial class AudioMixer : IDisposable
{
    /// <summary>Output sample frames per second.</summary>
    public const int SampleRate = 48000;

    /// <summary>Output channels (left, right).</summary>
    public const int Channels = 2;

    /// <summary>Largest block rendered under one hold of the lock.</summary>
    public const int BlockFrames = 1024;

    public const int MinSpectrumBins = 64;
    public const int MaxSpectrumBins = 8192;

    private readonly object _gate = new();
    private readonly List<AudioVoice> _voices = [];
    private readonly float[] _sum = new float[BlockFrames * Channels];
    private readonly float[] _voiceScratch = new float[BlockFrames * Channels];
    private readonly Logger? _log;
    private float _masterVolume = 1f;
    private long _framesMixed;

    /// <param name="log">Where recording failures are reported; none to stay silent.</param>
    public AudioMixer(Logger? log = null) => _log = log;

    /// <summary>Gain applied to the sum before limiting.</summary>
    public float MasterVolume
    {
        get { lock (_gate) return _masterVolume; }
        set { lock (_gate) _masterVolume = float.IsFinite(value) ? Math.Max(0f, value) : 1f; }
    }

    /// <summary>Sample frames produced since the mixer was made.</summary>
    public long FramesMixed
    {
        get { lock (_gate) return _framesMixed; }
    }

    /// <summary>The voices currently attached, in creation order (a snapshot).</summary>
    public IReadOnlyList<AudioVoice> Voices
    {
        get { lock (_gate) return _voices.ToArray(); }
    }

    /// <summary>A new silent voice attached to this mixer.</summary>
    public AudioVoice CreateVoice()
    {
        lock (_gate)
        {
            var voice = new AudioVoice(this, _gate);
            _voices.Add(voice);
            return voice;
        }
    }

    /// <summary>Detach <paramref name="voice"/>: it falls silent at once and plays nothing again. Removing twice is harmless.</summary>
    public void RemoveVoice(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        lock (_gate)
        {
            if (_voices.Remove(voice)) voice.MarkRemoved();
        }
    }

    /// <summary>Render the next <c>output.Length / 2</c> frames into <paramref name="output"/> (interleaved left, right).</summary>
    public void Mix(Span<float> output)
    {
        if ((output.Length & 1) != 0) throw new ArgumentException("A stereo buffer holds an even number of samples.", nameof(output));
        while (output.Length > 0)
        {
            int count = Math.Min(output.Length, _sum.Length);
            lock (_gate) MixBlock(output[..count]);
            output = output[count..];
        }
    }

    private void MixBlock(Span<float> output)
    {
        var sum = _sum.AsSpan(0, output.Length);
        sum.Clear();
        foreach (var voice in _voices) voice.Render(sum, _voiceScratch);
        float master = _masterVolume;
        for (int i = 0; i < sum.Length; i++) output[i] = SoftLimiter.Apply(sum[i] * master);
        _framesMixed += output.Length / Channels;
        if (_recorder != null) Record(output);
    }

    public void Dispose() => StopRecording();
}
