/*
 * Converts float samples to little-endian integers in a reused buffer and appends them after a
 * header that at first declares no data. Write counts the bytes and, once a second's worth has
 * gathered, has UpdateHeader rewrite the header in place; Dispose does so a last time before
 * closing. Both move the one stream position without a lock, so calls must not overlap.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pictavo.Engine.Audio;

/// <summary>Streams 16-bit PCM to a WAV file, keeping the header's sizes current about once a second.</summary>
/// <remarks>Rewriting the header as it goes means a run that dies still leaves a playable file.</remarks>
internal sealed class WavRecorder : IDisposable
{
    /// <summary>
    /// WAV sizes are unsigned 32-bit fields; the 64 bytes held back leave room for the header
    /// within that range.
    /// </summary>
    private const long MaxDataBytes = uint.MaxValue - 64;
    private readonly FileStream _stream;
    private readonly BinaryWriter _writer;
    private readonly int _channels;
    private readonly int _frequency;
    private readonly byte[] _bytes = new byte[AudioMixer.BlockFrames * AudioMixer.Channels * 2];
    private long _dataBytes;
    private long _sinceHeader;
    private bool _closed;

    public WavRecorder(string path, int frequency, int channels)
    {
        Path = path;
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _writer = new BinaryWriter(_stream, Encoding.ASCII, leaveOpen: true);
        _channels = channels;
        _frequency = frequency;
        AudioClip.WriteHeader(_writer, channels, frequency, 16, false, 0);
    }

    public string Path { get; }

    /// <summary>Append samples; false once the WAV size limit is reached (nothing more is written).</summary>
    public bool Write(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            int count = Math.Min(samples.Length, _bytes.Length / 2);
            // Checked per chunk, so earlier chunks of the same call may already be in the file
            // when this returns false.
            if (_dataBytes + count * 2 > MaxDataBytes) return false;
            for (int i = 0; i < count; i++)
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), AudioClip.ToPcm16(samples[i]));
            _stream.Write(_bytes, 0, count * 2);
            _dataBytes += count * 2;
            _sinceHeader += count * 2;
            samples = samples[count..];
        }
        // Bytes in one second of sound: 48000 Hz in stereo gives 192000.
        if (_sinceHeader >= _frequency * _channels * 2)
        {
            UpdateHeader();
            _sinceHeader = 0;
        }
        return true;
    }

    private void UpdateHeader()
    {
        long end = _stream.Position;
        _stream.Position = 0;
        AudioClip.WriteHeader(_writer, _channels, _frequency, 16, false, _dataBytes);
        _writer.Flush();
        // Back to the end, or the next samples would overwrite the start of the data.
        _stream.Position = end;
        _stream.Flush();
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            UpdateHeader();
        }
        finally
        {
            // The writer leaves the stream open, so the stream is closed separately, even when the
            // last header update throws.
            _writer.Dispose();
            _stream.Dispose();
        }
    }
}
