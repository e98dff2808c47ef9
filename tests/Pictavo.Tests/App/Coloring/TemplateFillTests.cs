/*
 * Checks how template pixels, which pack a coordinate pair into their colour channels, choose the
 * page pixels copied to the output. The decoder is tested alone first, then FillUV runs on one-row
 * templates built with Encode and Controller, over the 512 × 512 page from Page. A decoded
 * coordinate is multiplied by the scale and rounded to U and V, and the texel receives column U of
 * row 512 − V. Outputs start as (1, 1, 1, 1), so a texel left alone can be recognised.
 */
using Pictavo.App.Coloring;
using Pictavo.Engine;

namespace Pictavo.Tests.App.Coloring;

public sealed class TemplateFillTests
{
    /// <summary>
    /// Red and green hold the low bytes of u and v, and blue holds their high nibbles, u in the
    /// upper one. The stored numbers are one higher than the coordinates: (5, 7, 0) gives (4, 6). A
    /// stored zero in either means no coordinate, and both results are then 0.
    /// </summary>
    public static TheoryData<Color32, bool, int, int> Templates => new()
    {
        { new Color32(5, 7, 0, 0), true, 4, 6 },           // alpha is not looked at by the decoder
        { new Color32(0, 7, 0x00, 255), false, 0, 0 },      // u = 0
        { new Color32(0, 7, 0x10, 255), true, 255, 6 },     // u = 0x100 from the high nibble
        { new Color32(5, 0, 0x10, 255), false, 0, 0 },      // v = 0: the high nibble belongs to u
        { new Color32(0, 0, 0x12, 255), true, 255, 511 },   // u = 0x100, v = 0x200
        { new Color32(255, 255, 0xFF, 255), true, 4094, 4094 },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void DecodeCoordinateColor_SplitsTheNibbles(Color32 pixel, bool found, int u, int v)
    {
        Assert.Equal(found, ARViewManagerLookupVornMultiTex.DecodeCoordinateColor(pixel, out ushort du, out ushort dv));
        Assert.Equal((u, v), (du, dv));
    }

    /// <summary>
    /// Adds the one that the decoder takes off. For u = 255 the stored number is 0x100, so red is 0
    /// and the upper nibble of blue is 1. Coordinates must lie in 0 to 4094 to fit twelve bits.
    /// </summary>
    private static Color32 Encode(int u, int v) =>
        new((byte)(u + 1), (byte)(v + 1), (byte)((((u + 1) >> 8) << 4) | ((v + 1) >> 8)), 255);

    /// <summary>
    /// Builds a controller without an engine, its template a single row. The output arrays must be
    /// as long as the main template; bluvo stays unset unless a second template is given.
    /// </summary>
    private static ARViewManagerLookupVornMultiTex Controller(Color32[] template, Color32[]? second = null)
    {
        var controller = new ARViewManagerLookupVornMultiTex
        {
            uvTemplatePixel = template,
            uvTemplateWidth = template.Length,
            uvTemplateHeight = 1,
            outputPixels32 = Enumerable.Repeat(new Color32(1, 1, 1, 1), template.Length).ToArray(),
        };
        if (second != null)
        {
            controller.bluvo = new PaintedObjectBehaviourBluvo { uvTemplatePixel2 = second };
            controller.outputPixelsSecond32 = Enumerable.Repeat(new Color32(1, 1, 1, 1), template.Length).ToArray();
        }
        return controller;
    }

    private static Color32[] Page()
    {
        var page = new Color32[512 * 512];
        // Makes every pixel distinct, so a wrong lookup cannot match by chance. Green and blue
        // give the row and red the column modulo 256; alpha separates columns 256 apart, since 256
        // leaves remainder 4 when divided by 7.
        for (int i = 0; i < page.Length; i++) page[i] = new Color32((byte)(i % 512), (byte)(i / 512 % 256), (byte)(i / 512 / 256), (byte)(i % 7));
        return page;
    }

    [Fact]
    public void FillUV_ReadsColumnUAndRowSizeMinusV_AndKeepsUnmatchedTexels()
    {
        var page = Page();
        Color32[] template =
        [
            Encode(255, 511),                  // U 32, V 64
            Encode(4000, 100) with { A = 0 },  // no lookup without alpha
            Encode(4091, 4091),                // U = V = 511, the last in range
            Encode(4092, 100),                 // U = 512: skipped silently
            Encode(100, 4095 - 1),             // V = 512: skipped silently
        ];
        var controller = Controller(template);
        controller.FillUV(page, 0.125f, 0.125f);

        // With scale 0.125, 255 becomes 31.875 + 0.5, cut to 32, and 511 becomes 63.875 + 0.5, cut
        // to 64, hence row 448.
        Assert.Equal(page[(512 - 64) * 512 + 32], controller.outputPixels32[0]);
        Assert.Equal(new Color32(1, 1, 1, 1), controller.outputPixels32[1]);
        Assert.Equal(page[1 * 512 + 511], controller.outputPixels32[2]);
        Assert.Equal(new Color32(1, 1, 1, 1), controller.outputPixels32[3]);
        Assert.Equal(new Color32(1, 1, 1, 1), controller.outputPixels32[4]);
        Assert.Empty(controller.Log.Captured);
    }

    [Fact]
    public void FillUV_RowZeroLookups_ReportOutOfRange_OnBothTemplates_AndTheRunGoesOn()
    {
        var page = Page();
        // v = 3 gives 0.375 + 0.5, cut to 0, which would be row 512, one past the page. The
        // message names V before U: u = 80 gives "0, 10". Unlike a coordinate that is too large,
        // this case is logged.
        Color32[] template = [Encode(80, 3), Encode(80, 80)];
        Color32[] second = [Encode(16, 2), Encode(8, 8)];
        var controller = Controller(template, second);
        controller.FillUV(page, 0.125f, 0.125f);

        Assert.Equal(["Input Pixel at 0, 10 out of range!", "Input Pixel at 0, 2 out of range!"],
            controller.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.Equal(new Color32(1, 1, 1, 1), controller.outputPixels32[0]);
        Assert.Equal(new Color32(1, 1, 1, 1), controller.outputPixelsSecond32[0]);
        Assert.Equal(page[(512 - 10) * 512 + 10], controller.outputPixels32[1]);
        Assert.Equal(page[(512 - 1) * 512 + 1], controller.outputPixelsSecond32[1]);
    }

    [Fact]
    public void FillUV_SecondTemplateShorterThanMain_SkipsTheRest()
    {
        var page = Page();
        var controller = Controller([Encode(80, 80), Encode(80, 80)], [Encode(8, 8)]);
        controller.FillUV(page, 0.125f, 0.125f);
        Assert.Equal(page[(512 - 1) * 512 + 1], controller.outputPixelsSecond32[0]);
        // The second template has no texel at index 1, so that output keeps its initial colour
        // while the main template is filled as usual.
        Assert.Equal(new Color32(1, 1, 1, 1), controller.outputPixelsSecond32[1]);
    }

    /// <summary>A template large enough to be filled in several parallel chunks: every texel as a texel-by-texel
    /// lookup would give it, and the out-of-range messages in texel order whichever chunk finishes first.</summary>
    [Fact]
    public void FillUV_LargeTemplate_MatchesTexelByTexelLookup_AndReportsMissesInOrder()
    {
        var page = Page();
        var random = new Random(3);
        var template = new Color32[300_000];
        // Starting v at 8 gives at least 1.5 before the cut, so V is never 0 here and only the
        // planted misses can log an error.
        for (int i = 0; i < template.Length; i++) template[i] = Encode(random.Next(0, 4095), random.Next(8, 4095));
        // Listed out of order and far apart, so the messages must follow the texel index. Texel 7
        // gets u = 56 and reports "0, 7".
        int[] misses = [250_000, 7, 140_000];
        foreach (int i in misses) template[i] = Encode(8 * i % 4000, 3);
        var controller = Controller(template);

        controller.FillUV(page, 0.125f, 0.125f);

        for (int i = 0; i < template.Length; i++)
        {
            ARViewManagerLookupVornMultiTex.DecodeCoordinateColor(template[i], out ushort du, out ushort dv);
            int u = (int)(du * 0.125f + 0.5f), v = (int)(dv * 0.125f + 0.5f);
            // Repeats the rule for a single texel: U below 512 and V from 1 to 511 read the page,
            // and anything else keeps the initial colour.
            var expected = u < 512 && v is > 0 and < 512 ? page[(512 - v) * 512 + u] : new Color32(1, 1, 1, 1);
            Assert.Equal(expected, controller.outputPixels32[i]);
        }
        Assert.Equal(misses.Order().Select(i => $"Input Pixel at 0, {(int)(8 * i % 4000 * 0.125f + 0.5f)} out of range!"),
            controller.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }
}
