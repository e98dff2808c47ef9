/*
 * Checks the image helpers of PaintingLibraryWrapper on tiny pictures whose results can be worked
 * out by hand: filling pixels through a lookup template, masking by hue, saturation and value, and
 * copying pixels to and from raw buffers.
 */
using Pictavo.Engine;
using Pictavo.Platform.Native;

namespace Pictavo.Tests.Platform.Native;

public sealed class TextureProcessorTests
{
    /// <summary>
    /// Packs a data position, plus 1, into a colour: the low eight bits go to red and green, the
    /// next four of each share blue. For u = 299 and v = 9 the stored 300 and 10 give red 44, green
    /// 10 and blue 16.
    /// </summary>
    private static Color32 Encode(int u, int v) =>
        new((byte)(u + 1), (byte)(v + 1), (byte)((((u + 1) >> 8) << 4) | ((v + 1) >> 8)), 255);

    [Fact]
    public void FillMissingPixel_LooksUpTopDown_AndFillsMaskedGapsWithTheDominantColour()
    {
        // Data image 4 x 2 stored bottom row first: the bottom row is red, the top row green and blue.
        Color32 red = new(250, 0, 0), green = new(0, 200, 0), blue = new(0, 0, 200);
        Color32[] data = [red, red, red, red, green, green, green, blue];
        // Here v counts from the top while the data starts at the bottom, so (0, 0) reads data[4],
        // green, and (1, 1) reads data[1], red. The fifth texel has alpha 0 and means no lookup;
        // the sixth asks for column 9 of 4.
        Color32[] template = [Encode(0, 0), Encode(1, 0), Encode(3, 0), Encode(1, 1), new Color32(9, 9, 9, 0), Encode(9, 0)];
        // Masked: a known texel (kept, fillKnown is off), the no-lookup texel and the out-of-range one.
        Color32[] mask = [new(0, 0, 0), new(0, 0, 0), new(255, 0, 0), new(0, 0, 0), new(255, 0, 0), new(255, 0, 0)];

        var result = PaintingLibraryWrapper.fillMissingPixel(template, 6, 1, data, 4, 2, mask, 1, 1, false, 0.2f, 0.2f, false);

        // Red is the commonest colour in the data, but green was looked up most often, and green
        // fills the gaps.
        Assert.Equal([green, green, blue, red, green, green], result);
    }

    [Fact]
    public void FillMissingPixel_WithTheDefaultMask_FillsNothing()
    {
        Color32[] template = [Encode(0, 0), new Color32(0, 0, 0, 0)];
        // The mask is null here, so the gap stays clear although both switches are on.
        var result = PaintingLibraryWrapper.fillMissingPixel(template, 2, 1, [new Color32(10, 200, 30)], 1, 1, null, 1, 1, true, 0, 0, true);
        Assert.Equal([new Color32(10, 200, 30), Color32.Clear], result);
    }

    /// <summary>
    /// Grey has no hue and counts as 0, so it is selected together with red. The transparent pixel
    /// is left out even by the full range.
    /// </summary>
    public static TheoryData<float, float, bool[]> HueRanges => new()
    {
        // pixels: red (0), orange (28), green (120), blue (240), magenta (300), grey, transparent red
        { 0, 60, [true, true, false, false, false, true, false] },
        { 330, 390, [true, true, false, false, false, true, false] },  // wraps past 360
        { 280, 10, [true, false, false, false, true, true, false] },   // min above max wraps too
        { 100, 250, [false, false, true, true, false, false, false] },
        { 0, 720, [true, true, true, true, true, true, false] },
    };

    [Theory]
    [MemberData(nameof(HueRanges))]
    public void ThresholdMask_SelectsHueRanges_IncludingWrapped(float hueMin, float hueMax, bool[] expected)
    {
        Color32[] image = [new(255, 0, 0), new(255, 120, 0), new(0, 255, 0), new(0, 0, 255), new(255, 0, 255), new(128, 128, 128), new(255, 0, 0, 0)];
        var mask = PaintingLibraryWrapper.thresholdMask(image, 7, 1, hueMin, hueMax, 0, 1, 0, 1);
        Assert.Equal(expected.Select(on => on ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255)), mask);
    }

    [Fact]
    public void ThresholdMask_AppliesSaturationAndValueBounds()
    {
        // The second pixel has a saturation of 55 / 255, about 0.22, and the third a value of 100
        // / 255, about 0.39, so each fails one of the 0.5 limits.
        Color32[] image = [new(255, 0, 0), new(255, 200, 200), new(100, 0, 0)];
        var mask = PaintingLibraryWrapper.thresholdMask(image, 3, 1, 0, 360, 0.5f, 1, 0.5f, 1);
        Assert.Equal(new byte[] { 255, 0, 0 }, mask.Select(p => p.R));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public unsafe void RawBuffers_FlipRowsOnlyWhenAsked(int height)
    {
        // Red holds the pixel's index, so any row or column that is mixed up shows.
        var pixels = Enumerable.Range(0, 2 * height).Select(i => new Color32((byte)i, (byte)(i + 50), 7, 9)).ToArray();
        foreach (bool flipped in new[] { false, true })
        {
            nint rgba = PaintingLibraryWrapper.allocRawRGBABufferFromPixel(pixels, 2, height, flipped);
            nint red = PaintingLibraryWrapper.allocRawRedBufferFromPixel(pixels, 2, height, flipped);
            var copy = PaintingLibraryWrapper.newPixelFromRawBuffer(rgba, 2, height)!;
            var grey = PaintingLibraryWrapper.newPixelFromRawGrayBuffer(red, 2, height)!;
            for (int y = 0; y < height; y++)
            for (int x = 0; x < 2; x++)
            {
                // With height 3 and flipping on, buffer row 0 comes from pixel row 2, and the
                // middle row stays in place.
                Color32 source = pixels[x + (flipped ? height - 1 - y : y) * 2];
                Assert.Equal(source, copy[x + y * 2]);
                Assert.Equal(new Color32(source.R, source.R, source.R, 255), grey[x + y * 2]);
            }
            // These buffers are plain addresses, so they are freed by hand, after the copies have
            // been taken.
            PaintingLibraryWrapper.freeRawBuffer(rgba);
            PaintingLibraryWrapper.freeRawBuffer(red);
        }
        Assert.Null(PaintingLibraryWrapper.newPixelFromRawBuffer(0, 2, 2));
        Assert.Null(PaintingLibraryWrapper.newPixelFromRawGrayBuffer(0, 2, 2));
    }
}
