namespace Pictavo.Engine.Audio;

/// <summary>
/// One voice's way through a streamed clip: a ring of samples that the <see cref="ClipStreamFeeder"/> fills a second
/// ahead of the play position, read by whoever holds the mixer's lock (the mixer, or a voice call that moves the play
/// position).
/// </summary>
/// <remarks>
/// Frames are counted without wrapping ("stream frames": lap × length + clip frame), so a loop's seam is one more step
/// forwards. The reader owns the request (where the ring is to start, and how far behind it may be overwritten); the
/// feeder owns what it has filled. A move of the play position starts a new generation; what the feeder filled for an
/// older one is never read. The reader neither blocks nor allocates, except when told it may wait for the feeder.
/// </remarks>
internal sealed class ClipStream
{
    /// <summary>Frames the ring holds: one second of the mix.</summary>
    public const int RingFrames = AudioMixer.SampleRate;

    /// <summary>The most frames one block reads: a mixer block at up to about 11 times the clip's own speed.</summary>
    private const int WindowFrames = RingFrames / 4;

    private readonly AudioClip _clip;
    private readonly int _channels;
    private readonly long _length;
    private readonly int _headFrames;
    private readonly short[] _ring;
    private readonly short[] _window;
    private readonly ManualResetEventSlim _filled = new(false);

    // Reader's side (under the mixer's lock); the feeder reads the three volatile ones.
    private int _requestGeneration;
    private long _requestStart;
    private long _tail;
    private long _lap;
    private long _expectedFrame = -1;
    private long _windowStart;
    private int _windowCount;
    private bool _partial;
    private long _wokeAt = long.MinValue / 2;

    // Feeder's side.
    private int _filledGeneration;
    private long _filledTo;
    private volatile bool _detached;

    public ClipStream(AudioClip clip)
    {
        _clip = clip;
        _channels = clip.Channels;
        _length = clip.Samples;
        _headFrames = AudioClip.HeadSamplesOf(clip.SampleCount, clip.Channels, clip.Frequency) / clip.Channels;
        _ring = new short[RingFrames * _channels];
        _window = new short[WindowFrames * _channels];
        Restart(0);
        ClipStreamFeeder.Attach(this);
    }

    public AudioClip Clip => _clip;

    /// <summary>Frames of silence played because the feeder was late, since the stream was made.</summary>
    public long UnderrunFrames { get; private set; }

    internal bool Detached => _detached;

    /// <summary>
    /// The voice lets go: the feeder forgets the stream. With <paramref name="closeNow"/> its reader is closed here
    /// (waiting for a read in progress), so no file stays open after a scene's voices are gone; without, the feeder
    /// closes it at its next round (the mixer's own calls never wait).
    /// </summary>
    public void Detach(bool closeNow)
    {
        _detached = true;
        if (!closeNow) return;
        lock (ReaderLock)
        {
            Reader?.Dispose();
            Reader = null;
        }
    }

    /// <summary>
    /// Called when the play position may have moved (a seek, a start, a stop): a new position starts the ring anew,
    /// and <paramref name="wake"/> tells the feeder at once rather than at its next round.
    /// </summary>
    public void Follow(double position, bool wake)
    {
        long frame = (long)position;
        if (frame == _expectedFrame) return;
        Restart(frame);
        if (wake) ClipStreamFeeder.Wake();
    }

    private void Restart(long frame)
    {
        _lap = 0;
        _wokeAt = long.MinValue / 2;
        _expectedFrame = frame;
        // The head is in memory: the ring starts behind it, so a start near the beginning has the head's length to fill.
        long start = Math.Max(frame, Math.Min(_headFrames, _length));
        Volatile.Write(ref _tail, start);
        Volatile.Write(ref _requestStart, start);
        Volatile.Write(ref _requestGeneration, _requestGeneration + 1);
    }

    /// <summary>
    /// Makes the samples of the next block ready for <see cref="Window"/>: <paramref name="frames"/> output frames at
    /// <paramref name="step"/> clip frames each from <paramref name="position"/>. Frames the feeder has not filled play
    /// as silence, unless <paramref name="mayWait"/>, when the reader waits for them (a mix on the frame clock).
    /// </summary>
    public void Prepare(double position, double step, int frames, bool loop, bool mayWait)
    {
        Follow(position, wake: false);
        long frame = (long)position;
        long at = _lap * _length + frame;
        Volatile.Write(ref _tail, Math.Max(at, Volatile.Read(ref _requestStart)));
        // The frames the block reads (each with the one after it, for the interpolation), and one more against rounding.
        long read = step < 0 ? 0 : (long)Math.Ceiling((frames - 1) * step) + 2;
        long wanted = loop ? read + 1 : Math.Min(read + 1, _length - frame);
        long needed = Math.Min(wanted, WindowFrames);
        // Backwards, or faster than the window holds: reads outside the window must come back as silence.
        _partial = step < 0 || needed < wanted;
        if (mayWait) WaitFor(at, needed);

        int generation = Volatile.Read(ref _filledGeneration);
        long filledTo = generation == _requestGeneration ? Volatile.Read(ref _filledTo) : long.MinValue;
        if (mayWait && filledTo - at < RingFrames / 2 && at - _wokeAt >= RingFrames / 4)
        {
            // A frame-clock mix may run far faster than the sound plays: the feeder is asked for more while half the
            // ring is still left, so the mix seldom waits. A sound card's mix never asks; the feeder's rounds keep up.
            _wokeAt = at;
            ClipStreamFeeder.Wake();
        }
        long ringFrom = Volatile.Read(ref _requestStart);
        var head = _clip.Head;
        int channels = _channels;
        long missing = 0;
        // Run by run: the held head, what the ring holds (up to the seam and the ring's own end), what is missing.
        long clipFrame = frame;
        for (int k = 0; k < needed;)
        {
            long u = at + k;
            int run;
            var into = _window.AsSpan(k * channels);
            if (clipFrame < _headFrames)
            {
                run = (int)Math.Min(needed - k, _headFrames - clipFrame);
                head.AsSpan((int)clipFrame * channels, run * channels).CopyTo(into);
            }
            else if (u >= ringFrom && u < filledTo)
            {
                int slot = (int)(u % RingFrames);
                run = (int)Math.Min(Math.Min(needed - k, _length - clipFrame), Math.Min(filledTo - u, RingFrames - slot));
                _ring.AsSpan(slot * channels, run * channels).CopyTo(into);
            }
            else
            {
                run = (int)Math.Min(needed - k, _length - clipFrame);
                if (u < ringFrom) run = (int)Math.Min(run, ringFrom - u);
                into[..(run * channels)].Clear();
                missing += Math.Max(0, Math.Min(k + run, read) - k);
            }
            k += run;
            clipFrame += run;
            if (clipFrame == _length) clipFrame = 0;
        }
        _windowStart = frame;
        _windowCount = (int)needed;
        if (missing > 0) UnderrunFrames += missing;
    }

    /// <summary>After the block: where it ended, and whether the clip went round its seam.</summary>
    public void Advanced(double before, double after, bool playing)
    {
        if (!playing)
        {
            // Ended: the next start begins the ring anew.
            _expectedFrame = -1;
            return;
        }
        if (after < before) _lap++;
        _expectedFrame = (long)after;
    }

    /// <summary>The samples <see cref="Prepare"/> made ready, indexed as the clip's own.</summary>
    public Window Samples => new(_window, _windowStart * _channels, _windowCount * _channels, _length * _channels);

    /// <summary>True when the block's samples do not go round the seam: <see cref="Straight"/> serves them.</summary>
    public bool IsStraight => !_partial && _windowStart + _windowCount <= _length;

    /// <summary>The samples of a block that does not go round the seam.</summary>
    public StraightWindow Straight => new(_window, (int)(_windowStart * _channels));

    private void WaitFor(long at, long needed)
    {
        // Bounded, so a feeder that cannot make progress (a repair that hangs) holds a frame-clock mix up for a while
        // and then lets it play silence, rather than for ever.
        var deadline = Environment.TickCount64 + 10_000;
        while (!_detached && !_clip.IsStreamLost)
        {
            if (Volatile.Read(ref _filledGeneration) == _requestGeneration && Volatile.Read(ref _filledTo) >= at + needed) return;
            _filled.Reset();
            if (Volatile.Read(ref _filledGeneration) == _requestGeneration && Volatile.Read(ref _filledTo) >= at + needed) return;
            ClipStreamFeeder.Wake();
            if (Environment.TickCount64 > deadline) return;
            _filled.Wait(20);
        }
    }

    // ---- the feeder's side ----

    /// <summary>Held by the feeder while it uses <see cref="Reader"/>.</summary>
    internal readonly Lock ReaderLock = new();
    internal AudioStreamReader? Reader;
    internal AudioStreamSource? ReaderSource;
    internal volatile bool Repairing;

    /// <summary>Fills the ring up to a ring's length ahead of the reader; false when the source let it down.</summary>
    internal bool Fill(out string? failure)
    {
        failure = null;
        if (_length == 0) return true;
        int generation = Volatile.Read(ref _requestGeneration);
        long filledTo = _filledTo;
        if (generation != _filledGeneration)
        {
            filledTo = Volatile.Read(ref _requestStart);
            Volatile.Write(ref _filledTo, filledTo);
            Volatile.Write(ref _filledGeneration, generation);
        }
        long tail = Volatile.Read(ref _tail);
        if (filledTo < tail)
        {
            // The reader ran ahead (it played silence): go on from where it is.
            filledTo = tail;
            Volatile.Write(ref _filledTo, filledTo);
        }
        long limit = tail + RingFrames;
        bool any = false;
        while (filledTo < limit && Volatile.Read(ref _requestGeneration) == generation)
        {
            long clipFrame = filledTo % _length;
            int slot = (int)(filledTo % RingFrames);
            int frames = (int)Math.Min(Math.Min(limit - filledTo, RingFrames / 4), Math.Min(_length - clipFrame, RingFrames - slot));
            var into = _ring.AsSpan(slot * _channels, frames * _channels);
            int read;
            try
            {
                read = Reader!.Read(clipFrame * _channels, into);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                failure = e.Message;
                return false;
            }
            if (read < into.Length)
            {
                failure = $"{ReaderSource} ends before sample {clipFrame * _channels + read}";
                return false;
            }
            filledTo += frames;
            Volatile.Write(ref _filledTo, filledTo);
            any = true;
        }
        if (any) _filled.Set();
        return true;
    }

    /// <summary>Wakes a reader waiting for samples that will not come (the source is lost).</summary>
    internal void ReleaseWaiter() => _filled.Set();

    /// <summary>A block's samples by the clip's own sample index, for a block within one lap.</summary>
    internal readonly struct StraightWindow(short[] samples, int first)
    {
        public float this[int i] => samples[i - first] * AudioClip.Pcm16Step;
    }

    /// <summary>A block's samples by the clip's own sample index; a sample outside the block reads as silence.</summary>
    internal readonly struct Window(short[] samples, long first, int count, long total)
    {
        public float this[int i]
        {
            get
            {
                long k = i - first;
                if (k < 0) k += total;
                return (ulong)k < (ulong)count ? samples[k] * AudioClip.Pcm16Step : 0f;
            }
        }
    }
}
