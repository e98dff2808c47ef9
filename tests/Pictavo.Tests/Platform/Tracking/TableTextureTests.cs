/*
 * Checks when table textures share one texel array: tables differing only in scale, or built
 * equal, get the same instance, while another surface, seed or base colour gets its own.
 */
using Pictavo.Platform.Tracking;

namespace Pictavo.Tests.Platform.Tracking;

public sealed class TableTextureTests
{
    [Fact]
    public void ARescaledTable_SharesItsTexels_AnotherSurfaceOrSeedHasItsOwn()
    {
        var table = new FeedTable();
        var texels = new TableTexture(table).Texels;

        Assert.Same(texels, new TableTexture(table with { Size = 40, TileSize = 5 }).Texels);
        Assert.Same(texels, new TableTexture(new FeedTable()).Texels);
        var cloth = new TableTexture(new FeedTable(TableSurface.Cloth)).Texels;
        var seeded = new TableTexture(new FeedTable(Seed: 8)).Texels;
        var tinted = new TableTexture(table with { BaseColor = new Pictavo.Engine.Color32(10, 20, 30) }).Texels;
        foreach (var other in new[] { cloth, seeded, tinted })
        {
            // Both checks are needed: a separate array with identical contents would pass the
            // first one alone.
            Assert.NotSame(texels, other);
            Assert.NotEqual(texels, other);
        }
        Assert.Equal(TableTexture.Size * TableTexture.Size, texels.Length);
    }
}
