using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pictavo.Engine.Audio;

/// <summary>
/// Where a streamed <see cref="AudioClip"/> reads its 16-bit samples while it plays, so that a long clip is not held in
/// memory. Each playing voice opens its own reader, on the stream feeder's thread.
/// </summary>
public abstract class AudioStreamSource
{
    /// <summary>A reader of the samples.</summary>
    /// <exception cref="IOException">They cannot be reached (also <see cref="UnauthorizedAccessException"/>).</exception>
    public abstract AudioStreamReader OpenReader();

    /// <summary>
    /// Called on a worker thread after a read came short or failed for <paramref name="why"/>: makes the samples
    /// readable again (a cache rebuilds its entry) and returns the source to read from now on, or null when they are
    /// lost. By default they are lost.
    /// </summary>
    public virtual AudioStreamSource? Repair(string why) => null;

    /// <summary>A source over samples held in memory (the caller must not change them afterwards).</summary>
    public static AudioStreamSource InMemory(short[] samples) => new Memory(samples ?? throw new ArgumentNullException(nameof(samples)));

    /// <summary>A source over the samples of a clip held in memory at 16 bits.</summary>
    public static AudioStreamSource InMemory(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new Memory(clip.Pcm16 ?? throw new ArgumentException($"Clip '{clip.Name}' is not held at 16 bits.", nameof(clip)));
    }

    private sealed class Memory(short[] samples) : AudioStreamSource
    {
        public override AudioStreamReader OpenReader() => new Reader(samples);

        private sealed class Reader(short[] samples) : AudioStreamReader
        {
            public override int Read(long sampleOffset, Span<short> into)
            {
                if (sampleOffset < 0 || sampleOffset >= samples.Length) return 0;
                int n = (int)Math.Min(into.Length, samples.Length - sampleOffset);
                samples.AsSpan((int)sampleOffset, n).CopyTo(into);
                return n;
            }
        }
    }
}

/// <summary>An open view of a stream source's samples.</summary>
public abstract class AudioStreamReader : IDisposable
{
    /// <summary>
    /// Reads the samples from <paramref name="sampleOffset"/> on into <paramref name="into"/>; returns how many there
    /// were (fewer than asked: the source is short or damaged).
    /// </summary>
    /// <exception cref="IOException">The read failed.</exception>
    public abstract int Read(long sampleOffset, Span<short> into);

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>Samples stored little-endian in a file from <paramref name="byteOffset"/> on (a content cache entry's payload).</summary>
/// <param name="path">The file.</param>
/// <param name="byteOffset">Where the first sample starts.</param>
/// <param name="repair">What <see cref="AudioStreamSource.Repair"/> does; none: the samples are lost when the file fails.</param>
public sealed class AudioSampleFile(string path, long byteOffset, Func<string, AudioStreamSource?>? repair = null) : AudioStreamSource
{
    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

    public long ByteOffset { get; } = byteOffset >= 0 ? byteOffset : throw new ArgumentOutOfRangeException(nameof(byteOffset));

    // Shared for delete, so a cache may replace the entry while a voice still reads the old one.
    public override AudioStreamReader OpenReader() =>
        new Reader(File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete), ByteOffset);

    public override AudioStreamSource? Repair(string why) => repair?.Invoke(why);

    public override string ToString() => $"{Path} from byte {ByteOffset}";

    private sealed class Reader(SafeFileHandle handle, long byteOffset) : AudioStreamReader
    {
        public override int Read(long sampleOffset, Span<short> into)
        {
            if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("Samples are stored little-endian.");
            var bytes = MemoryMarshal.AsBytes(into);
            int total = 0;
            while (total < bytes.Length)
            {
                int n = RandomAccess.Read(handle, bytes[total..], byteOffset + 2 * sampleOffset + total);
                if (n <= 0) break;
                total += n;
            }
            return total / 2;
        }

        public override void Dispose()
        {
            handle.Dispose();
            base.Dispose();
        }
    }
}
