/*
 * Checks the colour corrections applied to textures, together with the histogram, coordinate, PNG
 * and pixel format helpers beside them. Balancing counts the values of a texture, turns the
 * running sums into a lookup table from 0 to 256, and maps the pixels through it. The tests use
 * textures of one to four pixels, so each expected table entry can be worked out by hand. Alpha
 * values differ between pixels to show that balancing leaves them alone.
 */
using System.Numerics;
using Pictavo.App.Coloring;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.App.Coloring;

public sealed class ColourBalanceTests
{
    /// <summary>
    /// Lays the pixels out as a single row, so the texture's width is the number of pixels given.
    /// </summary>
    private static Texture2D Texture(params Color32[] pixels)
    {
        var texture = new Texture2D(pixels.Length, 1);
        texture.SetPixels32(pixels);
        return texture;
    }

    /// <summary>
    /// With one value present the running sum jumps from 0 to all 9 pixels there, giving 9 * 256 /
    /// 9 = 256. That is one more than a byte holds, so balancing has to clamp it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(255)]
    public void Equilize_OfOneValue_IsZeroBelowAnd256FromIt_AndBalancingClampsTo255(int value)
    {
        var histogram = new int[256];
        histogram[value] = 9;
        var table = Texture2DExtensions.Equilize(histogram, 9);
        Assert.All(table.Take(value), e => Assert.Equal(0f, e));
        Assert.All(table.Skip(value), e => Assert.Equal(256f, e));

        var v = (byte)value;
        var texture = Texture(new Color32(v, v, v, 7), new Color32(v, v, v, 200));
        texture.AutoBalance();
        Assert.Equal([new Color32(255, 255, 255, 7), new Color32(255, 255, 255, 200)], texture.GetPixels32());
    }

    [Fact]
    public void Equilize_UsesIntegerDivisionOfTheRunningSum()
    {
        var histogram = new int[256];
        histogram[10] = 1;
        histogram[20] = 2;
        // The running sum is 1 from entry 10 and 3 from entry 20: 1 * 256 / 3 is cut to 85, and 3
        // * 256 / 3 is 256. A total of 0 is refused, as it would be the divisor.
        var table = Texture2DExtensions.Equilize(histogram, 3);
        Assert.Equal((0f, 85f, 85f, 256f), (table[9], table[10], table[19], table[20]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture2DExtensions.Equilize(histogram, 0));
    }

    [Fact]
    public void AutoBalance_EqualisesEachChannelByItsOwnHistogram()
    {
        var texture = Texture(new Color32(10, 200, 0, 1), new Color32(20, 100, 0, 2), new Color32(20, 100, 0, 3), new Color32(30, 200, 0, 4));
        // An entry is the number of pixels at or below the value, times 256, divided by 4. Red 20
        // has three such pixels and gives 192; green 100 has two and gives 128.
        texture.AutoBalance();
        // R: 10 -> 64, 20 -> 192, 30 -> 256 (255); G: 100 -> 128, 200 -> 255; B: all 0 -> 255
        Assert.Equal([new Color32(64, 255, 255, 1), new Color32(192, 128, 255, 2), new Color32(192, 128, 255, 3), new Color32(255, 255, 255, 4)],
            texture.GetPixels32());
    }

    [Fact]
    public void AutoBalanceGrey_MapsEachPixelByItsGreyLevel()
    {
        // Grey levels 30 and 80. A pixel with no red must still get its grey level's entry, not entry 0.
        var texture = Texture(new Color32(90, 0, 0, 5), new Color32(0, 0, 240, 6), new Color32(50, 50, 50, 7), new Color32(50, 50, 50, 8));
        // The grey level is the mean of the three channels: 90 / 3 = 30, 240 / 3 = 80, and 50.
        // One, four and three of the four pixels lie at or below these levels, giving 64, 256
        // (clamped to 255) and 192.
        texture.AutoBalanceGrey();
        Assert.Equal([new Color32(64, 64, 64, 5), new Color32(255, 255, 255, 6), new Color32(192, 192, 192, 7), new Color32(192, 192, 192, 8)],
            texture.GetPixels32());
    }

    /// <summary>
    /// Each row holds the white, the pixel before and the pixel after. Halving a channel of the
    /// white doubles that channel: 100 becomes 200, while 200 would become 400 and stops at 255.
    /// The white's alpha of 0.1 has no effect.
    /// </summary>
    public static TheoryData<Color, Color32, Color32> Whites => new()
    {
        { new Color(1, 1, 1, 1), new Color32(100, 50, 200, 9), new Color32(100, 50, 200, 9) },
        { new Color(0.5f, 1, 1, 0.1f), new Color32(100, 50, 200, 9), new Color32(200, 50, 200, 9) },
        { new Color(1, 0.5f, 0.5f, 1), new Color32(100, 50, 200, 9), new Color32(100, 100, 255, 9) }, // above 1 saturates in bytes
    };

    [Theory]
    [MemberData(nameof(Whites))]
    public void WhiteBalance_DividesByTheWhite_AlphaUnchanged(Color white, Color32 before, Color32 after)
    {
        var texture = Texture(before);
        texture.WhiteBalance(white);
        Assert.Equal(after, texture.GetPixel32(0, 0));
    }

    [Fact]
    public void WhiteBalance_WithAChannelOfZero_FailsAndLeavesTheTexture()
    {
        var texture = Texture(new Color32(0, 50, 200, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.WhiteBalance(new Color(0, 1, 1, 1)));
        // The zero must be refused before a pixel is written, so a failed call leaves the old
        // colours in place.
        Assert.Equal(new Color32(0, 50, 200, 9), texture.GetPixel32(0, 0));
    }

    [Fact]
    public void Histogram_CountsPerChannel_GetKeepsTheLow8Bits()
    {
        var histogram = new Histogram();
        // Red and blue count 257 pixels at value 5, whose low byte is 1. Green alternates, giving
        // 129 zeros and 128 ones.
        for (int i = 0; i < 257; i++) histogram.Add(new Color32(5, (byte)(i % 2), 5, 99));
        Assert.Equal(new Color32(1, 0, 1, 0), histogram.Get(5));
        Assert.Equal(new Color32(0, 129, 0, 0), histogram.Get(0));
        var tables = histogram.Equilize(257);
        Assert.Equal((0f, 256f), (tables[Texture2DExtensions.R][4], tables[Texture2DExtensions.R][5]));
        // The full count goes into the table, not its low byte; the integer division gives 128.
        Assert.Equal(129 * 256 / 257, tables[Texture2DExtensions.G][0]);
    }

    /// <summary>
    /// X from -2 to 6 maps to 0 to 64, and Z from -1 to 3 maps to 0 to 32; Y is ignored. The point
    /// (2, 5, 1) lies halfway on both axes, giving (32, 16). The rejected rectangle has no extent
    /// in X.
    /// </summary>
    [Fact]
    public void ToTextureCoords_MapsTheRectangleCornersAndRejectsAFlatOne()
    {
        var texture = new Texture2D(64, 32);
        Vector3 upLeft = new(-2, 0, 3), downRight = new(6, 0, -1);
        Assert.Equal(new Vector2(64, 0), texture.ToTextureCoords(downRight, upLeft, downRight));
        Assert.Equal(new Vector2(0, 32), texture.ToTextureCoords(upLeft, upLeft, downRight));
        Assert.Equal(new Vector2(32, 16), texture.ToTextureCoords(new Vector3(2, 5, 1), upLeft, downRight));
        Assert.Throws<ArgumentException>(() => texture.ToTextureCoords(upLeft, upLeft, upLeft with { Z = -1 }));
    }

    [Fact]
    public void SaveToPNG_WritesTheFileAndLogsItsName()
    {
        // The GUID keeps parallel runs from sharing a file. The name has no extension because
        // SaveToPNG appends ".png".
        string name = Path.Combine(Path.GetTempPath(), "pictavo-balance-" + Guid.NewGuid().ToString("N"));
        var texture = Texture(new Color32(1, 2, 3, 255), new Color32(250, 128, 0, 255));
        var log = new Logger { ToConsole = false };
        try
        {
            texture.SaveToPNG(name, log);
            // Starts at 1 by 1, so the comparison below also needs LoadImage to take over the size
            // of the file.
            var loaded = new Texture2D(1, 1);
            Assert.True(loaded.LoadImage(File.ReadAllBytes(name + ".png")));
            Assert.Equal(texture.GetPixels32(), loaded.GetPixels32());
            Assert.Equal("Saved screenshot to: " + name + ".png", log.Captured[0].Message);
        }
        finally
        {
            // Runs even when an assertion fails, and File.Delete accepts a file that was never
            // written.
            File.Delete(name + ".png");
        }
    }

    /// <summary>
    /// YUV is treated like greyscale here, with one channel and an Alpha8 texture.
    /// </summary>
    [Theory]
    [InlineData(ImagePixelFormat.RGB888, 3, TextureFormat.RGB24)]
    [InlineData(ImagePixelFormat.RGBA8888, 4, TextureFormat.RGBA32)]
    [InlineData(ImagePixelFormat.Grayscale, 1, TextureFormat.Alpha8)]
    [InlineData(ImagePixelFormat.YUV, 1, TextureFormat.Alpha8)]
    public void ImageExtensions_GiveChannelsAndTextureFormat(ImagePixelFormat format, int channels, TextureFormat textureFormat)
    {
        Assert.Equal((channels, textureFormat), (format.GetChannels(), format.GetTextureFormat()));
    }
}
