using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pictavo.Tests.Engine.Rendering;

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
}
