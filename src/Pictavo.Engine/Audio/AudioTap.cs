namespace Pictavo.Engine.Audio;

/// <summary>
/// What a voice plays, before volume, pan and mute, as interleaved stereo frames: written by whichever thread mixes,
/// read by one other thread (an analyser on the main thread). Opened with <see cref="AudioVoice.OpenTap"/>.
/// </summary>
/// <remarks>
/// One writer and one reader, no lock: each side publishes its own counter with release semantics and reads the
/// other's with acquire semantics. A full ring drops the newest frames and counts them in <see cref="DroppedFrames"/>,
/// so the reader can keep its sample clock right.
/// </remarks>
public sealed class AudioTap
{
    private readonly float[] _ring;
    private readonly int _capacity;
    private long _written;
    private long _read;
    private long _dropped;

    internal AudioTap(int capacityFrames)
    {
        if (capacityFrames <= 0) throw new ArgumentOutOfRangeException(nameof(capacityFrames), capacityFrames, "A tap holds at least one frame.");
        _capacity = capacityFrames;
        _ring = new float[capacityFrames * AudioMixer.Channels];
    }

    /// <summary>Stereo frames the ring holds.</summary>
    public int CapacityFrames => _capacity;

    /// <summary>Frames written and not yet read.</summary>
    public int AvailableFrames => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Frames the writer could not store because the reader fell behind.</summary>
    public long DroppedFrames => Volatile.Read(ref _dropped);

    /// <summary>Frames written since the tap was opened (dropped ones not included).</summary>
    public long WrittenFrames => Volatile.Read(ref _written);

    internal void Write(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / AudioMixer.Channels;
        long written = _written;
        int free = _capacity - (int)(written - Volatile.Read(ref _read));
        int n = Math.Min(frames, free);
        if (n < frames) Volatile.Write(ref _dropped, _dropped + frames - n);
        int at = (int)(written % _capacity);
        int first = Math.Min(n, _capacity - at);
        interleaved[..(first * 2)].CopyTo(_ring.AsSpan(at * 2));
        interleaved.Slice(first * 2, (n - first) * 2).CopyTo(_ring);
        Volatile.Write(ref _written, written + n);
    }

    /// <summary>Copies up to <c>destination.Length / 2</c> unread frames out, oldest first; returns how many.</summary>
    public int Read(Span<float> destination)
    {
        long read = _read;
        int n = Math.Min(destination.Length / AudioMixer.Channels, (int)(Volatile.Read(ref _written) - read));
        int at = (int)(read % _capacity);
        int first = Math.Min(n, _capacity - at);
        _ring.AsSpan(at * 2, first * 2).CopyTo(destination);
        _ring.AsSpan(0, (n - first) * 2).CopyTo(destination[(first * 2)..]);
        Volatile.Write(ref _read, read + n);
        return n;
    }
}
