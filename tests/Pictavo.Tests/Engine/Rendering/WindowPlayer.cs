using System.Diagnostics;

namespace Pictavo.Tests.Engine.Rendering;

/// <summary>Runs the built player in a 1280 x 720 virtual display and collects what it printed.</summary>
internal static class WindowPlayer
{
    // xvfb-run exits 5 when it cannot remove its own temporary folder (a race with the display server when the
    // player ends at once); the player's status is lost then, so the run is made again.
    private const int XvfbCleanUpFailed = 5;

    public static (int ExitCode, string Output) Run(params string[] args)
    {
        var result = RunOnce(args);
        return result.ExitCode == XvfbCleanUpFailed && result.Output.Contains("xvfb-run: error: problem while cleaning up") ? RunOnce(args) : result;
    }

    private static (int ExitCode, string Output) RunOnce(string[] args)
    {
        string player = Path.Combine(AppContext.BaseDirectory, "Pictavo.dll");
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-a", "-s", "-screen 0 1280x720x24", "dotnet", player, .. args]) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "The player in the virtual display did not finish.");
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
