/*
 * Checks that AudioClip survives a round trip through WAV and that its reader copes with odd or
 * broken input. SaveWav and LoadWav work on temporary files, named with a GUID and deleted in a
 * finally block so that a failed assert leaves nothing behind. The chunk test edits an image in
 * memory instead, and Header builds small files for the rejected formats.
 */
using System.Text;
using Pictavo.Engine.Audio;

namespace Pictavo.Tests.Engine.Audio;

public sealed class AudioClipWavTests
{
    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 1, 1.0 / 32767)]
    [InlineData(WavSampleFormat.Pcm24, 2, 1.0 / 8388607)]
    [InlineData(WavSampleFormat.Float32, 2, 0.0)]
    [InlineData(WavSampleFormat.Pcm16, 2, 1.0 / 32767)]
    public void SavedClip_LoadsBackTheSameSamples(WavSampleFormat format, int channels, double step)
    {
        var data = new float[channels * 1001];
        for (int i = 0; i < data.Length; i++) data[i] = (float)Math.Sin(i * 0.37) * 0.9f;
        // The sine stops at 0.9, so the two full-scale values, where an integer conversion could
        // overflow, are put in by hand.
        data[0] = -1f;
        data[1] = 1f;
        var clip = AudioClip.Create("tone", data, channels, 22050);
        string path = Path.Combine(Path.GetTempPath(), $"tone-{Guid.NewGuid():N}.wav");
        try
        {
            clip.SaveWav(path, format);
            var loaded = AudioClip.LoadWav(path);

            Assert.Equal((channels, 22050, 1001), (loaded.Channels, loaded.Frequency, loaded.Samples));
            Assert.Equal(Path.GetFileNameWithoutExtension(path), loaded.Name);
            // Index i is frame i / channels, channel i % channels. Pcm16 may be off by 1.5 /
            // 32767, about 4.6e-5; Float32 has step 0, which leaves 1e-7.
            for (int i = 0; i < data.Length; i++) Assert.True(Math.Abs(data[i] - loaded.GetSample(i / channels, i % channels)) <= 1.5 * step + 1e-7, $"sample {i}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Reader_SkipsUnknownChunks_AndKeepsTheFramesOfATruncatedFile()
    {
        var clip = AudioClip.Create("x", [0.25f, -0.5f, 0.75f, 0.1f], 2, 8000);
        var image = new MemoryStream();
        clip.WriteWav(image);
        byte[] bytes = image.ToArray();

        // Insert a LIST chunk before "data" (at byte 36) and cut the last frame in half.
        byte[] list = [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0];
        // LIST declares 3 bytes and is followed by a pad byte, which the reader must skip to find
        // "data". The data chunk still claims 8 bytes while 6 remain, so the reader must go by
        // what is there: one whole 4-byte frame, with the half one dropped.
        byte[] edited = [.. bytes[..36], .. list, .. bytes[36..^2]];
        var loaded = AudioClip.ReadWav(new MemoryStream(edited), "x");

        Assert.Equal(1, loaded.Samples);
        Assert.Equal(0.25f, loaded.GetSample(0, 0), 4);
        Assert.Equal(-0.5f, loaded.GetSample(0, 1), 4);
    }

    public static TheoryData<string, byte[]> BadFiles() => new()
    {
        { "empty", [] },
        { "not a RIFF", Encoding.ASCII.GetBytes("ID3\u0004 this is an mp3 really") },
        { "not WAVE", [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI "u8] },
        { "no fmt chunk", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8] },
        { "5 channels", Header(1, 5, 16) },
        { "12-bit", Header(1, 1, 12) },
        { "compressed", Header(2, 1, 4) },
        { "data before fmt", [.. "RIFF"u8, 12, 0, 0, 0, .. "WAVE"u8, .. "data"u8, 0, 0, 0, 0] },
        { "chunk past the end", [.. "RIFF"u8, 12, 0, 0, 0, .. "WAVE"u8, .. "junk"u8, 255, 255, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFiles_GiveAClearInvalidDataException(string why, byte[] bytes)
    {
        string path = Path.Combine(Path.GetTempPath(), $"bad-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, bytes);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.LoadWav(path));
            Assert.StartsWith(path, e.Message);
            Assert.True(e.Message.Length > path.Length + 5, why);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Six samples divide evenly into 3 channels, so the array length can't be what gets that row
    /// rejected.
    /// </summary>
    [Theory]
    [InlineData(0, 48000)]
    [InlineData(3, 48000)]
    [InlineData(1, 0)]
    public void Create_RejectsImpossibleFormats(int channels, int frequency) =>
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("x", new float[6], channels, frequency));

    /// <summary>
    /// Gives 48 bytes: 36 up to the data chunk, 8 for its header and 4 zero bytes, hence the RIFF
    /// size of 40. Without the ushort cast, channels * 2 would be written as a four-byte int.
    /// </summary>
    private static byte[] Header(ushort format, ushort channels, ushort bits)
    {
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        w.Write("RIFF"u8); w.Write(36 + 4); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write(channels); w.Write(8000); w.Write(8000 * channels * 2);
        w.Write((ushort)(channels * 2)); w.Write(bits);
        w.Write("data"u8); w.Write(4); w.Write(0);
        return stream.ToArray();
    }
}
