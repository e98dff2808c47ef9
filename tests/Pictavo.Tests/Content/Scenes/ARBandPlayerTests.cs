using Pictavo.Content;
using Pictavo.Content.Sounds;
using Pictavo.Tests.Engine.Hosting;

namespace Pictavo.Tests.Content.Scenes;

public sealed class ARBandPlayerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-band-player-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    // The first start bakes the song; the next reads it back on the loader thread while the scene starts and still
    // plays it from the same sample, so the two runs sound the same to the bit.
    [Fact]
    public void TheSongReadBackWhileTheSceneStarts_SoundsExactlyAsTheSongJustBaked()
    {
        string data = Path.Combine(_dir, "data");
        byte[] Run(string name)
        {
            string wav = Path.Combine(_dir, name + ".wav");
            var (code, output) = ScriptRunnerTests.RunPlayer("--headless", "--frames", "420", "--scene", "ARBand", "--data-dir", data, "--audio-out", wav);
            Assert.True(code == 0, output);
            Assert.DoesNotContain("ERROR", output);
            return File.ReadAllBytes(wav);
        }

        var baked = Run("baked");
        foreach (string name in SoundLibrary.SongNames)
            Assert.True(File.Exists(Path.Combine(data, ContentCache.FolderName, "sounds", name + ContentCache.Extension)), name);
        var read = Run("read");

        Assert.True(baked.AsSpan().SequenceEqual(read), "the second run sounds different");
        // 7 s of output; the song starts 3 s after the first card is found, so the last second carries it.
        Assert.True(baked.Length > 44 + 4 * 48000 * 6);
        Assert.Contains(baked.AsSpan(^(4 * 48000)).ToArray(), b => b != 0);
    }
}
