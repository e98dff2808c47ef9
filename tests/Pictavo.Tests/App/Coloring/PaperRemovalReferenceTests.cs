/*
 * Builds pages from fixed seeds, runs the simple FloodFill on a clone and ExtractDrawing on the
 * page, and requires equal arrays. The clone has to be taken first because both fills write into
 * the array they are given. The reference gets its own brightness limit, the brightest border sum
 * less the controller's tolerance. One test makes a controller per page; the other keeps one
 * controller across pages that grow and shrink.
 */
using Pictavo.App.Coloring;
using Pictavo.Engine;

namespace Pictavo.Tests.App.Coloring;

/// <summary>The removal against a plain pixel-by-pixel flood fill from the border, on random pages.</summary>
public sealed class PaperRemovalReferenceTests
{
    [Theory]
    // widths around the 8-pixel and 64-pixel steps of the mask, thin and square pages, sparse and dense ink
    [InlineData(1, 1, 0.3, 1)]
    [InlineData(7, 5, 0.3, 2)]
    [InlineData(8, 9, 0.45, 3)]
    [InlineData(63, 17, 0.4, 4)]
    [InlineData(64, 64, 0.45, 5)]
    [InlineData(65, 3, 0.2, 6)]
    [InlineData(130, 97, 0.42, 7)]
    [InlineData(200, 1, 0.3, 8)]
    [InlineData(1, 150, 0.3, 9)]
    [InlineData(256, 256, 0.5, 10)]
    public void ExtractDrawing_MatchesAFloodFillFromTheBorder(int width, int height, double ink, int seed)
    {
        var random = new Random(seed);
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++)
        {
            // One roll picks the kind of pixel: below ink it is dark, in the next 0.03 bright with
            // an alpha of at most 254, otherwise bright and opaque. The middle kind must block the
            // fill although it is bright enough.
            double roll = random.NextDouble();
            pixels[i] = roll < ink ? new Color32((byte)random.Next(0, 120), (byte)random.Next(0, 120), 30)
                : roll < ink + 0.03 ? new Color32(240, 240, 240, (byte)random.Next(0, 255))
                : new Color32((byte)random.Next(200, 256), (byte)random.Next(200, 256), (byte)random.Next(200, 256));
        }
        var expected = (Color32[])pixels.Clone();
        var controller = new ARViewManagerLookupVornMultiTex();
        float limit = Enumerable.Range(0, pixels.Length)
            .Where(i => i % width == 0 || i % width == width - 1 || i < width || i >= pixels.Length - width)
            .Max(i => pixels[i].R + pixels[i].G + pixels[i].B) - controller.alphaThreshold * 255f;
        FloodFill(expected, width, height, limit);

        controller.ExtractDrawing(pixels, width, height);

        Assert.Equal(expected, pixels);
    }

    [Fact]
    public void ExtractDrawing_ReusedOnPagesOfOtherSizes_StillMatches()
    {
        var controller = new ARViewManagerLookupVornMultiTex();
        foreach (var (w, h) in new[] { (90, 70), (20, 300), (90, 70), (3, 3) })
        {
            var random = new Random(w * h);
            var pixels = Enumerable.Range(0, w * h)
                .Select(_ => random.NextDouble() < 0.45 ? new Color32(10, 10, 10) : new Color32(245, 245, 245)).ToArray();
            var expected = (Color32[])pixels.Clone();
            // 735 is 3 × 245, the sum of a paper pixel, so this limit relies on at least one paper
            // pixel lying on the border.
            FloodFill(expected, w, h, 735 - controller.alphaThreshold * 255f);
            controller.ExtractDrawing(pixels, w, h);
            Assert.Equal(expected, pixels);
        }
    }

    private static void FloodFill(Color32[] pixels, int width, int height, float limit)
    {
        bool Paper(int x, int y) => pixels[x + y * width] is var c && c.A == 255 && c.R + c.G + c.B > limit;
        var queue = new Queue<(int X, int Y)>();
        void Take(int x, int y)
        {
            if (x < 0 || y < 0 || x >= width || y >= height || !Paper(x, y)) return;
            // Alpha 0 also serves as the visited mark: Paper then rejects the pixel, so corners
            // offered twice and neighbours met again are queued once and the loop ends.
            pixels[x + y * width] = pixels[x + y * width] with { A = 0 };
            queue.Enqueue((x, y));
        }
        for (int x = 0; x < width; x++) { Take(x, 0); Take(x, height - 1); }
        for (int y = 0; y < height; y++) { Take(0, y); Take(width - 1, y); }
        while (queue.TryDequeue(out var p))
        {
            Take(p.X + 1, p.Y); Take(p.X - 1, p.Y); Take(p.X, p.Y + 1); Take(p.X, p.Y - 1);
        }
    }
}
