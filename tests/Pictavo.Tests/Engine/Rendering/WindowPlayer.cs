using System.Diagnostics;

namespace Pictavo.Tests.Engine.Rendering;

/// <summary>Runs the built player in a 1280 x 720 virtual display and collects what it printed.</summary>
internal static class WindowPlayer
{
    public static (int ExitCode, string Output) Run(params string[] args)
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
