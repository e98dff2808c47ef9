namespace Pictavo.Engine.Audio;

public sealed partial class AudioClip
{
    /// <summary>
    /// Seconds at the start of a streamed clip that stay in memory: a start or restart near the beginning (the way a
    /// looping song restarts, up to <see cref="AudioMixer.SeamWindowFrames"/> in) plays at once while the feeder
    /// catches up behind it.
    /// </summary>
    public const float StreamHeadSeconds = 0.5f;

    private readonly bool _streamed;
    private volatile AudioStreamSource? _source;
    private short[]? _head;
    private volatile bool _sourceLost;
    private readonly Lock _repairLock = new();

    /// <summary>True when the samples are read from a <see cref="AudioStreamSource"/> while the clip plays.</summary>
    public bool IsStreamed => _streamed;

    /// <summary>Frames at the start of a streamed clip held in memory.</summary>
    internal int HeadFrames => _head!.Length / Channels;

    internal short[] Head => _head!;

    /// <summary>Where a streamed clip reads from now (it changes when a damaged source was repaired).</summary>
    internal AudioStreamSource StreamSource => _source!;

    /// <summary>True once a streamed clip's source failed and could not be repaired: it then plays silence.</summary>
    public bool IsStreamLost => _sourceLost;

    private AudioClip(string name, int sampleCount, int channels, int frequency, AudioStreamSource source, short[] head)
    {
        Name = name;
        _sampleCount = sampleCount;
        Storage = AudioSampleStorage.Pcm16;
        Channels = channels;
        Frequency = frequency;
        _source = source;
        _head = head;
        _streamed = true;
        _loaded = true;
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> 16-bit samples that stay in <paramref name="source"/>: a voice playing
    /// it reads them a little ahead of the play position, so only <paramref name="head"/> (the first
    /// <see cref="StreamHeadSeconds"/>, or the whole clip when shorter, as the source holds it) stays in memory.
    /// </summary>
    /// <remarks>Streamed clips play forwards, at up to about 11 times their own speed (a mixer block reads at most a
    /// quarter of a second of clip): backwards they are silent, and faster they are silent past what a block can read.</remarks>
    public static AudioClip Streamed(string name, int sampleCount, int channels, int frequency, AudioStreamSource source, short[] head)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(head);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Check(name, sampleCount, channels, frequency);
        int expected = HeadSamplesOf(sampleCount, channels, frequency);
        if (head.Length != expected)
            throw new ArgumentException($"The head of a streamed clip of {sampleCount} samples holds {expected} samples, not {head.Length}.", nameof(head));
        return new AudioClip(name, sampleCount, channels, frequency, source, head);
    }

    /// <summary>How many samples the head of a streamed clip of this size holds.</summary>
    public static int HeadSamplesOf(int sampleCount, int channels, int frequency) =>
        (int)Math.Min(sampleCount, (long)Math.Ceiling(StreamHeadSeconds * frequency) * channels);

    /// <summary>
    /// After <paramref name="failed"/> let a reader down: repairs it once (whoever comes first; the others wait for
    /// that repair) and returns the source to read from now, or null when the samples are lost.
    /// </summary>
    internal AudioStreamSource? RepairSource(AudioStreamSource failed, string why)
    {
        lock (_repairLock)
        {
            if (_sourceLost) return null;
            if (!ReferenceEquals(_source, failed)) return _source;
            AudioStreamSource? repaired;
            try { repaired = failed.Repair(why); }
            catch (Exception e) when (e is not OutOfMemoryException) { repaired = null; }
            if (repaired == null)
            {
                _sourceLost = true;
                return null;
            }
            _source = repaired;
            return repaired;
        }
    }

    // Reads straight from the source for a caller that is not a voice (an export, a mix made from the stems): opened
    // for the call and closed after it. A damaged source is repaired once.
    private void ReadStreamed(Span<float> destination, int fromSample)
    {
        Span<short> part = stackalloc short[2048];
        for (int attempt = 0; ; attempt++)
        {
            var source = _source!;
            string? why;
            try
            {
                using var reader = source.OpenReader();
                int done = 0;
                while (done < destination.Length)
                {
                    var chunk = part[..Math.Min(part.Length, destination.Length - done)];
                    int n = reader.Read(fromSample + done, chunk);
                    if (n < chunk.Length) break;
                    for (int i = 0; i < n; i++) destination[done + i] = chunk[i] * Pcm16Step;
                    done += n;
                }
                if (done == destination.Length) return;
                why = $"{source} ends before sample {fromSample + done}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
            }
            if (attempt > 0 || RepairSource(source, why) == null)
                throw new IOException($"The samples of clip '{Name}' cannot be read: {why}");
        }
    }
}
