using System.Text.RegularExpressions;
using StbImageSharp;

namespace Pictavo.Tests.Engine.Rendering;

/// <summary>
/// A running player whose window's GL context was handed over from the opening thread meets a display failure
/// (forced by the operator's script command) and makes its window anew: the app goes on, the scene shows again as
/// it did, and the GPU copies are made again from the engine's own.
/// </summary>
public sealed partial class WindowRecoveryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-window-recovery-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // Top-left pixel rectangles of the coloring book seen from its start pose, and how each looks when drawn: the
    // camera feed's table, the robot's head over the wood behind its page (wood alone is far less blue), the
    // interface's Scan button.
    private static readonly (string Part, int X, int Y, int W, int H, Func<(double R, double G, double B), bool> Drawn)[] Parts =
    [
        ("the pictured table's wood", 20, 140, 200, 340, c => c.R > 60 && c.R > c.B + 20),
        ("the top of the robot's head", 600, 218, 60, 22, c => c.B > 120),
        ("the orange Scan button", 560, 620, 160, 50, c => c.R > 200 && c.B < 90),
    ];

    [XvfbTheory]
    [InlineData("display-fault lost-context", "the OpenGL context was lost (reset status 0x0507)")]
    [InlineData("display-fault failing-frames", "3 frames in a row failed to draw")]
    [InlineData("display-fault failing-rebuild\ndisplay-fault lost-context", "could not be made anew (no window could be opened (forced by the operator)); the app goes on without drawing and tries again in 5 s")]
    public void AfterAForcedDisplayFailure_TheWindowIsMadeAnew_AndShowsTheSceneAsBefore(string faults, string logged)
    {
        // The fade-in is over before the first failure, so both rebuilds find the scene drawing the same things; the
        // second one is a lost context in every case, and the GPU copies it drops are those the first one made again.
        File.WriteAllText(Path.Combine(_dir, "fail.txt"), $"""
            wait 3
            screenshot before.png
            {faults}
            expect-log "were made anew" 30
            frames 30
            display-fault lost-context
            expect-log "were made anew"
            frames 30
            screenshot after.png
            """);
        var (code, output) = WindowPlayer.Run("--scene", "ColoringBook", "--script", Path.Combine(_dir, "fail.txt"), "--stats", "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(code == 0, output);
        Assert.DoesNotContain("opens on the drawing thread", output);
        Assert.Contains(logged, output);
        var closed = ClosedWith().Matches(output);
        Assert.True(closed.Count == 2, output);
        var census = Census().Match(output);
        Assert.True(census.Success, output);
        Assert.Equal((closed[1].Groups[1].Value, closed[1].Groups[2].Value), (census.Groups[1].Value, census.Groups[2].Value));
        Assert.NotEqual("0", census.Groups[1].Value);

        var before = Load("before.png");
        var after = Load("after.png");
        foreach (var (part, x, y, w, h, drawn) in Parts)
            Assert.True(drawn(Mean(after, x, y, w, h)), $"{part}: {Mean(after, x, y, w, h)}");
        // The same picture as before the failures, but for the robot's idle bob (well under a level over the screen).
        double difference = MeanDifference(before, after);
        Assert.True(difference < 2, $"the picture after the rebuilds differs from the one before by {difference:0.00} levels");
    }

    private ImageResult Load(string name) => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_dir, name)), ColorComponents.RedGreenBlueAlpha);

    private static (double R, double G, double B) Mean(ImageResult image, int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (x + y * image.Width) * 4;
                (r, g, b) = (r + image.Data[i], g + image.Data[i + 1], b + image.Data[i + 2]);
            }
        int n = w * h;
        return (Math.Round(r / n, 1), Math.Round(g / n, 1), Math.Round(b / n, 1));
    }

    private static double MeanDifference(ImageResult a, ImageResult b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long sum = 0;
        for (int i = 0; i < a.Data.Length; i += 4)
            sum += Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
        return sum / (a.Data.Length / 4 * 3.0);
    }

    [GeneratedRegex(@"the window is closed with its (\d+) GPU textures and (\d+) GPU meshes")]
    private static partial Regex ClosedWith();

    [GeneratedRegex(@"resources: textures \d+ \(GPU (\d+)\), meshes \d+ \(GPU (\d+)\)")]
    private static partial Regex Census();
}
