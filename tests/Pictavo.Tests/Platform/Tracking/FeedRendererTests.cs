/*
 * Renders small scenes with the CPU feed renderer and inspects the bytes it leaves in Pixels. Most
 * tests start from Scene, which lays a four-coloured card in the table's plane under a camera,
 * then use the camera's own projection to find where a world point should appear and At to read
 * the colour there. Others compare two renderers that must agree byte for byte, which needs equal
 * options and the same number of frames drawn, because sensor noise changes from frame to frame.
 * The last tests check the reduced picture levels that the renderer samples from afar.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.Tests.Platform.Tracking;

public sealed class FeedRendererTests
{
    /// <summary>
    /// The order must match FeedTarget.Corners(), because the corner test pairs the two by index.
    /// </summary>
    private static readonly Color32[] CornerColours =
    [
        new(230, 20, 20), // bottom-left
        new(20, 200, 40), // bottom-right
        new(30, 40, 220), // top-right
        new(240, 220, 20), // top-left
    ];

    /// <summary>Quadrants of distinct colours, so each picture corner has a known colour.</summary>
    private static FeedPicture Quadrants(int w = 64, int h = 48)
    {
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Row 0 is the bottom of the picture. In a 64 by 48 picture, pixel (40, 10) is
                // right of 32 and below 24, so it takes colour 1, bottom-right.
                bool right = x >= w / 2, top = y >= h / 2;
                px[x + y * w] = CornerColours[top ? (right ? 2 : 3) : (right ? 1 : 0)];
            }
        return new FeedPicture(w, h, px);
    }

    /// <summary>
    /// The camera aims slightly off the card's centre, and its up vector is Z because the steepest
    /// view looks almost straight down Y, where a Y up vector would be nearly parallel to the view.
    /// Each call builds its own camera, card and renderer, so two scenes share no state.
    /// </summary>
    private static (FeedRenderer Renderer, FeedTarget Target) Scene(Vector3 eye, float yawDegrees)
    {
        var camera = new FeedCamera(55f);
        camera.Pose = CameraPose.LookAt(eye, new Vector3(0.01f, 0, 0.02f), Vector3.UnitZ);
        var target = new FeedTarget("card", 0.3f, 0.2f, Quadrants())
        {
            // Exactly in the table's plane, as a card lying on it.
            Position = Vector3.Zero,
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f),
        };
        return (new FeedRenderer(camera), target);
    }

    /// <summary>
    /// Reads the pixel containing a feed position, three bytes to a pixel in rows of Width. The
    /// position must lie inside the frame: an X past the right edge would read from the next row.
    /// </summary>
    private static Color32 At(FeedRenderer r, Vector2 p)
    {
        int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y);
        int i = (x + y * r.Width) * 3;
        return new Color32(r.Pixels[i], r.Pixels[i + 1], r.Pixels[i + 2]);
    }

    /// <summary>
    /// The tolerance applies to each channel separately and includes its limit.
    /// </summary>
    private static bool Near(Color32 a, Color32 b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>
    /// Each row gives the eye's x, y and z, then the card's yaw in degrees.
    /// </summary>
    public static TheoryData<float, float, float, float> Views => new()
    {
        { 0f, 0.5f, 0f, 0f },        // straight down
        { 0.15f, 0.45f, -0.3f, 25f }, // oblique, target turned
        { -0.2f, 0.35f, -0.25f, -70f },
        { 0.05f, 0.9f, 0.1f, 180f },  // far, upside down relative to the camera
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void PictureCorners_LandOnProjectedCorners(float ex, float ey, float ez, float yaw)
    {
        var (renderer, target) = Scene(new Vector3(ex, ey, ez), yaw);
        Assert.True(renderer.Render([target]));
        var corners = target.Corners().Select(c => renderer.Camera.WorldToFeed(c)!.Value).ToArray();
        var centre = renderer.Camera.WorldToFeed(target.Position)!.Value;
        for (int i = 0; i < 4; i++)
        {
            // The samples sit 1.5 pixels either side of the corner along the line to the centre,
            // clear of the pixel that the corner itself falls in.
            var inward = Vector2.Normalize(centre - corners[i]);
            var inside = At(renderer, corners[i] + inward * 1.5f);
            var outside = At(renderer, corners[i] - inward * 1.5f);
            Assert.True(Near(inside, CornerColours[i]), $"corner {i}: {inside} inside, expected {CornerColours[i]}");
            // The wider tolerance makes this check stricter, since even a colour within 40 levels
            // of the picture's corner counts as a failure.
            Assert.False(Near(outside, CornerColours[i], 40), $"corner {i}: {outside} outside looks like the picture");
        }
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void OnlyTheTargetsQuad_DiffersFromTheBareTable(float ex, float ey, float ez, float yaw)
    {
        var (withTarget, target) = Scene(new Vector3(ex, ey, ez), yaw);
        // The second scene has the same camera and table but draws no card, so any differing pixel
        // comes from the card.
        var (bare, _) = Scene(new Vector3(ex, ey, ez), yaw);
        withTarget.Render([target]);
        bare.Render([]);
        var quad = target.Corners().Select(c => withTarget.Camera.WorldToFeed(c)!.Value).ToArray();

        for (int y = 0; y < bare.Height; y++)
            for (int x = 0; x < bare.Width; x++)
            {
                int i = (x + y * bare.Width) * 3;
                if (withTarget.Pixels[i] == bare.Pixels[i] && withTarget.Pixels[i + 1] == bare.Pixels[i + 1]
                    && withTarget.Pixels[i + 2] == bare.Pixels[i + 2]) continue;
                // Pixel (x, y) is tested at its centre, half a pixel in, and one pixel of margin
                // allows for blending along the card's edges.
                Assert.True(WithinQuad(quad, new Vector2(x + 0.5f, y + 0.5f), 1f), $"pixel ({x}, {y}) changed outside the target");
            }
        // Without this check a renderer that drew no card would pass. The point is 0.07 right and
        // 0.05 forward of the centre, inside the half sizes 0.15 and 0.1, so it lies in the
        // top-right quadrant, colour 2.
        var mid = At(withTarget, withTarget.Camera.WorldToFeed(target.Position + target.Right * 0.07f + target.Forward * 0.05f)!.Value);
        Assert.True(Near(mid, CornerColours[2]));
    }

    /// <summary>
    /// Accepts a point that is on the inner side of all four edges or within the margin of one. The
    /// quad must be convex, with corners in order around it and no edge of zero length.
    /// </summary>
    private static bool WithinQuad(Vector2[] quad, Vector2 p, float margin)
    {
        bool inside = true, anyNear = false;
        // The turn at the second corner gives the winding, so the side test below works for
        // corners listed either way round.
        float sign = Cross(quad[1] - quad[0], quad[2] - quad[1]) > 0 ? 1 : -1;
        for (int i = 0; i < 4; i++)
        {
            Vector2 a = quad[i], b = quad[(i + 1) % 4];
            if (Cross(b - a, p - a) * sign < 0) inside = false;
            var ab = b - a;
            // Clamping keeps the nearest point on the edge itself; otherwise a point far beyond a
            // corner could count as near the edge's extended line.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            if (Vector2.Distance(a + ab * t, p) <= margin) anyNear = true;
        }
        return inside || anyNear;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [Fact]
    public void Render_DrawsOnlyWhenSomethingItDependsOnChanged()
    {
        var (renderer, target) = Scene(new Vector3(0.1f, 0.5f, -0.2f), 10f);
        var picture = (FeedPicture)target.Picture!;
        var other = new FeedTarget("other", 0.1f, 0.1f) { Position = new Vector3(0.3f, 0, 0) };
        FeedTarget[] targets = [target];
        var pose = renderer.Camera.Pose;

        // The steps share one renderer and run in order, each starting from what the last one
        // left: the card stays hidden from "target hidden" on, yet later changes must still cause
        // a draw. Setting an equal value must not, whether it is a pose, an equal copy of the
        // options or a new array holding the same targets.
        var steps = new (string What, Action Change, bool Draws)[]
        {
            ("first frame", () => { }, true),
            ("nothing", () => { }, false),
            ("same pose again", () => renderer.Camera.Pose = pose, false),
            ("same position again", () => target.Position = target.Position, false),
            ("camera moved", () => renderer.Camera.Pose = pose with { Position = pose.Position + Vector3.UnitX * 0.01f }, true),
            ("picture edited", picture.MarkChanged, true),
            ("target moved", () => target.Position += Vector3.UnitZ * 0.01f, true),
            ("target hidden", () => target.Visible = false, true),
            ("options", () => renderer.Options = FeedOptions.Realistic, true),
            ("equal options", () => renderer.Options = FeedOptions.Realistic with { }, false),
            ("target added", () => targets = [target, other], true),
            ("fresh list, same targets", () => targets = [target, other], false),
            ("table", () => renderer.Table = new FeedTable(TableSurface.Cloth), true),
            ("resolution", () => renderer.Camera.SetResolution(320, 240), true),
        };
        foreach (var (what, change, draws) in steps)
        {
            change();
            // The variable is read afresh at each step, so an array swapped in by a change is the
            // one rendered.
            Assert.True(draws == renderer.Render(targets), what);
        }
        Assert.Equal(320 * 240 * 3, renderer.Pixels.Length);
    }

    [Fact]
    public void SensorEffects_AreDeterministicPerSeed_AndLeaveTheSceneRecognisable()
    {
        // Builds a new renderer on each call, so the frames compared are all first frames and
        // differ only by seed.
        byte[] Frame(int seed)
        {
            var (r, t) = Scene(new Vector3(0.1f, 0.5f, -0.2f), 10f);
            r.Options = FeedOptions.Realistic with { NoiseSeed = seed };
            r.Render([t]);
            return r.Pixels;
        }
        var (clean, target) = Scene(new Vector3(0.1f, 0.5f, -0.2f), 10f);
        clean.Render([target]);

        Assert.Equal(Frame(3), Frame(3));
        Assert.NotEqual(Frame(3), Frame(4));
        var noisy = Frame(3);
        double error = 0;
        for (int i = 0; i < noisy.Length; i++) error += Math.Abs(noisy[i] - clean.Pixels[i]);
        // The mean difference per byte must be at least 1 level, which shows that the effects did
        // something, and at most 40, which keeps the scene close to the clean frame.
        Assert.InRange(error / noisy.Length, 1, 40);
    }

    [Fact]
    public void CardsLyingOnTheTable_StackInListOrder_AndCardsUnderTheTableAreHidden()
    {
        var (renderer, bottom) = Scene(new Vector3(0.1f, 0.5f, -0.2f), 0f);
        var white = new FeedPicture(1, 1, [Color32.White]);
        // The small card spans x 0.05 to 0.15 and z 0 to 0.1, within the larger one and in the
        // same plane, so height cannot decide which is in front and only list order can.
        var top = new FeedTarget("top", 0.1f, 0.1f, white) { Position = new Vector3(0.1f, 0, 0.05f) };
        // This card lies 0.01 below the table and spans x -0.3 to -0.2, beyond the large card's
        // edge at -0.15, so only the table can hide it.
        var under = new FeedTarget("under", 0.1f, 0.1f, white) { Position = new Vector3(-0.25f, -0.01f, -0.05f) };
        renderer.Render([bottom, top, under]);

        Assert.Equal(Color32.White, At(renderer, renderer.Camera.WorldToFeed(top.Position)!.Value));
        var tableOnly = At(renderer, renderer.Camera.WorldToFeed(under.Position)!.Value);
        Assert.False(Near(tableOnly, Color32.White, 60), $"{tableOnly}");
    }

    [Fact]
    public void RendersTheSameOnOneThreadAsOnMany()
    {
        var (many, target) = Scene(new Vector3(0.1f, 0.5f, -0.2f), 10f);
        var (one, _) = Scene(new Vector3(0.1f, 0.5f, -0.2f), 10f);
        // Realistic options bring in the noise, which must not depend on how the work is divided
        // among threads.
        many.Options = one.Options = FeedOptions.Realistic;
        one.MaxDegreeOfParallelism = 1;
        many.Render([target]);
        one.Render([target]);
        Assert.Equal(one.Pixels, many.Pixels);
    }

    [Theory]
    [InlineData(0.08f)] // close: the full-size pixels
    [InlineData(1.2f)]  // farther: smaller levels
    [InlineData(3f)]
    public void AnUncolouredBlackAndWhitePage_LooksTheSameAsItsPixels(float height)
    {
        const int w = 301, h = 203; // odd sides: the last row and column of each level are folded in
        var art = new Color32[w * h];
        for (int i = 0; i < art.Length; i++)
        {
            int x = i % w, y = i / w;
            art[i] = (x * 7 + y * 3) % 11 < 4 || (x - y) % 37 == 0 ? Color32.Black : Color32.White;
        }
        var page = new PaintablePage(w, h, art);
        var camera = new FeedCamera(55f) { Pose = CameraPose.LookAt(new Vector3(0.02f, height, -0.03f), Vector3.Zero, Vector3.UnitZ) };
        var asPage = new FeedRenderer(camera) { Options = FeedOptions.Realistic };
        // Both renderers share the camera, have equal options and draw their first frame, so their
        // noise matches and any difference comes from how the picture was sampled.
        var asPixels = new FeedRenderer(camera) { Options = FeedOptions.Realistic };
        var pageTarget = new FeedTarget("page", 0.3f, 0.2f, page);
        asPage.Render([pageTarget]);
        bool pristine = page.IsPristineTwoTone;
        asPixels.Render([new FeedTarget("pixels", 0.3f, 0.2f, new FeedPicture(w, h, art))]);
        Assert.Equal(asPixels.Pixels, asPage.Pixels);
        // Only the farthest view must manage without the full-size pixels; nearer views may need
        // them.
        if (height >= 3) Assert.True(pristine, "the far page made its full-size pixels");

        // Once coloured, the page's own pixels are drawn; a second frame would have other noise, so a fresh feed draws it.
        asPage.Render([pageTarget]);
        page.Fill(new Vector2(0.5f, 0.5f), new Color32(200, 30, 30));
        asPage = new FeedRenderer(camera) { Options = FeedOptions.Realistic };
        asPage.Render([pageTarget]);
        var coloured = new FeedRenderer(camera) { Options = FeedOptions.Realistic };
        // The clone is taken after the fill, so the plain picture holds the coloured pixels.
        coloured.Render([new FeedTarget("pixels", 0.3f, 0.2f, new FeedPicture(w, h, (Color32[])page.Pixels.Clone()))]);
        Assert.Equal(coloured.Pixels, asPage.Pixels);
    }

    [Theory]
    [InlineData(8, 6)]
    [InlineData(7, 5)] // odd sides fold the last column and row in twice
    [InlineData(1, 9)]
    public void PictureLevels_AreTheRoundedMeanOfEachTwoByTwoBlock(int w, int h)
    {
        // A seed derived from the size gives the same pixels on every run of a case.
        var random = new Random(w * 31 + h);
        var pixels = new Color32[w * h];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        pixels[0] = new Color32(255, 255, 255, 255);
        var (lw, lh, level) = new PictureMips(new FeedPicture(w, h, pixels)).Level(1);
        Assert.Equal((Math.Max(1, w / 2), Math.Max(1, h / 2)), (lw, lh));
        for (int y = 0; y < lh; y++)
            for (int x = 0; x < lw; x++)
            {
                // The clamp matters where a side is 1: in the 1 by 9 picture x0 and x1 are both 0,
                // so each pixel counts twice. In the 7 by 5 picture the level is 3 by 2, and its
                // last column, x = 2, averages columns 4 and 5.
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1), y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                Color32 a = pixels[x0 + y0 * w], b = pixels[x1 + y0 * w], c = pixels[x0 + y1 * w], d = pixels[x1 + y1 * w];
                // Adding 2 before dividing by 4 rounds to nearest with halves going up: a sum of 2
                // gives 1, a sum of 1 gives 0.
                static byte Mean(int p, int q, int r, int t) => (byte)((p + q + r + t + 2) >> 2);
                var expected = new Color32(Mean(a.R, b.R, c.R, d.R), Mean(a.G, b.G, c.G, d.G), Mean(a.B, b.B, c.B, d.B), Mean(a.A, b.A, c.A, d.A));
                Assert.Equal(expected, level[x + y * lw]);
            }
    }

    [Theory]
    [InlineData(37, 23)]
    [InlineData(64, 48)]
    [InlineData(5, 300)] // one side reaches 1 long before the other
    public void AnUncolouredPagesLevels_FromItsBits_EqualHalvingItsPixels(int w, int h)
    {
        var random = new Random(w + h);
        var art = new Color32[w * h];
        for (int i = 0; i < art.Length; i++) art[i] = random.Next(3) == 0 ? Color32.Black : Color32.White;
        var page = new PaintablePage(w, h, art);
        var fromBits = new PictureMips(page);
        var fromPixels = new PictureMips(new FeedPicture(w, h, art));
        // Out of order and past the last level, as a device moving to and fro asks.
        foreach (int level in new[] { 2, 1, 5, 12, 3 })
        {
            // Level 12 lies beyond the smallest level of each size here, since even 300 reaches 1
            // after eight halvings; both sources must then answer with the same size and pixels.
            var (bw, bh, bits) = fromBits.Level(level);
            var (pw, ph, pixels) = fromPixels.Level(level);
            Assert.Equal((pw, ph), (bw, bh));
            Assert.Equal(pixels, bits);
        }
        // Asking for reduced levels alone must not make the page build its full-size pixels.
        Assert.True(page.IsPristineTwoTone);
    }
}
