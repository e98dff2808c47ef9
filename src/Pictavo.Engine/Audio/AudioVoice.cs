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
    private ClipStream? _stream;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;
    private bool _loop;
    private bool _mute;
    private double _position;
    private bool _mainPlaying;
    private bool _paused;
    private bool _removed;
    private bool _startRequested;
    private int _startDelay;
    private AudioTap? _tap;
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
                _stream?.Detach(closeNow: true);
                _stream = value is { IsStreamed: true } && !_removed ? new ClipStream(value) : null;
                _mainPlaying = false;
                _position = 0;
                _startDelay = 0;
                CancelStartLocked();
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
        get { lock (_gate) return _clip == null ? 0f : (float)(ReportedPosition / _clip.Frequency); }
        set
        {
            if (!float.IsFinite(value)) throw NotFinite(nameof(Time), value);
            lock (_gate) if (_clip != null) Seek(value * (double)_clip.Frequency);
        }
    }

    /// <summary>Position of the main clip in sample frames; setting it seeks (clamped to the clip).</summary>
    public int TimeSamples
    {
        get { lock (_gate) return (int)ReportedPosition; }
        set { lock (_gate) if (_clip != null) Seek(value); }
    }

    /// <summary>True while the main clip (or a start of it not yet committed) or a one-shot plays and the voice is not paused.</summary>
    public bool IsPlaying
    {
        get { lock (_gate) return !_paused && !_removed && (_mainPlaying || _startRequested || _oneShots.Count > 0); }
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

    /// <summary>
    /// Start the main clip: from the beginning if it was already playing or paused, else from <see cref="Time"/>.
    /// A looping clip within <see cref="AudioMixer.SeamWindowFrames"/> of its seam goes on through the seam instead,
    /// and voices started with it join at the same point of their clips. With <see cref="AudioMixer.GroupStarts"/>
    /// the start waits for <see cref="AudioMixer.CommitStarts"/>.
    /// </summary>
    public void Play()
    {
        // A clip still loading is waited for here, never in the mixer.
        Clip?.WaitLoaded();
        lock (_gate)
        {
            if (_removed || _clip == null) return;
            if (_clip.Samples == 0)
            {
                _mainPlaying = false;
                return;
            }
            _startRequested = true;
            _mixer.RequestStart(this);
        }
    }

    /// <summary>Hold the main clip and every one-shot where they are; a start not yet committed is dropped.</summary>
    public void Pause()
    {
        lock (_gate)
        {
            CancelStartLocked();
            if (_mainPlaying || _oneShots.Count > 0) _paused = true;
        }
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
            CancelStartLocked();
            _mainPlaying = false;
            _paused = false;
            _position = 0;
            _startDelay = 0;
            ClearOneShots();
            _stream?.Follow(0, wake: true);
        }
    }

    /// <summary>
    /// Copies everything the voice plays from now on, before volume, pan and mute, into a ring that another thread
    /// reads. Only frames in which the voice sounds are written: the main clip from its first sample on, and one-shots.
    /// A tap already open is replaced.
    /// </summary>
    /// <param name="capacityFrames">Stereo frames the ring holds; what the reader leaves unread beyond them is dropped.</param>
    public AudioTap OpenTap(int capacityFrames = AudioMixer.SampleRate)
    {
        var tap = new AudioTap(capacityFrames);
        lock (_gate) _tap = tap;
        return tap;
    }

    /// <summary>Stops feeding the tap; nothing happens when none is open.</summary>
    public void CloseTap()
    {
        lock (_gate) _tap = null;
    }

    /// <summary>
    /// Play <paramref name="clip"/> once over whatever the voice plays, at the voice's volume times
    /// <paramref name="volumeScale"/> and the voice's pitch, without touching the main clip.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(volumeScale)) throw NotFinite(nameof(volumeScale), volumeScale);
        clip.WaitLoaded();
        lock (_gate)
        {
            if (_removed || clip.Samples == 0) return;
            _oneShots.Add(new OneShot(clip, Math.Max(0f, volumeScale), clip.IsStreamed ? new ClipStream(clip) : null));
        }
    }

    /// <summary>Remove the voice from its mixer; the same as <see cref="AudioMixer.RemoveVoice"/>.</summary>
    public void Dispose() => _mixer.RemoveVoice(this);

    internal void MarkRemoved()
    {
        _startRequested = false;
        _removed = true;
        _mainPlaying = false;
        _paused = false;
        ClearOneShots();
        _stream?.Detach(closeNow: true);
        _stream = null;
        Array.Clear(_history);
    }

    /// <summary>Lets go of what streams: the main clip and the one-shots stop. Called with the lock held.</summary>
    internal void ReleaseStreams()
    {
        if (_stream == null && !_oneShots.Exists(s => s.Stream != null)) return;
        _mainPlaying = false;
        ClearOneShots();
        _stream?.Detach(closeNow: true);
        _stream = null;
    }

    private void ClearOneShots()
    {
        foreach (var shot in _oneShots) shot.Stream?.Detach(closeNow: true);
        _oneShots.Clear();
    }

    // A restart waiting for its commit already reads as rewound, as it would without grouping.
    private double ReportedPosition =>
        _startRequested && (_mainPlaying || _paused) && !SeamDistance(out _, out _) ? 0 : _position;

    private void CancelStartLocked()
    {
        if (!_startRequested) return;
        _startRequested = false;
        _mixer.CancelStart(this);
    }

    /// <summary>
    /// True when the main clip loops, plays and is within the seam window: <paramref name="past"/> clip frames after its
    /// seam, or <paramref name="before"/> output frames before it (one of them is 0). Called with the lock held.
    /// </summary>
    internal bool SeamDistance(out int past, out int before)
    {
        past = before = 0;
        if (!_mainPlaying || _paused || !_loop || _clip == null) return false;
        int length = _clip.Samples;
        if (length < 4 * AudioMixer.SeamWindowFrames) return false;
        if (_startDelay > 0)
        {
            before = _startDelay;
            return true;
        }
        double step = Math.Abs(Step(_clip));
        if (step == 0) return false;
        if (_position < AudioMixer.SeamWindowFrames)
        {
            past = (int)_position;
            return true;
        }
        double left = (length - _position) / step;
        if (left > AudioMixer.SeamWindowFrames) return false;
        before = (int)Math.Ceiling(left);
        return true;
    }

    /// <summary>Carries out a requested start, <paramref name="delay"/> output frames from the next block, at
    /// <paramref name="offset"/> clip frames in. Called by the mixer with the lock held.</summary>
    internal void StartLocked(int offset, int delay)
    {
        if (!_startRequested) return;
        _startRequested = false;
        if (_removed || _clip == null || _clip.Samples == 0) return;
        if (SeamDistance(out _, out _))
        {
            // Already on its way through the seam: a restart here would repeat or skip what the seam gives for free.
            return;
        }
        int length = _clip.Samples;
        double position = (_mainPlaying || _paused ? 0 : _position) + offset;
        if (position >= length) position = _loop ? position % length : length - 1;
        _position = position;
        _startDelay = delay;
        _paused = false;
        _mainPlaying = true;
        _stream?.Follow(position, wake: true);
    }

    private void Seek(double frame)
    {
        int length = _clip!.Samples;
        _position = length == 0 ? 0 : Math.Clamp(frame, 0, length - 1);
        _stream?.Follow(_position, wake: true);
    }

    private static ArgumentOutOfRangeException NotFinite(string name, float value) =>
        new(name, value, $"{name} must be a finite number.");

    private sealed class OneShot(AudioClip clip, float scale, ClipStream? stream)
    {
        public readonly AudioClip Clip = clip;
        public readonly float Scale = scale;
        public readonly ClipStream? Stream = stream;
        public double Position;
    }
}
