using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pictavo.Tests.Engine.Rendering;
using StbImageSharp;

namespace Pictavo.Tests.Platform.Tracking;

[Collection(BenchBuilds.Name)]
public sealed partial class GpuFeedWindowTests
{
    [GeneratedRegex(@"feed (?<name>[a-z ]+): GPU - CPU mean (?<mean>-?[0-9.]+), mean absolute (?<abs>[0-9.]+) levels")]
    private static partial Regex Line();

    // The GPU and CPU feeds of one pose on the colouring book: the same picture to rounding; with noise on, each
    // side's noise is its own pattern, so only the mean must agree.
    [XvfbFact]
    public void InTheWindow_TheGpuFeedMatchesTheCpuFeed_OfTheSamePose()
    {
        string root = WindowRenderingTests.RepoRoot();
        var start = new ProcessStartInfo("xvfb-run")
        {
            ArgumentList = { "-a", "-s", "-screen 0 1280x720x24", "dotnet", "run", "--project", Path.Combine(root, "bench", "Pictavo.Bench"), "--", "feed-check" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = root,
        };
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "The feed check did not finish.");
        string output = stdout.Result + stderr.Result;
        Assert.True(process.ExitCode == 0, output);

        var found = Line().Matches(output).ToDictionary(m => m.Groups["name"].Value,
            m => (Mean: double.Parse(m.Groups["mean"].Value, CultureInfo.InvariantCulture), Abs: double.Parse(m.Groups["abs"].Value, CultureInfo.InvariantCulture)));
        Assert.True(found.Count == 3, output);
        Assert.True(found["clean"].Abs < 1.5, output);
        Assert.True(found["falloff and blur"].Abs < 1.5, output);
        Assert.True(Math.Abs(found["realistic"].Mean) < 1 && found["realistic"].Abs < 6, output);
    }

    // A redrawn feed may be shown a frame late while the device moves; once it stops, the screen shows the new pose.
    // Turned 40 degrees, the right-hand page covers a patch of table that the first view shows as wood.
    [XvfbFact]
    public void InTheWindow_OnceTheDeviceStops_TheFeedShowsItsNewPose()
    {
        string dir = Directory.CreateTempSubdirectory("pictavo-feed-settle-").FullName;
        string start = Path.Combine(dir, "start.png"), settled = Path.Combine(dir, "settled.png");
        File.WriteAllText(Path.Combine(dir, "turn.txt"), $"frames 30\nscreenshot {start}\ndevice orbit 40 0\nframes 1\nframes 3\nscreenshot {settled}\n");
        var (code, output) = WindowPlayer.Run("--scene", "ColoringBook", "--script", Path.Combine(dir, "turn.txt"), "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, output);

        int before = PalePixels(start), after = PalePixels(settled);
        Assert.True(before < 200 && after > 3000, $"pale pixels of the patch before the turn {before}, after it {after}");
    }

    private static int PalePixels(string file)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        int count = 0;
        for (int y = 170; y < 230; y++)
            for (int x = 820; x < 940; x++)
            {
                int i = (x + y * image.Width) * 4;
                if (image.Data[i] > 190 && image.Data[i + 1] > 190 && image.Data[i + 2] > 190) count++;
            }
        return count;
    }
}
