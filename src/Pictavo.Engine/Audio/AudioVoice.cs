namespace Pictavo.Engine.Audio;

/// <summary>
/// One playing slot of the <see cref="AudioMixer"/>: a main clip with volume, pitch, pan and looping, plus any number of
/// one-shots layered on top. Everything an audio source component exposes maps to one member here.
/// </summary>
/// <remarks>
/// Safe to use from any thread: every member takes the mixer's lock briefly, and the mixer holds the same lock while it
/// renders a block, so a change lands between two blocks, never inside one. Doppler level, priority, distances,
/// roll-off and bypass are carried for the component; the mixer plays every voice unpositioned (2D).
/// </remarks>
public sealed partial class AudioVoice : IDisposable
{
    private readonly AudioMixer _mixer;
    private readonly object _gate;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;
    private bool _loop;
    private bool _mute;
    private double _position;
    private bool _mainPlaying;
    private bool _paused;
    private bool _removed;
    private readonly List<OneShot> _oneShots = [];

    internal AudioVoice(AudioMixer mixer, object gate)
    {
        _mixer = mixer;
        _gate = gate;
    }

    /// <summary>The main clip. Assigning a different clip stops the main clip and rewinds; one-shots keep playing.</summary>
    public AudioClip? Clip
    {
        get { lock (_gate) return _clip; }
        set
        {
            lock (_gate)
            {
                if (ReferenceEquals(_clip, value)) return;
                _clip = value;
                _mainPlaying = false;
                _position = 0;
            }
        }
    }

    /// <summary>Linear gain, 0 or more; values above 1 amplify.</summary>
    public float Volume
    {
        get { lock (_gate) return _volume; }
        set { lock (_gate) _volume = float.IsFinite(value) ? Math.Max(0f, value) : throw NotFinite(nameof(Volume), value); }
    }

    /// <summary>Playback rate: 1 is the clip's own speed, 2 an octave up in half the time, negative plays backwards.</summary>
    public float Pitch
    {
        get { lock (_gate) return _pitch; }
        set { lock (_gate) _pitch = float.IsFinite(value) ? value : throw NotFinite(nameof(Pitch), value); }
    }

    /// <summary>Balance from -1 (left only) through 0 (both channels at full level) to 1 (right only).</summary>
    public float PanStereo
    {
        get { lock (_gate) return _pan; }
        set { lock (_gate) _pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : throw NotFinite(nameof(PanStereo), value); }
    }

    /// <summary>Whether the main clip wraps from its end to its start without a gap.</summary>
    public bool Loop
    {
        get { lock (_gate) return _loop; }
        set { lock (_gate) _loop = value; }
    }

    /// <summary>Silences the voice while it keeps advancing.</summary>
    public bool Mute
    {
        get { lock (_gate) return _mute; }
        set { lock (_gate) _mute = value; }
    }

    public float DopplerLevel { get; set; } = 1f;

    /// <summary>0 is the most important, 256 the least.</summary>
    public int Priority { get; set; } = 128;

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public bool BypassEffects { get; set; }

    /// <summary>Position of the main clip in seconds; setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get { lock (_gate) return _clip == null ? 0f : (float)(_position / _clip.Frequency); }
        set
        {
            if (!float.IsFinite(value)) throw NotFinite(nameof(Time), value);
            lock (_gate) if (_clip != null) Seek(value * (double)_clip.Frequency);
        }
    }

    /// <summary>Position of the main clip in sample frames; setting it seeks (clamped to the clip).</summary>
    public int TimeSamples
    {
        get { lock (_gate) return (int)_position; }
        set { lock (_gate) if (_clip != null) Seek(value); }
    }

    /// <summary>True while the main clip or a one-shot plays and the voice is not paused.</summary>
    public bool IsPlaying
    {
        get { lock (_gate) return !_paused && !_removed && (_mainPlaying || _oneShots.Count > 0); }
    }

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused
    {
        get { lock (_gate) return _paused; }
    }

    /// <summary>True once the voice has been removed from its mixer; it then stays silent.</summary>
    public bool IsRemoved
    {
        get { lock (_gate) return _removed; }
    }

    public AudioMixer Mixer => _mixer;

    internal int OneShotCount
    {
        get { lock (_gate) return _oneShots.Count; }
    }

    /// <summary>Start the main clip: from the beginning if it was already playing or paused, else from <see cref="Time"/>.</summary>
    public void Play()
    {
        lock (_gate)
        {
            if (_removed || _clip == null) return;
            if (_mainPlaying || _paused) _position = 0;
            _paused = false;
            _mainPlaying = _clip.Samples > 0;
        }
    }

    /// <summary>Hold the main clip and every one-shot where they are.</summary>
    public void Pause()
    {
        lock (_gate) if (_mainPlaying || _oneShots.Count > 0) _paused = true;
    }

    /// <summary>Go on from where <see cref="Pause"/> held.</summary>
    public void UnPause()
    {
        lock (_gate) _paused = false;
    }

    /// <summary>Stop the main clip and every one-shot, and rewind.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _mainPlaying = false;
            _paused = false;
            _position = 0;
            _oneShots.Clear();
        }
    }

    /// <summary>
    /// Play <paramref name="clip"/> once over whatever the voice plays, at the voice's volume times
    /// <paramref name="volumeScale"/> and the voice's pitch, without touching the main clip.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(volumeScale)) throw NotFinite(nameof(volumeScale), volumeScale);
        lock (_gate)
        {
            if (_removed || clip.Samples == 0) return;
            _oneShots.Add(new OneShot(clip, Math.Max(0f, volumeScale)));
        }
    }

    /// <summary>Remove the voice from its mixer; the same as <see cref="AudioMixer.RemoveVoice"/>.</summary>
    public void Dispose() => _mixer.RemoveVoice(this);

    internal void MarkRemoved()
    {
        _removed = true;
        _mainPlaying = false;
        _paused = false;
        _oneShots.Clear();
        Array.Clear(_history);
    }

    private void Seek(double frame)
    {
        int length = _clip!.Samples;
        _position = length == 0 ? 0 : Math.Clamp(frame, 0, length - 1);
    }

    private static ArgumentOutOfRangeException NotFinite(string name, float value) =>
        new(name, value, $"{name} must be a finite number.");

    private sealed class OneShot(AudioClip clip, float scale)
    {
        public readonly AudioClip Clip = clip;
        public readonly float Scale = scale;
        public double Position;
    }
}
