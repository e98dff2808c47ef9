/*
 * Checks the feed renderer's blur against a plain per-pixel version of the same filter. Two
 * renderers draw the same card from the same pose, one sharp and one blurred, and blurring the
 * sharp frame here must give the other's bytes exactly.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.Tests.Platform.Tracking;

public sealed class FeedBlurTests
{
    [Theory]
    // heights that end on a whole band, one row into a band, and shorter than a band
    [InlineData(64, 48)]
    [InlineData(70, 33)]
    [InlineData(21, 7)]
    [InlineData(40, 1)]
    public void BlurredFrame_IsTheTentBlurOfTheSharpOne_AcrossBandEdges(int width, int height)
    {
        // Gives each renderer its own camera with an equal pose, so that the blur option is the
        // only difference.
        FeedRenderer Renderer(FeedOptions options) => new(new FeedCamera(50f, width, height)
        {
            Pose = CameraPose.LookAt(new Vector3(0.05f, 0.3f, -0.2f), Vector3.Zero, Vector3.UnitZ),
        }) { Options = options };
        var px = Enumerable.Range(0, 32 * 32).Select(i => new Color32((byte)(i * 7), (byte)(i >> 2), (byte)(i * 13))).ToArray();
        FeedTarget[] targets = [new("card", 0.12f, 0.1f, new FeedPicture(32, 32, px))];
        var sharp = Renderer(new FeedOptions(Vignette: 0.3f, LightGradient: 0.2f));
        var blurred = Renderer(new FeedOptions(Vignette: 0.3f, LightGradient: 0.2f, Blur: true));
        sharp.Render(targets);
        blurred.Render(targets);

        // Positions outside the frame are clamped, which repeats the border pixels; at height 1
        // all three rows are the same one.
        int At(int x, int y, int c) =>
            sharp.Pixels[(Math.Clamp(x, 0, width - 1) + Math.Clamp(y, 0, height - 1) * width) * 3 + c];
        var expected = new byte[sharp.Pixels.Length];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        for (int c = 0; c < 3; c++)
        {
            int sum = 0;
            for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                sum += (2 - Math.Abs(dx)) * (2 - Math.Abs(dy)) * At(x + dx, y + dy, c);
            // The nine weights (1 2 1, 2 4 2, 1 2 1) add up to 16, so adding 8 before the shift
            // rounds to nearest. The largest sum, 4080, gives 255 and still fits a byte.
            expected[(x + y * width) * 3 + c] = (byte)((sum + 8) >> 4);
        }
        Assert.Equal(expected, blurred.Pixels);
    }
}
