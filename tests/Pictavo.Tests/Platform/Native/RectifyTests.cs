/*
 * Checks the pixels of the native rectifier and of the managed ImageWarp, both of which map a
 * four-cornered page in a camera frame onto a square output. The native one is compared with a
 * separate reference, with itself across pixel formats, with known colours and with the managed
 * one. Bounds are given as p1 to p4, and p2 lands at output (0, 0). The two differ where the page
 * leaves the frame: the native warp writes transparent pixels, while the managed one leaves the
 * old output in place.
 */
using System.Numerics;
using Pictavo.App.Coloring;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Native;

using Pictavo.Tests.App.Coloring;

namespace Pictavo.Tests.Platform.Native;

public sealed class RectifyTests
{
    private const int FrameWidth = 1024, FrameHeight = 576;

    [Fact]
    public void Bilinear_MatchesIndependentReference_OnCheckerboardPage()
    {
        var frame = CaptureImages.Checkerboard(FrameWidth, FrameHeight, 16);
        using var warp = new WarpWrapper(256);
        var native = warp.Warp(CaptureImages.Rgb24(frame), FrameWidth, FrameHeight, TextureFormat.RGB24, CaptureImages.TiltedPage);
        var reference = CaptureImages.ReferenceWarp(frame, FrameWidth, FrameHeight, CaptureImages.TiltedPage, 256);

        var (mean, max) = CaptureImages.Difference(native, reference);
        // The low mean keeps the picture as a whole on the reference, while the looser maximum
        // allows for rounding at the hard edges of the checkerboard.
        Assert.True(mean < 0.5 && max <= 4, $"mean {mean:F3}, max {max}");
        Assert.All(native, p => Assert.Equal(255, p.A));
    }

    public static TheoryData<TextureFormat> OtherFormats => [TextureFormat.RGBA32, TextureFormat.RGB565, TextureFormat.Alpha8, TextureFormat.YUY2];

    /// <summary>Each format, rectified through its own entry point, equals the RGB24 path on the colours it decodes to.</summary>
    [Theory]
    [MemberData(nameof(OtherFormats))]
    public void EveryFormat_AgreesWithRgb24OfItsDecodedColours(TextureFormat format)
    {
        var frame = CaptureImages.Smooth(FrameWidth, FrameHeight);
        // Encode also returns the colours its bytes decode to. Comparing with those rather than
        // with the source frame keeps losses of the format itself, such as the single channel of
        // Alpha8, out of the result.
        var (bytes, decoded) = FrameFormats.Encode(frame, FrameWidth, FrameHeight, format);
        using var warp = new WarpWrapper(128);
        // Cloned because the same wrapper warps again on the next line, and the comparison needs
        // both results.
        var actual = (Color32[])warp.Warp(bytes, FrameWidth, FrameHeight, format, CaptureImages.TiltedPage).Clone();
        var expected = warp.Warp(CaptureImages.Rgb24(decoded), FrameWidth, FrameHeight, TextureFormat.RGB24, CaptureImages.TiltedPage);

        var (mean, max) = CaptureImages.Difference(actual, expected);
        // One level for the fast RGB24 kernel's coarser weights; NV21 also rounds its conversion.
        int tolerance = format == TextureFormat.YUY2 ? 2 : 1;
        Assert.True(max <= tolerance, $"{format}: mean {mean:F3}, max {max}");
        Assert.All(actual, p => Assert.Equal(255, p.A));
    }

    /// <summary>
    /// RGB565 is stored low byte first: 0x10, 0x84 is 0x8410, giving red 16, green 32 and blue 16.
    /// Repeating the top bits in the low ones widens them to 132, 130 and 132. The format named
    /// YUY2 carries NV21 data here, so its three values are not one packed pixel.
    /// </summary>
    public static TheoryData<TextureFormat, byte[], Color32> UniformFrames => new()
    {
        { TextureFormat.RGB24, [10, 20, 30], new Color32(10, 20, 30) },           // first byte is red
        { TextureFormat.RGBA32, [10, 20, 30, 77], new Color32(10, 20, 30) },      // input alpha ignored
        { TextureFormat.RGB565, [0x00, 0xF8], new Color32(255, 0, 0) },
        { TextureFormat.RGB565, [0xE0, 0x07], new Color32(0, 255, 0) },
        { TextureFormat.RGB565, [0x10, 0x84], new Color32(132, 130, 132) },
        { TextureFormat.Alpha8, [99], new Color32(99, 99, 99) },
        // NV21 as Y, V, U: BT.601 video-range black, white and the three primaries.
        { TextureFormat.YUY2, [16, 128, 128], new Color32(0, 0, 0) },
        { TextureFormat.YUY2, [235, 128, 128], new Color32(255, 255, 255) },
        { TextureFormat.YUY2, [81, 240, 90], new Color32(255, 0, 0) },
        { TextureFormat.YUY2, [145, 34, 54], new Color32(0, 255, 1) },
        { TextureFormat.YUY2, [41, 110, 240], new Color32(0, 0, 255) },
    };

    [Theory]
    [MemberData(nameof(UniformFrames))]
    public void UniformFrame_GivesItsColour(TextureFormat format, byte[] pixel, Color32 expected)
    {
        const int w = 16, h = 8;
        byte[] bytes = format == TextureFormat.YUY2 ? FrameFormats.UniformNv21(w, h, pixel[0], pixel[1], pixel[2]) : Repeat(pixel, w * h);
        using var warp = new WarpWrapper(8);
        // The page stays at least one pixel inside the 16 x 8 frame, so no output pixel should
        // turn transparent.
        var output = warp.Warp(bytes, w, h, format, [new(2, 7), new(2, 1), new(14, 1), new(14, 7)]);
        Assert.All(output, p =>
        {
            // One level either way allows for rounding. The bounds are computed as int, so 0 - 1
            // is -1 and does not wrap to 255.
            Assert.InRange(p.R, expected.R - 1, expected.R + 1);
            Assert.InRange(p.G, expected.G - 1, expected.G + 1);
            Assert.InRange(p.B, expected.B - 1, expected.B + 1);
            Assert.Equal(255, p.A);
        });
    }

    /// <summary>
    /// None of these corner sets gives a usable mapping from the output square to the frame: they
    /// enclose no proper four-sided area or hold a coordinate that is no number.
    /// </summary>
    public static TheoryData<string, Vector2[]> DegenerateQuads => new()
    {
        { "three collinear", [new(10, 10), new(20, 20), new(30, 30), new(10, 40)] },
        { "one point", [new(50, 50), new(50, 50), new(50, 50), new(50, 50)] },
        { "a line", [new(10, 10), new(10, 10), new(40, 40), new(40, 40)] },
        { "not a number", [new(float.NaN, 10), new(0, 0), new(40, 0), new(40, 40)] },
    };

    [Theory]
    [MemberData(nameof(DegenerateQuads))]
    public void DegenerateQuad_LeavesOutputTransparent(string name, Vector2[] bounds)
    {
        var frame = CaptureImages.Smooth(64, 64);
        using var warp = new WarpWrapper(16);
        // Filled with an opaque colour first, so that a warp which merely returned early would
        // fail: the output has to be cleared.
        Array.Fill(warp.outputPixels, new Color32(9, 9, 9, 255));
        var output = warp.Warp(frame, 64, 64, bounds);
        Assert.True(output.All(p => p == Color32.Clear), name);
    }

    [Fact]
    public void PageLeavingTheFrame_IsTransparentOutsideAndOpaqueInside()
    {
        var frame = CaptureImages.Smooth(100, 100);
        using var warp = new WarpWrapper(10);
        // The page's right half lies beyond the frame's right edge (x 100..150).
        var output = warp.Warp(frame, 100, 100, [new(50, 100), new(50, 0), new(150, 0), new(150, 100)]);
        // The page is 100 wide on 10 columns, so each column spans 10 frame pixels. The centre of
        // column 4 lies at x = 95, inside the frame, and that of column 5 at x = 105, outside.
        for (int y = 0; y < 10; y++)
        for (int x = 0; x < 10; x++)
            Assert.Equal(x < 5 ? 255 : 0, output[x + y * 10].A);
        Assert.Equal(Color32.Clear, output[9]);
    }

    /// <summary>Corner colours of the frame must land in the same output corners for both rectifiers.</summary>
    [Fact]
    public void NativeAndManagedWarp_PlaceCornersAlikeAndAgree()
    {
        var frame = CaptureImages.Smooth(FrameWidth, FrameHeight);
        var bounds = CaptureImages.TiltedPage;
        Color32[] marks = [new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 0)];
        // Each mark is a 25 x 25 square around its corner, large enough to cover the points read
        // below, two pixels in from the output's edges.
        for (int i = 0; i < 4; i++) Stamp(frame, bounds[i], marks[i]);

        using var native = new WarpWrapper(512);
        var fromNative = native.Warp(frame, FrameWidth, FrameHeight, bounds);
        var fromManaged = new ImageWarp(512).GetTexture(bounds, frame, FrameWidth);

        // p1 -> (0, S), p2 -> (0, 0), p3 -> (S, 0), p4 -> (S, S)
        (int X, int Y)[] corners = [(2, 509), (2, 2), (509, 2), (509, 509)];
        for (int i = 0; i < 4; i++)
        {
            int index = corners[i].X + corners[i].Y * 512;
            Assert.Equal(marks[i], fromNative[index]);
            Assert.Equal(marks[i], fromManaged[index]);
        }
        var (mean, _) = CaptureImages.Difference(fromNative, fromManaged);
        // Only the mean is limited, so single pixels, for instance along the edges of the marks,
        // may differ by more.
        Assert.True(mean < 2, $"mean difference {mean:F3}");
    }

    [Fact]
    public void ManagedWarp_OfAnUprightRectangle_HasNoVanishingPointYetCopiesThePage()
    {
        // Opposite edges exactly parallel: the split must run along them, not towards (0, 0).
        var frame = CaptureImages.Smooth(128, 128);
        // The page is 64 x 64 and so is the output, so each output pixel has exactly one source
        // pixel, moved by (32, 32), and the colours must be equal without any tolerance.
        var output = new ImageWarp(64).GetTexture([new(32, 96), new(32, 32), new(96, 32), new(96, 96)], frame, 128);
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
            Assert.Equal(frame[32 + x + (32 + y) * 128], output[x + y * 64]);
    }

    [Fact]
    public void ManagedWarp_LeavesPixelsWithSourceOutsideTheFrameUnchanged()
    {
        var frame = CaptureImages.Smooth(64, 64);
        var warp = new ImageWarp(16);
        Array.Fill(warp.outputPixels, new Color32(1, 2, 3, 4));
        var output = warp.GetTexture([new(-32, 64), new(-32, 0), new(32, 0), new(32, 64)], frame, 64);
        // Each output pixel spans 4 frame pixels, so the centre of column 0 lies at x = 0.5 * 4 -
        // 32 = -30, left of the frame.
        Assert.Equal(new Color32(1, 2, 3, 4), output[0]);
        Assert.Equal(frame[30 + 6 * 64], output[15 + 16]); // centre (15.5, 1.5) * 4 - (32, 0)
    }

    private static void Stamp(Color32[] frame, Vector2 corner, Color32 colour)
    {
        for (int y = -12; y <= 12; y++)
        for (int x = -12; x <= 12; x++)
        {
            int px = (int)corner.X + x, py = (int)corner.Y + y;
            // A corner near the border has its mark clipped; without the x check the index would
            // run on into a neighbouring row.
            if (px >= 0 && px < FrameWidth && py >= 0 && py < FrameHeight) frame[px + py * FrameWidth] = colour;
        }
    }

    private static byte[] Repeat(byte[] pixel, int count)
    {
        var bytes = new byte[pixel.Length * count];
        for (int i = 0; i < count; i++) pixel.CopyTo(bytes, i * pixel.Length);
        return bytes;
    }
}
