/*
 * Checks that the portrait's two pictures leave the content cache with exactly the bytes a fresh
 * painting gives. One cache builds them into a temporary folder, a second one on the same folder
 * reads them back, and both results are compared with an uncached paint.
 */
using System.Runtime.InteropServices;
using Pictavo.Content;
using Pictavo.Content.Museum;
using Pictavo.Engine;

namespace Pictavo.Tests.Content.Museum;

public sealed class PortraitCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-portrait-").FullName;
    private readonly Logger _log = new() { ToConsole = false };

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void ThePortrait_ReadBack_EqualsFreshPainting_ByteForByte()
    {
        var fresh = PortraitArt.Paint();
        var writer = new ContentCache(_dir, _log);
        var built = PortraitArt.Load(writer);
        // A new cache object on the same folder has its own counters, so one hit and no build
        // shows that the stored entry was used.
        var reader = new ContentCache(_dir, _log);
        var baked = PortraitArt.Load(reader);

        Assert.Equal((0, 1), (writer.Hits, writer.Builds));
        Assert.Equal((1, 0), (reader.Hits, reader.Builds));
        foreach (var pictures in new[] { built, baked })
        {
            Assert.Equal(Bytes(fresh.Print), Bytes(pictures.Print));
            Assert.Equal(Bytes(fresh.Canvas), Bytes(pictures.Canvas));
        }
        // Were the two pictures alike, a load that swapped them would pass the comparisons above.
        Assert.NotEqual(Bytes(fresh.Print), Bytes(fresh.Canvas));
        Assert.DoesNotContain(_log.Captured, e => e.Level >= LogLevel.Warning);
    }

    private static byte[] Bytes(Color32[] pixels) => MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();
}
