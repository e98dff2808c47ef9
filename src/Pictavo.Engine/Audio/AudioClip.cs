using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Pictavo.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved samples in [-1, 1]: 32-bit floats (louder values are kept, the mixer limits
/// the sum), or 16-bit integers for long clips, at half the memory.
/// </summary>
/// <remarks>
/// Immutable once made, so one clip can be shared by any number of voices and threads. A clip made with
/// <see cref="Deferred"/> knows its length at once and gets its samples after the frame that made it, on a loader
/// thread; whatever reads them first waits for them (a voice waits when it is told to play, so the mixer never does).
/// </remarks>
public sealed partial class AudioClip
{
    /// <summary>Full scale of a 16-bit sample: stored as round(s × 32767), read back as n / 32767.</summary>
    internal const float Pcm16Scale = 32767f;

    /// <summary>One step of a 16-bit sample: every reader multiplies by it, so each reads the same value.</summary>
    internal const float Pcm16Step = 1f / Pcm16Scale;

    private float[]? _floats;
    private short[]? _pcm16;
    private readonly int _sampleCount;
    private volatile bool _loaded;

    private AudioClip(string name, float[]? floats, short[]? pcm16, int channels, int frequency)
    {
        Name = name;
        _floats = floats;
        _pcm16 = pcm16;
        _sampleCount = pcm16?.Length ?? floats!.Length;
        Storage = pcm16 != null ? AudioSampleStorage.Pcm16 : AudioSampleStorage.Float32;
        Channels = channels;
        Frequency = frequency;
        _loaded = true;
    }

    /// <summary>Name of the clip (file name without extension when loaded).</summary>
    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>How the samples are held.</summary>
    public AudioSampleStorage Storage { get; }

    /// <summary>Samples held, all channels counted.</summary>
    public int SampleCount => _sampleCount;

    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int Samples => SampleCount / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Bytes the samples take in memory (of a streamed clip, its head's).</summary>
    public long SampleBytes => _streamed ? 2L * HeadSamplesOf(_sampleCount, Channels, Frequency) : (Storage == AudioSampleStorage.Pcm16 ? 2L : 4L) * _sampleCount;

    internal float[]? Floats
    {
        get
        {
            WaitLoaded();
            return _floats;
        }
    }

    internal short[]? Pcm16
    {
        get
        {
            WaitLoaded();
            return _pcm16;
        }
    }

    /// <summary>Make a clip from interleaved samples; they are copied (and rounded to 16 bits for <see cref="AudioSampleStorage.Pcm16"/>).</summary>
    /// <exception cref="ArgumentException">Channels other than 1 or 2, a frequency that is not positive, or a sample count
    /// that is not a whole number of frames.</exception>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency,
        AudioSampleStorage storage = AudioSampleStorage.Float32)
    {
        Check(name, samples.Length, channels, frequency);
        if (storage == AudioSampleStorage.Float32) return new AudioClip(name, samples.ToArray(), null, channels, frequency);
        if (storage != AudioSampleStorage.Pcm16) throw new ArgumentOutOfRangeException(nameof(storage), storage, "Unknown sample storage.");
        var pcm = GC.AllocateUninitializedArray<short>(samples.Length);
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm16(samples[i]);
        return new AudioClip(name, null, pcm, channels, frequency);
    }

    private static void Check(string name, long sampleCount, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "An audio clip has 1 or 2 channels.");
        if (frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "An audio clip's frequency must be positive.");
        if (sampleCount % channels != 0)
            throw new ArgumentException($"{sampleCount} samples are not a whole number of {channels}-channel frames.", "samples");
    }

    /// <summary>Sample of <paramref name="channel"/> at frame <paramref name="frame"/>.</summary>
    public float GetSample(int frame, int channel)
    {
        WaitLoaded();
        int i = frame * Channels + channel;
        if (_source != null)
        {
            if ((uint)i >= (uint)_sampleCount) throw new IndexOutOfRangeException();
            Span<float> one = stackalloc float[1];
            ReadStreamed(one, i);
            return one[0];
        }
        return _pcm16 != null ? _pcm16[i] * Pcm16Step : _floats![i];
    }

    /// <summary>
    /// Copies interleaved samples from frame <paramref name="offsetFrames"/> on into <paramref name="destination"/>
    /// (as many as fit or are left); returns how many samples were copied.
    /// </summary>
    public int GetData(Span<float> destination, int offsetFrames = 0)
    {
        int from = offsetFrames * Channels;
        if (offsetFrames < 0 || from > SampleCount) throw new ArgumentOutOfRangeException(nameof(offsetFrames), offsetFrames, $"The clip has {Samples} frames.");
        int n = Math.Min(destination.Length, SampleCount - from);
        WaitLoaded();
        if (_source != null)
        {
            ReadStreamed(destination[..n], from);
        }
        else if (_floats != null)
        {
            _floats.AsSpan(from, n).CopyTo(destination);
        }
        else
        {
            var src = _pcm16.AsSpan(from, n);
            for (int i = 0; i < n; i++) destination[i] = src[i] * Pcm16Step;
        }
        return n;
    }

    /// <summary>A copy of every interleaved sample as floats.</summary>
    public float[] ToArray()
    {
        var all = GC.AllocateUninitializedArray<float>(SampleCount);
        GetData(all);
        return all;
    }

    /// <summary>
    /// Writes the stored samples as they are held (little-endian floats or 16-bit integers), without a header; read
    /// them back with <see cref="ReadSamples(Stream, string, int, int, int, AudioSampleStorage)"/>.
    /// </summary>
    public void WriteSamples(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("Samples are stored little-endian.");
        WaitLoaded();
        if (_source != null)
        {
            ForEachBlock((_, block) =>
            {
                Span<byte> b = stackalloc byte[2];
                foreach (float s in block)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(b, ToPcm16(s));
                    stream.Write(b);
                }
            });
            return;
        }
        stream.Write(_pcm16 != null ? MemoryMarshal.AsBytes(_pcm16.AsSpan()) : MemoryMarshal.AsBytes(_floats.AsSpan()));
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples read straight from <paramref name="stream"/> into the clip's own
    /// memory, as <see cref="WriteSamples"/> wrote them.
    /// </summary>
    /// <exception cref="EndOfStreamException">The stream ends first.</exception>
    public static AudioClip ReadSamples(Stream stream, string name, int sampleCount, int channels, int frequency, AudioSampleStorage storage)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Check(name, sampleCount, channels, frequency);
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("Samples are stored little-endian.");
        if (storage == AudioSampleStorage.Pcm16)
        {
            var pcm = GC.AllocateUninitializedArray<short>(sampleCount);
            stream.ReadExactly(MemoryMarshal.AsBytes(pcm.AsSpan()));
            return new AudioClip(name, null, pcm, channels, frequency);
        }
        if (storage != AudioSampleStorage.Float32) throw new ArgumentOutOfRangeException(nameof(storage), storage, "Unknown sample storage.");
        var floats = GC.AllocateUninitializedArray<float>(sampleCount);
        stream.ReadExactly(MemoryMarshal.AsBytes(floats.AsSpan()));
        return new AudioClip(name, floats, null, channels, frequency);
    }

    /// <summary>
    /// A clip of 16-bit samples read straight from <paramref name="stream"/> into <paramref name="samples"/>, which the
    /// clip then holds as its own: the caller must not change the array afterwards.
    /// </summary>
    /// <exception cref="EndOfStreamException">The stream ends first.</exception>
    public static AudioClip ReadSamples(Stream stream, string name, short[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(samples);
        Check(name, samples.Length, channels, frequency);
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("Samples are stored little-endian.");
        stream.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
        return new AudioClip(name, null, samples, channels, frequency);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";

    // ---- WAV files ----

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Load a WAV file: 8, 16, 24 or 32-bit integer PCM or 32-bit float, mono or stereo.</summary>
    /// <exception cref="InvalidDataException">The file is not a WAV file this reader understands; the message says why.</exception>
    public static AudioClip LoadWav(string path)
    {
        using var stream = File.OpenRead(path);
        try
        {
            return ReadWav(stream, Path.GetFileNameWithoutExtension(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>Read a WAV image from <paramref name="stream"/>.</summary>
    /// <exception cref="InvalidDataException">The data is not a WAV image this reader understands.</exception>
    public static AudioClip ReadWav(Stream stream, string name)
    {
        var reader = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        try
        {
            return ReadWav(reader, name);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the WAV file ends inside its header.", e);
        }
    }

    private static AudioClip ReadWav(BinaryReader reader, string name)
    {
        if (ReadTag(reader) != "RIFF") throw new InvalidDataException("not a RIFF file.");
        reader.ReadUInt32();
        if (ReadTag(reader) != "WAVE") throw new InvalidDataException("a RIFF file, but not WAVE audio.");

        ushort format = 0, channels = 0, bits = 0;
        int frequency = 0;
        bool haveFormat = false;
        while (true)
        {
            if (reader.BaseStream.CanSeek && reader.BaseStream.Position + 8 > reader.BaseStream.Length)
                throw new InvalidDataException(haveFormat ? "no data chunk." : "no fmt chunk.");
            string tag = ReadTag(reader);
            uint size = reader.ReadUInt32();
            if (tag == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("the fmt chunk is too short.");
                format = reader.ReadUInt16();
                channels = reader.ReadUInt16();
                frequency = reader.ReadInt32();
                reader.ReadUInt32();
                reader.ReadUInt16();
                bits = reader.ReadUInt16();
                uint rest = size - 16;
                if (format == FormatExtensible && rest >= 10)
                {
                    reader.ReadBytes(8);
                    format = reader.ReadUInt16();
                    rest -= 10;
                }
                Skip(reader, rest + (size & 1));
                haveFormat = true;
            }
            else if (tag == "data")
            {
                if (!haveFormat) throw new InvalidDataException("the data chunk comes before the fmt chunk.");
                return DecodeData(reader, name, size, format, channels, frequency, bits);
            }
            else
            {
                Skip(reader, size + (size & 1));
            }
        }
    }

    private static AudioClip DecodeData(BinaryReader reader, string name, uint size, ushort format, ushort channels, int frequency, ushort bits)
    {
        if (channels is not (1 or 2)) throw new InvalidDataException($"{channels} channels; only mono and stereo are supported.");
        if (frequency <= 0) throw new InvalidDataException($"sample rate {frequency} is not valid.");
        bool isFloat = format == FormatFloat && bits == 32;
        bool isPcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        if (!isFloat && !isPcm) throw new InvalidDataException($"format {format} with {bits} bits per sample is not supported.");

        int bytesPerSample = bits / 8;
        long available = reader.BaseStream.CanSeek ? reader.BaseStream.Length - reader.BaseStream.Position : size;
        // A recording cut short by a crash says more than it holds: keep the whole frames that are there.
        long usable = Math.Min(size, available);
        long frames = usable / (bytesPerSample * channels);
        if (frames * channels > Array.MaxLength) throw new InvalidDataException("the data chunk is too large.");
        byte[] bytes = reader.ReadBytes((int)(frames * channels * bytesPerSample));
        var samples = new float[bytes.Length / bytesPerSample];
        var src = bytes.AsSpan();
        for (int i = 0; i < samples.Length; i++)
        {
            var b = src.Slice(i * bytesPerSample, bytesPerSample);
            samples[i] = bits switch
            {
                8 => (b[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                24 => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
                _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(b),
                _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            };
        }
        return new AudioClip(name, samples, null, channels, frequency);
    }

    /// <summary>Write the clip as a WAV file, replacing any file there only once the new one is complete.</summary>
    public void SaveWav(string path, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = path + ".tmp";
        using (var stream = File.Create(temp)) WriteWav(stream, format);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Write the clip as a WAV image to <paramref name="stream"/>.</summary>
    public void WriteWav(Stream stream, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        int bytesPerSample = format switch { WavSampleFormat.Pcm16 => 2, WavSampleFormat.Pcm24 => 3, _ => 4 };
        WaitLoaded();
        var writer = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        WriteHeader(writer, Channels, Frequency, bytesPerSample * 8, format == WavSampleFormat.Float32, (long)SampleCount * bytesPerSample);
        ForEachBlock((_, block) =>
        {
            Span<byte> b = stackalloc byte[4];
            foreach (float s in block) WriteWavSample(writer, b, s, format, bytesPerSample);
        });
        if ((SampleCount * bytesPerSample & 1) != 0) writer.Write((byte)0);
        writer.Flush();
    }

    /// <summary>Hands every sample to <paramref name="use"/> as floats, a block at a time, from the first on.</summary>
    private void ForEachBlock(Action<int, ReadOnlySpan<float>> use)
    {
        var block = new float[Math.Min(SampleCount, 16384)];
        for (int at = 0; at < SampleCount; at += block.Length)
        {
            int n = GetData(block, at / Channels);
            use(at, block.AsSpan(0, n));
        }
    }

    private static void WriteWavSample(BinaryWriter writer, Span<byte> b, float s, WavSampleFormat format, int bytesPerSample)
    {
        switch (format)
        {
            case WavSampleFormat.Pcm16:
                BinaryPrimitives.WriteInt16LittleEndian(b, ToPcm16(s));
                break;
            case WavSampleFormat.Pcm24:
                int v = (int)Math.Round(Math.Clamp(s, -1f, 1f) * 8388607f);
                b[0] = (byte)v; b[1] = (byte)(v >> 8); b[2] = (byte)(v >> 16);
                break;
            default:
                BinaryPrimitives.WriteSingleLittleEndian(b, s);
                break;
        }
        writer.Write(b[..bytesPerSample]);
    }

    internal static short ToPcm16(float s) => (short)Math.Round(Math.Clamp(s, -1f, 1f) * Pcm16Scale);

    /// <summary>A 44-byte canonical header; sizes above the format's 4 GiB limit are clamped.</summary>
    internal static void WriteHeader(BinaryWriter writer, int channels, int frequency, int bits, bool isFloat, long dataBytes)
    {
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36 - 1);
        int blockAlign = channels * bits / 8;
        writer.Write("RIFF"u8);
        writer.Write(36 + data + (data & 1));
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16u);
        writer.Write(isFloat ? FormatFloat : FormatPcm);
        writer.Write((ushort)channels);
        writer.Write(frequency);
        writer.Write(frequency * blockAlign);
        writer.Write((ushort)blockAlign);
        writer.Write((ushort)bits);
        writer.Write("data"u8);
        writer.Write(data);
    }

    private static string ReadTag(BinaryReader reader)
    {
        byte[] tag = reader.ReadBytes(4);
        if (tag.Length < 4) throw new EndOfStreamException();
        return Encoding.ASCII.GetString(tag);
    }

    private static void Skip(BinaryReader reader, long count)
    {
        if (reader.BaseStream.CanSeek)
        {
            if (reader.BaseStream.Position + count > reader.BaseStream.Length) throw new EndOfStreamException();
            reader.BaseStream.Seek(count, SeekOrigin.Current);
        }
        else if (reader.ReadBytes(checked((int)count)).Length < count)
        {
            throw new EndOfStreamException();
        }
    }
}
