/*
 * Runs the bench project's window-check in a child process under xvfb-run, then judges the drawing
 * by what the process printed and by the pixels of the PNG it saved. The two attributes search
 * PATH while they are being constructed and set Skip, so a machine without a virtual display
 * reports skipped tests instead of failures. The PNG is read after the process has exited with
 * code 0, and it is deleted whatever the outcome.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Pictavo.Tests.Engine.Rendering;

/// <summary>A fact that is skipped, with the reason, on machines without Xvfb.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// The search runs in the constructor because xUnit reads Skip from the attribute before it
    /// starts the test.
    /// </summary>
    public XvfbFactAttribute()
    {
        // Both programs must lie in the same PATH folder; one without the other counts as not
        // found.
        bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(dir => File.Exists(Path.Combine(dir, "Xvfb")) && File.Exists(Path.Combine(dir, "xvfb-run")));
        if (!found) Skip = "Xvfb and xvfb-run are not installed; the window test needs a virtual display.";
    }
}

/// <summary>A theory that is skipped, with the reason, on machines without Xvfb.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        // A fact attribute is built just for its Skip text, so the search and its reason are kept
        // in one place; null means both programs were found and the theory runs.
        if (new XvfbFactAttribute().Skip is { } reason) Skip = reason;
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because dotnet
/// run builds the bench project before starting it.
/// </summary>
[Collection(BenchBuilds.Name)]
public sealed class WindowRenderingTests
{
    [XvfbFact]
    public void Window_DrawsPaintedCharacterMidBlend_AtTheProjectedPlaces_AndReadsTheTargetBackOnce()
    {
        string root = RepoRoot();
        string png = Path.Combine(Path.GetTempPath(), "pictavo-window-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var start = new ProcessStartInfo("xvfb-run")
            {
                ArgumentList = { "-a", "-s", "-screen 0 1280x720x24", "dotnet", "run", "--project", Path.Combine(root, "bench", "Pictavo.Bench"), "--", "window-check", png },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = root,
            };
            using var process = Process.Start(start)!;
            // Both pipes are drained while the process runs; a child blocked on a full pipe would
            // never exit and the wait below would time out.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "The window check did not finish.");
            string output = stdout.Result + stderr.Result;
            Assert.True(process.ExitCode == 0, output);
            Assert.Contains("render texture read-backs: 1; centre 128,0,128", output);

            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            (int R, int G, int B) At(int x, int yFromBottom)
            {
                // The image holds its rows from the top, four bytes a pixel, so 360 from the
                // bottom is row 359.
                int i = (x + (719 - yFromBottom) * 1280) * 4;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
            // Quads 1 unit wide at x = -2, 0, 2 and 5 units ahead through a 60 degree camera land at x 391, 640, 889.
            Assert.Equal((255, 0, 0), At(391, 360));
            AssertNear((128, 0, 128), At(640, 360));
            Assert.Equal((0, 0, 255), At(889, 360));
            Assert.Equal((0, 255, 0), At(640, 600));
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }

    /// <summary>
    /// Lets a channel be one level off: an even mix of red and blue is 127.5, which may be rounded
    /// either way.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual)
    {
        bool near = Math.Abs(expected.R - actual.R) <= 1 && Math.Abs(expected.G - actual.G) <= 1 && Math.Abs(expected.B - actual.B) <= 1;
        Assert.True(near, $"expected about {expected}, got {actual}");
    }

    internal static string RepoRoot()
    {
        // Climbs from the test's output folder; above the drive's root Parent is null, which ends
        // the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pictavo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Pictavo.slnx not found above the test folder.");
    }
}
