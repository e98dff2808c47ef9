/*
 * Draws each band card, asks a content cache in a temporary directory for the same picture twice,
 * and checks that the built and the reread copies both equal the drawing. The directory belongs to
 * the test instance and is deleted with its contents on disposal.
 */
using Pictavo.Content;
using Pictavo.Content.Band;

namespace Pictavo.Tests.Content.Band;

public sealed class BandCardsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-cards-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void EveryCardPicture_ReadBackFromTheCache_EqualsItsDrawing_AndIsACopyOfItsOwn()
    {
        var cache = new ContentCache(_dir);
        for (int card = 0; card < BandCards.Names.Length; card++)
        {
            var drawn = BandCards.Draw(card);
            var baked = BandCards.Picture(card, cache);
            var read = BandCards.Picture(card, cache);
            Assert.Equal(BandCards.Size * BandCards.Size, read.Length);
            Assert.Equal(drawn, baked);
            Assert.Equal(drawn, read);
            Assert.NotSame(baked, read);
            // Kept as a palette and a byte per pixel.
            string entry = Path.Combine(_dir, "band", "card-" + BandCards.Names[card].ToLowerInvariant() + ContentCache.Extension);
            // At one byte per pixel the entry needs at least drawn.Length bytes, and 2048 more are
            // allowed for the palette and the rest.
            Assert.InRange(new FileInfo(entry).Length, drawn.Length, drawn.Length + 2048);
        }
        // The first request for each of the five cards builds and the second hits.
        Assert.Equal((5, 5), (cache.Builds, cache.Hits));
        // Each card has a picture of its own.
        Assert.Equal(5, Enumerable.Range(0, 5).Select(c => Convert.ToHexString(System.Runtime.InteropServices.MemoryMarshal.AsBytes(BandCards.Draw(c).AsSpan()))).Distinct().Count());
    }
}
