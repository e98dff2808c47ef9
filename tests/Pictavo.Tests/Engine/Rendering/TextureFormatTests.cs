/*
 * Checks how textures store, convert, load and save pixels. Most tests write colours, pass them
 * through a raw format, PNG, JPEG or the mip chain, and compare what comes back, with a tolerance
 * where the format loses detail. Row 0 is the bottom row in memory but image files start at the
 * top, so several tests use pictures that are not symmetric. Rejected input must leave the texture
 * as it was. AssertNear does the comparisons that allow rounding.
 */
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.Engine.Rendering;

public sealed class TextureFormatTests
{
    /// <summary>
    /// Eight pixels fill a 4 x 2 texture. The alphas range from 0 to 255, so a format that drops
    /// alpha gives itself away.
    /// </summary>
    private static readonly Color32[] Sample =
    [
        new(255, 0, 0, 255), new(0, 255, 0, 128), new(0, 0, 255, 0), new(255, 255, 255, 255),
        new(0, 0, 0, 255), new(200, 100, 50, 10), new(128, 128, 128, 255), new(16, 235, 99, 77),
    ];

    // Expected RGBA32 after a write and a read: what each format can hold of the sample.
    public static TheoryData<TextureFormat, Func<Color32, Color32>, int> Formats => new()
    {
        { TextureFormat.RGBA32, c => c, 0 },
        { TextureFormat.ARGB32, c => c, 0 },
        { TextureFormat.RGB24, c => new(c.R, c.G, c.B, 255), 0 },
        { TextureFormat.Alpha8, c => new(255, 255, 255, c.A), 0 },
        { TextureFormat.R8, c => new(c.R, 0, 0, 255), 0 },
        { TextureFormat.RGB565, c => new(c.R, c.G, c.B, 255), 8 },
    };

    /// <summary>
    /// Formats without alpha read back as opaque, Alpha8 reads back as white with the stored alpha,
    /// and R8 leaves green and blue at 0. RGB565 alone needs a tolerance: five bits for red and
    /// blue make each step about 8 levels wide.
    /// </summary>
    [Theory]
    [MemberData(nameof(Formats))]
    public void Pixels_RoundTripThroughFormat_KeepWhatTheFormatHolds(TextureFormat format, Func<Color32, Color32> expected, int tolerance)
    {
        var texture = new Texture2D(4, 2, format);
        texture.SetPixels32(Sample);

        var back = texture.GetPixels32();

        for (int i = 0; i < Sample.Length; i++) AssertNear(expected(Sample[i]), back[i], tolerance);
        var copy = new Texture2D(4, 2, format);
        // The raw bytes are already reduced to what the format holds, so a copy made from them
        // must match exactly, without a tolerance.
        copy.LoadRawTextureData(texture.GetRawTextureData());
        Assert.Equal(back, copy.GetPixels32());
    }

    [Fact]
    public void Yuy2_PairsOfGreysAndPrimaries_SurviveWithinRounding()
    {
        // Pairs share chroma, so each pair holds one colour here; the odd last column pairs with padding.
        Color32[] pixels = [new(255, 255, 255), new(255, 255, 255), new(0, 0, 0), new(128, 128, 128), new(128, 128, 128), new(200, 30, 30)];
        var texture = new Texture2D(3, 2, TextureFormat.YUY2);
        texture.SetPixels32(pixels);

        var back = texture.GetPixels32();

        for (int i = 0; i < pixels.Length; i++) AssertNear(pixels[i], back[i], 3);
        // A width of 3 is padded to two pairs per row, each pair takes 4 bytes, and there are 2
        // rows: 16 bytes.
        Assert.Equal(2 * 4 * 2, texture.GetRawTextureData().Length);
    }

    /// <summary>
    /// BT.601 video range puts black at luma 16 and white at 235, with 128 as neutral chroma. For
    /// the red row, 1.164 * (81 - 16) + 1.596 * (240 - 128) is about 254, while green and blue come
    /// out near 0.
    /// </summary>
    [Theory]
    [InlineData(16, 128, 128, 0, 0, 0)]
    [InlineData(235, 128, 128, 255, 255, 255)]
    [InlineData(81, 90, 240, 255, 0, 0)]
    public void Yuy2_RawBytes_DecodeByBt601(byte y, byte u, byte v, byte r, byte g, byte b)
    {
        var texture = new Texture2D(2, 1, TextureFormat.YUY2);
        // The pair is stored as luma, U, luma, V. Reading pixel 1 checks that the second pixel
        // uses its own luma with the shared chroma.
        texture.LoadRawTextureData([y, u, y, v]);

        var pixel = texture.GetPixel32(1, 0);

        AssertNear(new Color32(r, g, b), pixel, 2);
    }

    [Fact]
    public void RawLayouts_AreTheDocumentedByteOrders()
    {
        var color = new Color32(10, 20, 30, 40);
        // A 1 x 1 texture makes the raw data exactly one pixel, so the array shows the byte order
        // directly.
        byte[] Raw(TextureFormat f)
        {
            var t = new Texture2D(1, 1, f);
            t.SetPixel32(0, 0, color);
            return t.GetRawTextureData();
        }

        Assert.Equal(new byte[] { 10, 20, 30, 40 }, Raw(TextureFormat.RGBA32));
        Assert.Equal(new byte[] { 40, 10, 20, 30 }, Raw(TextureFormat.ARGB32));
        Assert.Equal(new byte[] { 10, 20, 30 }, Raw(TextureFormat.RGB24));
        // The parts are 1 << 11, 5 << 5 and 3, together 2211 or 0x08A3, stored low byte first as
        // A3 08. Blue shows that low bits are cut off and not rounded: 30 * 31 / 255 is about 3.6,
        // yet 3 is expected.
        int word = ((10 >> 3) << 11) | ((20 >> 2) << 5) | (30 >> 3);
        Assert.Equal(new byte[] { (byte)word, (byte)(word >> 8) }, Raw(TextureFormat.RGB565));
    }

    /// <summary>
    /// The right sizes are 48, 36, 36, 25 and 8 bytes. Most rows miss by one; the YUY2 row gives 6,
    /// which is 3 pixels of 2 bytes without the padding that completes the last pair.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA32, 4, 3, 47)]
    [InlineData(TextureFormat.RGB24, 4, 3, 37)]
    [InlineData(TextureFormat.RGB24, 4, 3, 0)]
    [InlineData(TextureFormat.R8, 5, 5, 24)]
    [InlineData(TextureFormat.YUY2, 3, 1, 6)]
    public void LoadRawTextureData_WrongSize_IsRejectedAndChangesNothing(TextureFormat format, int w, int h, int bytes)
    {
        var texture = new Texture2D(w, h, format);
        // A visible pixel is written first, so a buffer cleared by the failed load would differ
        // from the saved bytes.
        texture.SetPixel32(0, 0, new Color32(200, 200, 200, 200));
        var before = texture.GetRawTextureData();

        var error = Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[bytes]));

        Assert.Contains($"must be {format.ImageSize(w, h)} bytes, got {bytes}", error.Message);
        Assert.Equal(before, texture.GetRawTextureData());
    }

    /// <summary>
    /// The full texture needs 4 entries and the 2 x 1 block needs 2, so 3, 5 and 0 are wrong for
    /// both. An array that is too long is refused as well, not cut short.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(0)]
    public void PixelArrays_OfWrongLength_AreRejected(int count)
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGB24);

        Assert.Throws<ArgumentException>(() => texture.SetPixels32(new Color32[count]));
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color[count]));
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(0, 0, 2, 1, new Color32[count]));
    }

    [Fact]
    public void Png_TopLeftPixelOfTheFile_LandsInTheLastRow()
    {
        // A 2x2 image written as the file stores it: top row first, red at the top-left.
        var fileOrder = new Texture2D(2, 2);
        // The array starts at the bottom row, so blue and yellow lie below red and green. Red, at
        // index 2, is the top-left pixel and must be first in the file.
        fileOrder.SetPixels32([new(0, 0, 255), new(255, 255, 0), new(255, 0, 0), new(0, 255, 0)]);
        byte[] png = fileOrder.EncodeToPNG();
        var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, image.Data[..4]);

        // Starts with another size but a chosen format: loading must take the size from the file
        // and keep RGB24. The colours are opaque, so losing alpha does not upset the full
        // comparison.
        var loaded = new Texture2D(1, 1, TextureFormat.RGB24);
        Assert.True(loaded.LoadImage(png));

        Assert.Equal((2, 2, TextureFormat.RGB24), (loaded.Width, loaded.Height, loaded.Format));
        Assert.Equal(new Color32(255, 0, 0), loaded.GetPixels32()[2]);
        Assert.Equal(fileOrder.GetPixels32(), loaded.GetPixels32());
    }

    [Fact]
    public void Jpeg_DecodesWithRowsFlipped()
    {
        var source = new Texture2D(16, 16, TextureFormat.RGB24);
        var pixels = new Color32[256];
        // Indices below 128 are the lower eight rows, so black is at the bottom. The samples at
        // rows 2 and 13 stay clear of the edge at row 8, and the tolerance of 12 allows for lossy
        // compression.
        for (int i = 0; i < 256; i++) pixels[i] = i < 128 ? new Color32(0, 0, 0) : new Color32(255, 255, 255);
        source.SetPixels32(pixels);

        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(source.EncodeToJPG(95)));

        AssertNear(new Color32(0, 0, 0), loaded.GetPixel32(8, 2), 12);
        AssertNear(new Color32(255, 255, 255), loaded.GetPixel32(8, 13), 12);
    }

    /// <summary>
    /// No bytes, bytes without a known signature, and a PNG signature that breaks off after the
    /// first chunk's length. The last one gets past a check of the signature alone.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    public void LoadImage_NotAnImage_ReturnsFalseAndKeepsTheTexture(byte[] data)
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixel32(1, 1, new Color32(1, 2, 3, 4));

        Assert.False(texture.LoadImage(data));

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(1, 2, 3, 4), texture.GetPixel32(1, 1));
    }

    [Fact]
    public void LoadImage_ATinyFileDeclaringAHugePicture_IsRefusedBeforeDecoding()
    {
        // 74 bytes whose header declares 20000 x 20000 RGBA: decoding would ask for 1.6 GB.
        static byte[] Chunk(string type, byte[] data)
        {
            // The checksum covers the type and the data but not the length field, and the length
            // counts the data alone, as PNG requires.
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            uint crc = 0xFFFFFFFF;
            foreach (byte b in body)
            {
                crc ^= b;
                // The negated low bit is a mask of all zeros or all ones, so the polynomial is
                // mixed in only when the bit shifted out is 1.
                for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
            }
            crc = ~crc;
            return [.. BigEndian((uint)data.Length), .. body, .. BigEndian(crc)];
        }
        static byte[] BigEndian(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
        // Width and height, then 8 bits per channel and colour type 6, which is RGBA. The three
        // zeros are the compression, filter and interlace methods, making 13 bytes in all.
        byte[] ihdr = [.. BigEndian(20000), .. BigEndian(20000), 8, 6, 0, 0, 0];
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]), .. Chunk("IEND", [])];
        var texture = new Texture2D(3, 2);
        // The counter covers this thread only, so tests running beside this one do not disturb it.
        // The limit below is 1 MiB, far under the size the header declares.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(texture.LoadImage(png));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
    }

    [Fact]
    public void SavePng_WritesAFileThatLoadsBack()
    {
        var texture = new Texture2D(3, 2, TextureFormat.ARGB32);
        // The alphas are low on purpose: had saving multiplied the colours by them, the small
        // values would be lost and the comparison would fail.
        texture.SetPixels32([new(1, 2, 3, 4), new(5, 6, 7, 8), new(9, 10, 11, 12), new(13, 14, 15, 16), new(17, 18, 19, 20), new(21, 22, 23, 24)]);
        string path = Path.Combine(Path.GetTempPath(), $"pictavo-{Guid.NewGuid():N}.png");
        try
        {
            texture.SavePng(path);
            var loaded = new Texture2D(1, 1);
            Assert.True(loaded.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal(texture.GetPixels32(), loaded.GetPixels32());
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so a failed save is reported as
            // itself and not hidden by the cleanup.
            File.Delete(path);
        }
    }

    [Fact]
    public void ApplyAndReinitialize_BumpTheVersionTheBackendWatches()
    {
        var texture = new Texture2D(4, 4, TextureFormat.RGB24);
        int start = texture.Version;
        texture.SetPixel32(0, 0, Color32.White);
        // Writing pixels alone leaves the version as it was. Apply is what announces them, so many
        // writes can share one upload.
        Assert.Equal(start, texture.Version);

        texture.Apply();
        int applied = texture.Version;
        texture.Reinitialize(8, 2, TextureFormat.Alpha8);

        Assert.True(applied > start);
        Assert.True(texture.Version > applied);
        // 8 x 2 pixels at one byte each. The zero alphas show that the white pixel written earlier
        // does not survive.
        Assert.Equal(16, texture.GetRawTextureData().Length);
        Assert.All(texture.GetPixels32(), p => Assert.Equal(0, p.A));
    }

    [Fact]
    public void MipChain_IsBuiltOnApply_AsBoxAverages()
    {
        var texture = new Texture2D(4, 2, TextureFormat.RGBA32, mipChain: true);
        // The left 2 x 2 block averages to red 200 / 4 = 50 and to 100 / 4 = 25 for green and
        // blue; the right block is empty. Averaging those two gives the last level, where 12.5
        // rounds up to 13 and 127.5 to 128. The sizes 4 x 2, 2 x 1 and 1 x 1 make three levels.
        texture.SetPixels32([new(0, 0, 0, 255), new(200, 0, 0, 255), new(0, 0, 0, 0), new(0, 0, 0, 0),
                             new(0, 100, 0, 255), new(0, 0, 100, 255), new(0, 0, 0, 0), new(0, 0, 0, 0)]);
        texture.Apply();

        Assert.Equal(3, texture.MipmapCount);
        Assert.Equal([new Color32(50, 25, 25, 255), new Color32(0, 0, 0, 0)], texture.GetPixels32(1));
        Assert.Equal([new Color32(25, 13, 13, 128)], texture.GetPixels32(2));
    }

    [Theory]
    [InlineData(TextureWrapMode.Repeat, -1, 3, 2)]
    [InlineData(TextureWrapMode.Clamp, -1, 3, 0)]
    [InlineData(TextureWrapMode.Mirror, -1, 3, 0)]
    [InlineData(TextureWrapMode.Repeat, 4, 5, 1)]
    [InlineData(TextureWrapMode.Clamp, 4, 5, 2)]
    [InlineData(TextureWrapMode.Mirror, 4, 5, 1)]
    public void GetPixel_OutsideTheTexture_FollowsTheWrapMode(TextureWrapMode mode, int x, int y, int expectedX)
    {
        // On a width of 3, x = 4 repeats to 1, clamps to 2 and mirrors back to 2 * 3 - 1 - 4 = 1.
        // The height is 1, so the y values 3 and 5 both land on row 0. Red holds (x + 1) * 10,
        // which reveals the column that was read.
        var texture = new Texture2D(3, 1, TextureFormat.R8) { WrapMode = mode };
        texture.SetPixels32([new(10, 0, 0), new(20, 0, 0), new(30, 0, 0)]);

        Assert.Equal((expectedX + 1) * 10, texture.GetPixel32(x, y).R);
    }

    /// <summary>
    /// The tolerance applies to each channel separately, alpha included, so errors in different
    /// channels do not add up.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, int tolerance)
    {
        bool near = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(near, $"Expected {expected} within {tolerance}, got {actual}.");
    }
}
