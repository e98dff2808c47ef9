using Pictavo.App.Coloring;
using Pictavo.Engine;

namespace Pictavo.Tests.App.Coloring;

public sealed class PaperRemovalTests
{
    // '.' paper (240), ':' paper a little darker (220, within tolerance), '#' ink (20), 'o' half-transparent paper,
    // 'w' the brightest paper (250). Rows are written top line first = highest y.
    private static Color32[] Image(params string[] rows)
    {
        int width = rows[0].Length, height = rows.Length;
        var pixels = new Color32[width * height];
        for (int line = 0; line < height; line++)
        for (int x = 0; x < width; x++)
        {
            int y = height - 1 - line;
            pixels[x + y * width] = rows[line][x] switch
            {
                '.' => new Color32(240, 240, 240),
                ':' => new Color32(220, 220, 220),
                'w' => new Color32(250, 250, 250),
                'o' => new Color32(240, 240, 240, 128),
                _ => new Color32(20, 20, 20),
            };
        }
        return pixels;
    }

    /// <summary>Which pixels were removed, in the same picture layout: '-' removed, 'X' kept.</summary>
    private static string[] Removed(Color32[] pixels, int width, int height) =>
        Enumerable.Range(0, height).Select(line =>
            new string(Enumerable.Range(0, width).Select(x => pixels[x + (height - 1 - line) * width].A == 0 ? '-' : 'X').ToArray())).ToArray();

    public static TheoryData<string[], string[]> Cases => new()
    {
        // paper connected to the border goes, even through slightly darker paper
        { [".....", ".:#:.", "....w"], ["-----", "--X--", "-----"] },
        // paper enclosed by a closed dark outline stays
        { [".......", ".#####.", ".#...#.", ".#####.", "......."], ["-------", "-XXXXX-", "-XXXXX-", "-XXXXX-", "-------"] },
        // an outline open on the right lets the fill in
        { ["....#", ".###.", ".#...", ".###.", "....."], ["----X", "-XXX-", "-X---", "-XXX-", "-----"] },
        // strokes touching the border stop the fill; half-transparent paper is never removed and blocks it
        { ["#....", "#.o..", "#o.o.", "#.o.."], ["X----", "X-X--", "XXXX-", "X-X--"] },
        // a winding corridor: the fill has to turn down, up and down again to follow it
        { ["#####.#", "#...#.#", "#.#.#.#", "#.#...#", "#.#####", "#######"], ["XXXXX-X", "X---X-X", "X-X-X-X", "X-X---X", "X-XXXXX", "XXXXXXX"] },
        // width or height 1 and 2 (no side columns to scan)
        { [".#."], ["-X-"] },
        { [".", "#", "."], ["-", "X", "-"] },
        { ["..", ".#"], ["--", "-X"] },
        { [".#", "#."], ["-X", "X-"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ExtractDrawing_RemovesPaperReachableFromTheBorder(string[] picture, string[] expected)
    {
        int width = picture[0].Length, height = picture.Length;
        var pixels = Image(picture);
        var before = (Color32[])pixels.Clone();
        var controller = new ARViewManagerLookupVornMultiTex();

        var result = controller.ExtractDrawing(pixels, width, height);

        Assert.Same(pixels, result);
        Assert.Equal(expected, Removed(result, width, height));
        for (int i = 0; i < pixels.Length; i++)
            Assert.Equal(before[i] with { A = result[i].A }, result[i]);
    }

    [Fact]
    public void ExtractDrawing_WithADarkBorder_RemovesEverythingOpaqueConnectedToIt()
    {
        // Border sums of 60 are below the tolerance, so every opaque pixel counts as brighter than "paper".
        var pixels = Image("####", "#..#", "#o.#", "####");
        var controller = new ARViewManagerLookupVornMultiTex();
        var result = controller.ExtractDrawing(pixels, 4, 4);
        Assert.Equal(["----", "----", "-X--", "----"], Removed(result, 4, 4));
        Assert.Equal("Max is " + (60 / 255f).ToString(System.Globalization.CultureInfo.InvariantCulture), controller.Log.Captured[0].Message);
    }

    [Fact]
    public void ExtractDrawing_RecomputesTheToleranceAndUsesIt()
    {
        // Brightest border 750; 659 is within 0.375 * 255 of it, 630 only within 0.5 * 255.
        var pixels = new Color32[] { new(250, 250, 250), new(220, 220, 219), new(210, 210, 210) };
        var controller = new ARViewManagerLookupVornMultiTex { alphaThreshold = 0.5f, alphaThresholdByte = 0 };
        controller.ExtractDrawing(pixels, 3, 1);
        Assert.Equal(127.5f, controller.alphaThresholdByte);
        Assert.Equal(new byte[] { 0, 0, 0 }, pixels.Select(p => p.A));

        pixels = [new(250, 250, 250), new(220, 220, 219), new(210, 210, 210)];
        controller.alphaThreshold = 0.375f;
        controller.ExtractDrawing(pixels, 3, 1);
        Assert.Equal(new byte[] { 0, 0, 255 }, pixels.Select(p => p.A));
        Assert.True(controller.IsBackground(new Color32(220, 220, 219), 750));
        Assert.False(controller.IsBackground(new Color32(210, 210, 210), 750));
    }
}
