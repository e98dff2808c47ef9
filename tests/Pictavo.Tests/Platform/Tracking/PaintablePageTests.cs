/*
 * Checks a colouring page held as a flat pixel array: fills, strokes, erasing, clearing and laying
 * a picture over it, measured against the line art it started from. LineArt builds one small
 * drawing, and Region says independently which closed area a pixel belongs to, so fills can be
 * compared pixel by pixel. WhiteBits and Colour serve the comparison of art packed at one bit per
 * pixel with full-colour art. The random test drops the fixed drawing and finds the expected
 * region by its own search.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.Tests.Platform.Tracking;

public sealed class PaintablePageTests
{
    private const int W = 40, H = 30;
    private static readonly Color32 Ink = new(20, 20, 20);
    private static readonly Color32 Red = Crayons.Named("red").Color;
    private static readonly Color32 Blue = Crayons.Named("blue").Color;

    /// <summary>
    /// White page, a closed square outline (x, y in 10..20) and a one-pixel diagonal line cutting off
    /// the bottom-left corner (x + y == 6) that is connected only corner to corner.
    /// </summary>
    private static Color32[] LineArt()
    {
        var px = Enumerable.Repeat(Color32.White, W * H).ToArray();
        for (int i = 10; i <= 20; i++)
        {
            px[i + 10 * W] = px[i + 20 * W] = px[10 + i * W] = px[20 + i * W] = Ink;
        }
        for (int x = 0; x <= 6; x++) px[x + (6 - x) * W] = Ink;
        return px;
    }

    /// <summary>
    /// Gives the centre of a pixel as a texture coordinate. v runs against the row index, so row 0
    /// lies near v = 1; (15, 15) becomes about (0.3875, 0.4833).
    /// </summary>
    private static Vector2 Uv(int x, int y) => new((x + 0.5f) / W, 1 - (y + 0.5f) / H);

    /// <summary>
    /// Lines are tested first and give -1, as the final 0 would otherwise take them for the paper
    /// around the square. (15, 15) gives 1, (1, 1) gives 2 and (2, 25) gives 0.
    /// </summary>
    private static int Region(int x, int y) =>
        x + y == 6 || ((x == 10 || x == 20) && y is >= 10 and <= 20) || ((y == 10 || y == 20) && x is >= 10 and <= 20) ? -1
        : x > 10 && x < 20 && y > 10 && y < 20 ? 1
        : x + y < 6 ? 2
        : 0;

    [Theory]
    [InlineData(15, 15)] // inside the square
    [InlineData(2, 25)]  // around it
    [InlineData(1, 1)]   // the corner behind the diagonal
    public void Fill_ColoursExactlyItsRegion_AndLeavesLines(int x, int y)
    {
        var page = new PaintablePage(W, H, LineArt());
        Assert.True(page.Fill(Uv(x, y), Red));
        int region = Region(x, y);
        for (int py = 0; py < H; py++)
            for (int px = 0; px < W; px++)
            {
                var expected = Region(px, py) == region ? Red : LineArt()[px + py * W];
                Assert.True(expected == page.Pixels[px + py * W], $"({px}, {py})");
            }
    }

    [Fact]
    public void Fill_OnALineOrOffThePage_ChangesNothing()
    {
        var page = new PaintablePage(W, H, LineArt());
        // (10, 15) is on the square's left side, and the next position has u = 1.5, beyond the
        // page edge. Both are refused, and Version stays at its starting 0.
        Assert.False(page.Fill(Uv(10, 15), Red));
        Assert.False(page.Fill(new Vector2(1.5f, 0.5f), Red));
        Assert.Equal(LineArt(), page.Pixels);
        Assert.Equal(0, page.Version);
    }

    [Fact]
    public void Refill_ReplacesEarlierColour_IncludingStrokesThatCrossedALine()
    {
        var page = new PaintablePage(W, H, LineArt());
        page.Fill(Uv(15, 15), Red);
        // Runs along row 15 through both sides of the square. The next fill starts on a green
        // pixel and must still cover the whole interior, so regions follow the line art and not
        // the colours painted so far.
        page.Stroke(Uv(5, 15), Uv(35, 15), Crayons.Named("green").Color, BrushSize.Small);
        page.Fill(Uv(15, 15), Blue);

        for (int py = 11; py < 20; py++)
            for (int px = 11; px < 20; px++)
                Assert.Equal(Blue, page.Pixels[px + py * W]);
        Assert.Equal(Crayons.Named("green").Color, page.Pixels[5 + 15 * W]);
    }

    [Fact]
    public void Stroke_LeavesNoGaps_KeepsLinesDark_AndEraserRestoresTheLineArt()
    {
        var page = new PaintablePage(W, H, LineArt());
        page.Stroke(Uv(1, 15), Uv(38, 15), Red, BrushSize.Small);
        for (int x = 1; x <= 38; x++)
        {
            var c = page.Pixels[x + 15 * W];
            // A stroke may tint the two line pixels slightly, so they only need R below 30, where
            // Ink has 20. Paper pixels must take the exact colour.
            Assert.True(x == 10 || x == 20 ? c.R < 30 : c == Red, $"x = {x}: {c}");
        }

        page.Stroke(Uv(3, 3), Uv(30, 25), Blue, BrushSize.Large);
        // Each stroke is erased along its own path with its own brush size, so the eraser reaches
        // the painted pixels, those on lines included.
        page.Erase(Uv(1, 15), Uv(38, 15), BrushSize.Small);
        page.Erase(Uv(3, 3), Uv(30, 25), BrushSize.Large);
        Assert.Equal(LineArt(), page.Pixels);
    }

    [Fact]
    public void Clear_ReturnsToTheLineArt_AndEveryChangeBumpsTheVersion()
    {
        var page = new PaintablePage(W, H, LineArt());
        long last = page.Version;
        // Clear must stay last, because the final check expects bare line art. The stroke with
        // equal ends is a single dot, and the erase starts on it so that there is colour to
        // remove.
        var changes = new Action[]
        {
            () => page.Fill(Uv(15, 15), Red),
            () => page.Stroke(Uv(1, 1), Uv(1, 1), Blue, BrushSize.Large),
            () => page.Erase(Uv(1, 1), Uv(2, 2), BrushSize.Small),
            () => page.LayPicture([new Color32(9, 9, 9)], 1, 1),
            page.Clear,
        };
        foreach (var change in changes)
        {
            change();
            Assert.True(page.Version > last);
            last = page.Version;
        }
        Assert.Equal(LineArt(), page.Pixels);
    }

    [Fact]
    public void LayPicture_StretchesTheWholePictureOntoThePage()
    {
        // 3 x 2 picture, engine order: bottom row first.
        Color32 bl = new(200, 0, 0), bm = new(0, 0, 0), br = new(0, 200, 0), tl = new(0, 0, 200), tm = new(0, 0, 0), tr = new(200, 200, 0);
        var page = new PaintablePage(W, H, LineArt());
        page.LayPicture([bl, bm, br, tl, tm, tr], 3, 2);

        // The picture's corners must land on the page's corners: index 0 is bottom left, 39 bottom
        // right, 1160 top left and 1199 top right.
        Assert.Equal(bl, page.Pixels[0]);
        Assert.Equal(br, page.Pixels[W - 1]);
        Assert.Equal(tl, page.Pixels[(H - 1) * W]);
        Assert.Equal(tr, page.Pixels[W * H - 1]);
        Assert.Throws<ArgumentException>(() => page.LayPicture(new Color32[5], 3, 2));
    }

    /// <summary>The square and diagonal of <see cref="LineArt"/> in pure black on white: the art kept at one bit per pixel.</summary>
    private static Color32[] BlackAndWhite() => [.. LineArt().Select(c => c == Ink ? Color32.Black : c)];

    /// <summary>
    /// Packs one bit per pixel, set for white, lowest bit first and with no padding between rows.
    /// Pixel 10 is bit 2 of byte 1, and 1200 pixels take 150 bytes.
    /// </summary>
    private static byte[] WhiteBits(Color32[] art)
    {
        var bits = new byte[(art.Length + 7) / 8];
        for (int i = 0; i < art.Length; i++)
            if (art[i] == Color32.White) bits[i >> 3] |= (byte)(1 << (i & 7));
        return bits;
    }

    /// <summary>Every kind of change, in an order that crosses lines and overwrites earlier colour.</summary>
    private static void Colour(PaintablePage page)
    {
        page.Fill(Uv(15, 15), Red);
        page.Stroke(Uv(1, 15), Uv(38, 15), Blue, BrushSize.Small);
        page.Fill(Uv(1, 1), Crayons.Named("green").Color);
        page.Erase(Uv(3, 3), Uv(30, 25), BrushSize.Small);
        // One half-transparent pixel is stretched over the whole page, so the pages must also
        // agree on how alpha is handled.
        page.LayPicture([new Color32(9, 200, 9, 128)], 1, 1);
        page.Stroke(Uv(30, 2), Uv(30, 28), Red, BrushSize.Large);
    }

    [Fact]
    public void BlackAndWhiteArt_ColoursLikeAnyOther()
    {
        // A grey pixel far from the strokes keeps the second page on full-colour art; it is a paper pixel to the fills.
        var bw = BlackAndWhite();
        var grey = (Color32[])bw.Clone();
        int odd = 39 + 29 * W;
        grey[odd] = new Color32(200, 200, 200);
        var fromBits = PaintablePage.FromWhiteBits(W, H, WhiteBits(bw));
        var fromPixels = new PaintablePage(W, H, bw);
        var reference = new PaintablePage(W, H, grey);
        Assert.True(fromBits.IsPristineTwoTone && fromPixels.IsPristineTwoTone);
        Assert.False(reference.IsPristineTwoTone);
        Assert.Equal(bw, fromBits.Pixels);

        foreach (var page in new[] { fromBits, fromPixels, reference }) Colour(page);
        // This pixel started out different in the reference page alone, so it is evened out before
        // the comparison. The write only counts if Pixels hands out the live array.
        reference.Pixels[odd] = fromBits.Pixels[odd];
        Assert.Equal(reference.Pixels, fromBits.Pixels);
        Assert.Equal(reference.Pixels, fromPixels.Pixels);
        Assert.Equal(reference.Version, fromBits.Version);

        fromBits.Clear();
        Assert.Equal(bw, fromBits.Pixels);
        Assert.Throws<ArgumentException>(() => PaintablePage.FromWhiteBits(W, H, new byte[3]));
    }

    [Theory]
    [InlineData(1, 0.3)]
    [InlineData(2, 0.45)] // near the threshold where paper breaks into many small, winding regions
    [InlineData(3, 0.6)]
    public void Fill_OnRandomLineArt_ColoursTheSeedsFourConnectedRegion(int seed, double ink)
    {
        const int w = 53, h = 37;
        var random = new Random(seed);
        var art = new Color32[w * h];
        for (int i = 0; i < art.Length; i++) art[i] = random.NextDouble() < ink ? Color32.Black : Color32.White;
        for (int trial = 0; trial < 12; trial++)
        {
            // The trials share one art array, also read below as the expected pixels, so the page
            // must leave the array it is given unchanged.
            var page = new PaintablePage(w, h, art);
            int x = random.Next(w), y = random.Next(h);
            var uv = new Vector2((x + 0.5f) / w, 1 - (y + 0.5f) / h);
            // The region as a plain breadth-first search from the pixel the position lands on.
            int start = x + y * w;
            // Stays empty when the start pixel is black; Fill must then return false and change
            // nothing.
            var region = new HashSet<int>();
            if (art[start] == Color32.White)
            {
                var queue = new Queue<int>([start]);
                region.Add(start);
                while (queue.TryDequeue(out int i))
                {
                    int px = i % w, py = i / w;
                    // Side neighbours count, diagonal ones do not. region.Add returns false for a
                    // pixel already seen, so none is queued twice.
                    foreach (var (nx, ny) in new[] { (px - 1, py), (px + 1, py), (px, py - 1), (px, py + 1) })
                        if (nx >= 0 && nx < w && ny >= 0 && ny < h && art[nx + ny * w] == Color32.White && region.Add(nx + ny * w)) queue.Enqueue(nx + ny * w);
                }
            }
            Assert.Equal(region.Count > 0, page.Fill(uv, Red));
            for (int i = 0; i < art.Length; i++)
                Assert.True((region.Contains(i) ? Red : art[i]) == page.Pixels[i], $"seed {seed}, trial {trial}, pixel {i}");
        }
    }
}
