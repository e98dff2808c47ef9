namespace Pictavo.Engine.Audio;

/// <summary>
/// The software mixer: 48 kHz, stereo, interleaved float. Sums every voice, then soft-limits the sum.
/// </summary>
/// <remarks>
/// <see cref="Mix"/> may run on an audio thread while the main thread changes voices: one lock guards the voices and
/// is held for one block of at most <see cref="BlockFrames"/> frames at a time. With <see cref="GroupStarts"/> on,
/// every voice started between two <see cref="CommitStarts"/> calls begins on the same output sample, whichever
/// thread mixes and whenever it does.
/// </remarks>
public sealed class AudioMixer : IDisposable
{
    /// <summary>Output sample frames per second.</summary>
    public const int SampleRate = 48000;

    /// <summary>Output channels (left, right).</summary>
    public const int Channels = 2;

    /// <summary>Largest block rendered under one hold of the lock.</summary>
    public const int BlockFrames = 1024;

    public const int MinSpectrumBins = 64;
    public const int MaxSpectrumBins = 8192;

    /// <summary>
    /// A looping voice restarted this close to its seam (before or after it) is left running: the restart lands on the
    /// seam instead. Covers a frame-snapped restart timer: a frame, plus a device buffer or two, plus a hitch.
    /// </summary>
    public const int SeamWindowFrames = SampleRate / 4;

    private readonly object _gate = new();
    private readonly List<AudioVoice> _voices = [];
    private readonly List<AudioVoice> _pendingStarts = [];
    private readonly float[] _sum = new float[BlockFrames * Channels];
    private readonly float[] _voiceScratch = new float[BlockFrames * Channels];
    private readonly Logger? _log;
    private float _masterVolume = 1f;
    private long _framesMixed;
    private bool _groupStarts;
    private WavRecorder? _recorder;
    private long _underrunFrames;
    private bool _underrunReported;
    private volatile bool _realTime;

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

    /// <summary>
    /// When on, <see cref="AudioVoice.Play"/> only requests a start; the requests made since the last
    /// <see cref="CommitStarts"/> start together when it is called. When off (the default), each start lands on the next
    /// block. Turning it off commits what is waiting.
    /// </summary>
    public bool GroupStarts
    {
        get { lock (_gate) return _groupStarts; }
        set
        {
            lock (_gate)
            {
                _groupStarts = value;
                if (!value) CommitLocked();
            }
        }
    }

    /// <summary>
    /// True when a sound card takes the mix as it plays: a streamed clip whose samples are late then plays silence
    /// rather than holding the mix up. False (the frame clock): the mix waits for them, so a run renders the same
    /// samples however busy the machine is.
    /// </summary>
    public bool RealTime
    {
        get => _realTime;
        set => _realTime = value;
    }

    /// <summary>Frames of streamed clips played as silence because their samples came late, since the mixer was made.</summary>
    public long StreamUnderrunFrames
    {
        get { lock (_gate) return _underrunFrames; }
    }

    internal void CountUnderrun(long frames) => _underrunFrames += frames;

    /// <summary>Logs the first late stream, once; the main thread calls it every frame, so the mix itself never logs.</summary>
    public void ReportUnderruns()
    {
        long frames;
        lock (_gate)
        {
            if (_underrunReported || _underrunFrames == 0) return;
            _underrunReported = true;
            frames = _underrunFrames;
        }
        _log?.Warning($"A streamed sound's samples came late: {frames} frames played as silence (later ones are counted, not logged).");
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
            _pendingStarts.Remove(voice);
            if (_voices.Remove(voice)) voice.MarkRemoved();
        }
    }

    /// <summary>Starts every voice whose start was requested since the last commit, all on the next output sample.</summary>
    public void CommitStarts()
    {
        lock (_gate) CommitLocked();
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

    // ---- starts (called with the lock held) ----

    internal void RequestStart(AudioVoice voice)
    {
        if (!_pendingStarts.Contains(voice)) _pendingStarts.Add(voice);
        if (!_groupStarts) CommitLocked();
    }

    internal void CancelStart(AudioVoice voice) => _pendingStarts.Remove(voice);

    private void CommitLocked()
    {
        if (_pendingStarts.Count == 0) return;
        // A voice already looping near its seam sets where the group starts, so the others join in step with it
        // rather than it being pulled back by up to a frame and a device buffer.
        int offset = 0, delay = 0;
        foreach (var v in _pendingStarts)
        {
            if (v.SeamDistance(out int past, out int before))
            {
                offset = past;
                delay = before;
                break;
            }
        }
        foreach (var v in _pendingStarts) v.StartLocked(offset, delay);
        _pendingStarts.Clear();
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

    // ---- recording ----

    /// <summary>True while the mix is being written to a file.</summary>
    public bool IsRecording
    {
        get { lock (_gate) return _recorder != null; }
    }

    /// <summary>
    /// Write everything mixed from now on to <paramref name="path"/> as 16-bit stereo 48 kHz WAV, until
    /// <see cref="StopRecording"/>. A recording already running is finished first.
    /// </summary>
    /// <exception cref="IOException">The file cannot be created.</exception>
    public void StartRecording(string path)
    {
        var recorder = new WavRecorder(path, SampleRate, Channels);
        WavRecorder? previous;
        lock (_gate)
        {
            previous = _recorder;
            _recorder = recorder;
        }
        previous?.Dispose();
    }

    /// <summary>Finish the recording (its header then gives the final length); nothing happens when none runs.</summary>
    public void StopRecording()
    {
        WavRecorder? recorder;
        lock (_gate)
        {
            recorder = _recorder;
            _recorder = null;
        }
        recorder?.Dispose();
    }

    private void Record(ReadOnlySpan<float> block)
    {
        try
        {
            if (!_recorder!.Write(block))
            {
                _log?.Warning($"Audio recording {_recorder.Path} reached the WAV size limit; later audio is not recorded.");
                _recorder.Dispose();
                _recorder = null;
            }
        }
        catch (IOException e)
        {
            // Mixing goes on without the file: a full disk must not silence the kiosk.
            _log?.Exception(e);
            try { _recorder!.Dispose(); } catch (IOException) { }
            _recorder = null;
        }
    }

    /// <summary>Finishes a recording and lets go of every voice's streamed clip (their files are closed).</summary>
    public void Dispose()
    {
        StopRecording();
        lock (_gate)
            foreach (var voice in _voices) voice.ReleaseStreams();
    }
}
