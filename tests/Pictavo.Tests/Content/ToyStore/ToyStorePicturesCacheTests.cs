/*
 * Checks that the ToyStore pictures come out the same whether drawn, built into a ContentCache or
 * read back from its files. Each test draws a fresh set without a cache as the reference, then
 * loads through caches that share one temporary directory, and tells the two paths apart by the
 * Hits and Builds counters. Dispose closes the log before it deletes the directory.
 */
using System.Runtime.InteropServices;
using Pictavo.Content;
using Pictavo.Content.ToyStore;
using Pictavo.Engine;

namespace Pictavo.Tests.Content.ToyStore;

public sealed class ToyStorePicturesCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-toystore-").FullName;
    private readonly Logger _log = new() { ToConsole = false };

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void ThePictures_ReadBack_EqualFreshDrawings_ByteForByte()
    {
        var fresh = ToyStoreArt.Draw();
        var writer = new ContentCache(_dir, _log);
        var built = ToyStoreArt.Load(writer);
        // A second cache on the same directory starts with its own counters, so its single hit can
        // only come from what the first one wrote to disk.
        var reader = new ContentCache(_dir, _log);
        var baked = ToyStoreArt.Load(reader);

        Assert.Equal((0, 1), (writer.Hits, writer.Builds));
        Assert.Equal((1, 0), (reader.Hits, reader.Builds));
        foreach (var pictures in new[] { built, baked })
        {
            Assert.Equal(fresh.Length, pictures.Length);
            for (int i = 0; i < fresh.Length; i++) Assert.Equal(Bytes(fresh[i]), Bytes(pictures[i]));
        }
        // Each card is a picture of its own.
        Assert.NotEqual(Bytes(fresh[0]), Bytes(fresh[1]));
        Assert.DoesNotContain(_log.Captured, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AShortenedEntry_IsRebuilt_WithOneWarning()
    {
        var fresh = ToyStoreArt.Draw();
        ToyStoreArt.Load(new ContentCache(_dir, _log));
        string entry = Directory.GetFiles(_dir, "*" + ContentCache.Extension, SearchOption.AllDirectories).Single();
        // Cutting 1000 bytes off the end leaves the entry under its name, so the next cache finds
        // it but must reject the content, count a build and not a hit, and warn once.
        using (var file = File.OpenWrite(entry)) file.SetLength(file.Length - 1000);

        var cache = new ContentCache(_dir, _log);
        var pictures = ToyStoreArt.Load(cache);

        Assert.Equal((0, 1), (cache.Hits, cache.Builds));
        for (int i = 0; i < fresh.Length; i++) Assert.Equal(Bytes(fresh[i]), Bytes(pictures[i]));
        Assert.Single(_log.Captured, e => e.Level == LogLevel.Warning);
    }

    private static byte[] Bytes(Color32[] pixels) => MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();
}
