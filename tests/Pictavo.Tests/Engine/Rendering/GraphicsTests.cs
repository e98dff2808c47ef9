/*
 * Checks Graphics.Blit and ReadPixels against pixels worked out by hand or taken from the
 * texture's bilinear sampler. A typical test fills a Texture2D, blits it into a RenderTexture and
 * reads the result with GetPixels32. ReadPixels works on the active render texture instead, so
 * ActiveRenderTexture must be set before the call. Pixel arrays run row by row from the bottom
 * left, which puts (x, y) at y * width + x.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.Engine.Rendering;

public sealed class GraphicsTests
{
    /// <summary>
    /// Red is the channel that the tested source formats have in common, R8 included.
    /// </summary>
    private static byte[] RedChannel(Color32[] pixels) => [.. pixels.Select(p => p.R)];

    public static TheoryData<TextureFormat> SourceFormats => [TextureFormat.RGB24, TextureFormat.RGBA32, TextureFormat.R8];

    [Theory]
    [MemberData(nameof(SourceFormats))]
    public void Blit_Upscale_InterpolatesBetweenTexelCentresAndClampsAtTheEdges(TextureFormat format)
    {
        var source = new Texture2D(2, 1, format);
        source.SetPixels32([new(0, 0, 0), new(200, 0, 0)]);
        var target = new RenderTexture(4, 1);

        new Graphics().Blit(source, target);

        // Target pixel i samples the source at (i + 0.5) / 2 - 0.5, which gives -0.25, 0.25, 0.75
        // and 1.25. The outer two are clamped to the end texels, and the inner two mix 0 and 200
        // into 50 and 150.
        Assert.Equal(new byte[] { 0, 50, 150, 200 }, RedChannel(target.GetPixels32()));
    }

    [Fact]
    public void Blit_Downscale_AveragesAndSameSizeCopiesExactly()
    {
        var checker = new Texture2D(4, 4, TextureFormat.RGBA32);
        var pixels = new Color32[16];
        for (int i = 0; i < 16; i++) pixels[i] = ((i % 4) + (i / 4)) % 2 == 0 ? new Color32(0, 0, 0, 0) : new Color32(255, 255, 255, 255);
        checker.SetPixels32(pixels);
        var small = new RenderTexture(2, 2);
        var same = new RenderTexture(4, 4);
        var graphics = new Graphics();

        graphics.Blit(checker, small);
        graphics.Blit(checker, same);

        // Each target pixel covers a 2x2 block with two texels of 0 and two of 255. The mean of
        // 127.5 rounds up to 128, in alpha as well.
        Assert.All(small.GetPixels32(), p => Assert.Equal(new Color32(128, 128, 128, 128), p));
        Assert.Equal(pixels, same.GetPixels32());
    }

    [Fact]
    public void Blit_PointFilteredSource_TakesNearestTexels()
    {
        var source = new Texture2D(2, 1, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
        source.SetPixels32([new(10, 0, 0), new(90, 0, 0)]);
        var target = new RenderTexture(4, 1);

        new Graphics().Blit(source, target);

        // The four pixel centres fall at 0.25, 0.75, 1.25 and 1.75 in source texels, so each texel
        // is taken twice and nothing is mixed.
        Assert.Equal(new byte[] { 10, 10, 90, 90 }, RedChannel(target.GetPixels32()));
    }

    [Fact]
    public void Blit_WithScaleAndOffset_ShowsTheChosenRegion()
    {
        var source = new Texture2D(4, 1, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
        source.SetPixels32([new(10, 0, 0), new(20, 0, 0), new(30, 0, 0), new(40, 0, 0)]);
        var target = new RenderTexture(2, 1);

        // The source coordinate is the target's times the scale plus the offset: 0.25 and 0.75
        // become 0.625 and 0.875, the centres of texels 2 and 3.
        new Graphics().Blit(source, target, new Vector2(0.5f, 1), new Vector2(0.5f, 0));

        Assert.Equal(new byte[] { 30, 40 }, RedChannel(target.GetPixels32()));
    }

    [Fact]
    public void CameraSizedBlitAndReadBack_MatchTheReferenceSampler()
    {
        var feed = new Texture2D(1280, 720, TextureFormat.RGB24) { WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color32[1280 * 720];
        // Red rises along x and green along y, so a shifted or flipped blit shows in the values.
        // Blue drops from 255 to 0 wherever it wraps, and it is left out of the comparison.
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
                pixels[y * 1280 + x] = new Color32((byte)(x * 255 / 1279), (byte)(y * 255 / 719), (byte)((x * 7 + y * 13) % 256));
        feed.SetPixels32(pixels);
        var target = new RenderTexture(1024, 576);
        var shot = new Texture2D(1024, 576, TextureFormat.RGB24);
        var graphics = new Graphics();

        graphics.Blit(feed, target);
        graphics.ActiveRenderTexture = target;
        graphics.ReadPixels(shot, new Rect(0, 0, 1024, 576), 0, 0);

        foreach (var (x, y) in new[] { (0, 0), (1023, 575), (511, 287), (100, 500), (1000, 3) })
        {
            // Adding 0.5 samples at the pixel's centre, as the blit does; without it the reference
            // would be shifted by half a target pixel.
            var expected = (Color32)feed.GetPixelBilinear((x + 0.5f) / 1024, (y + 0.5f) / 576);
            var actual = shot.GetPixel32(x, y);
            Assert.True(Math.Abs(expected.R - actual.R) <= 1 && Math.Abs(expected.G - actual.G) <= 1,
                $"At ({x}, {y}) expected about {expected}, got {actual}.");
        }
        // Three bytes for each pixel, with no padding at the row ends.
        Assert.Equal(1024 * 576 * 3, shot.GetRawTextureData().Length);
    }

    [Fact]
    public void ReadPixels_CountsFromTheBottomLeftOfTheTargetAndWritesAtTheDestination()
    {
        var target = new RenderTexture(4, 3);
        var source = new Texture2D(4, 3);
        source.SetPixels32([.. Enumerable.Range(0, 12).Select(i => new Color32((byte)(i * 10), 0, 0))]);
        var graphics = new Graphics { ActiveRenderTexture = target };
        graphics.Blit(source, target);
        var dest = new Texture2D(3, 3, TextureFormat.RGB24);

        dest.ReadPixels(graphics, new Rect(1, 1, 2, 2), 1, 0);

        // The source holds ten times its index, and the 2x2 area at (1, 1) covers indices 5, 6, 9
        // and 10. Written at (1, 0) into rows of three, they leave the first column and the top
        // row untouched.
        byte[] expected = [0, 50, 60, 0, 90, 100, 0, 0, 0];
        Assert.Equal(expected, RedChannel(dest.GetPixels32()));
    }

    /// <summary>
    /// Each row breaks one bound: negative x, 3 + 2 beyond the width of 4, 2 + 2 beyond the height
    /// of 3, then a destination too far right and one below zero.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 2, 2, 0, 0)]
    [InlineData(3, 0, 2, 2, 0, 0)]
    [InlineData(0, 2, 1, 2, 0, 0)]
    [InlineData(0, 0, 2, 2, 2, 0)]
    [InlineData(0, 0, 2, 2, 0, -1)]
    public void ReadPixels_OutOfBounds_ThrowsAndWritesNothing(float x, float y, float w, float h, int destX, int destY)
    {
        var target = new RenderTexture(4, 3);
        // A white source makes any pixel written before the exception stand out against the blank
        // destination.
        target.Clear(Color32.White);
        var dest = new Texture2D(3, 3, TextureFormat.RGB24);
        var graphics = new Graphics { ActiveRenderTexture = target };

        Assert.Throws<ArgumentException>(() => graphics.ReadPixels(dest, new Rect(x, y, w, h), destX, destY));

        Assert.All(dest.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 0), p));
    }

    [Fact]
    public void ReadPixels_WithoutActiveTarget_SaysSo()
    {
        var error = Assert.Throws<InvalidOperationException>(
            () => new Graphics().ReadPixels(new Texture2D(2, 2), new Rect(0, 0, 2, 2), 0, 0));

        Assert.Contains("active render texture", error.Message);
    }

    [Fact]
    public void ReleasedTarget_ComesBackBlankAndBlitsChangeItsVersion()
    {
        var target = new RenderTexture(2, 2);
        target.Clear(Color32.White);
        target.Release();
        Assert.False(target.IsCreated);
        // Reading a released target does not throw; it returns transparent pixels.
        Assert.All(target.GetPixels32(), p => Assert.Equal(Color32.Clear, p));

        int before = target.Version;
        new Graphics().Blit(new Texture2D(1, 1), target);

        // The version must grow with a blit, so that a change of content can be noticed without
        // comparing pixels.
        Assert.True(target.Version > before);
        Assert.Throws<ArgumentException>(() => new Graphics().Blit(target, target));
    }
}
