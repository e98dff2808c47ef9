using Pictavo.Engine;
using Pictavo.Engine.Audio;

namespace Pictavo.Platform.BeatDetection;

/// <summary>One detected beat: its estimated onset and when <see cref="BeatDetector.OnBeat"/> was raised, both in seconds
/// since the detector's source started.</summary>
public readonly record struct DetectedBeat(double Onset, double Raised);

/// <summary>
/// The beat detector: listens to its own audio source (usually the song's full mix, muted) through the voice's analysis
/// tap, so it hears the samples whatever the source's volume or mute, and raises <see cref="OnBeat"/> on the main thread
/// for every onset <see cref="SpectralFluxOnsets"/> finds.
/// </summary>
/// <remarks>
/// Times count from the frame in which the source started playing, so a script can compare a beat's estimated onset
/// with when the event reached the app. Nothing is allocated per frame.
/// </remarks>
public sealed class BeatDetector : Behaviour
{
    private const int ReadFrames = 2048;
    private readonly float[] _stereo = new float[ReadFrames * AudioMixer.Channels];
    private readonly float[] _mono = new float[ReadFrames];
    [NotCopied] private readonly SpectralFluxOnsets _onsets = new();
    [NotCopied] private AudioTap? _tap;
    [NotCopied] private AudioVoice? _tappedVoice;
    [NotCopied] private double _startedAt;
    [NotCopied] private bool _sourcePlaying;
    [NotCopied] private long _dropped;

    /// <summary>Raised on the main thread for every beat heard.</summary>
    public event Action? OnBeat;

    /// <summary>Raised with the beat's times just before <see cref="OnBeat"/>.</summary>
    public event Action<DetectedBeat>? Detected;

    /// <summary>The detector's own audio source, on its object.</summary>
    public AudioSource? Source { get; private set; }

    /// <summary>Beats raised since the source started.</summary>
    public int BeatCount { get; private set; }

    protected override void Awake()
    {
        Source = GetComponent<AudioSource>();
        if (Source == null) Log.Error($"BeatDetector on '{SceneObject.Name}' has no audio source to listen to.", this);
        _onsets.Onset += Raise;
    }

    // After the timers, so a source started by a timer this frame counts from this frame.
    protected override void LateUpdate()
    {
        var voice = Source?.Voice;
        if (voice == null) return;
        if (!ReferenceEquals(voice, _tappedVoice))
        {
            _tap = voice.OpenTap(AudioMixer.SampleRate);
            _tappedVoice = voice;
        }
        bool playing = voice.IsPlaying;
        if (playing && !_sourcePlaying)
        {
            // The source (re)started: count from this frame.
            _startedAt = Time.TimeAsDouble;
            _onsets.Reset();
            _dropped = _tap!.DroppedFrames;
            BeatCount = 0;
        }
        _sourcePlaying = playing;
        if (!playing) return;
        DrainInto(_onsets);
    }

    private void DrainInto(SpectralFluxOnsets onsets)
    {
        long dropped = _tap!.DroppedFrames;
        if (dropped != _dropped)
        {
            // Keep the sample clock right across what the ring could not hold: feed that much silence.
            Array.Clear(_mono);
            long missing = dropped - _dropped;
            while (missing > 0)
            {
                int n = (int)Math.Min(missing, ReadFrames);
                onsets.Process(_mono.AsSpan(0, n));
                missing -= n;
            }
        }
        _dropped = dropped;
        int frames;
        while ((frames = _tap.Read(_stereo)) > 0)
        {
            for (int f = 0; f < frames; f++) _mono[f] = 0.5f * (_stereo[2 * f] + _stereo[2 * f + 1]);
            onsets.Process(_mono.AsSpan(0, frames));
        }
    }

    internal void Raise(long sample)
    {
        BeatCount++;
        Detected?.Invoke(new DetectedBeat((double)sample / AudioMixer.SampleRate, Time.TimeAsDouble - _startedAt));
        OnBeat?.Invoke();
    }

    protected override void OnDestroy() => _tappedVoice?.CloseTap();
}
