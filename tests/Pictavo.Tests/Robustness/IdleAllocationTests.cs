using Pictavo.App.Shell;
using Pictavo.Content;
using System.Globalization;
using System.Text.RegularExpressions;
using Pictavo.Engine;
using Pictavo.Tests.Engine.Rendering;

namespace Pictavo.Tests.Robustness;

/// <summary>
/// A kiosk idles for hours: every frame of a settled scene that nobody touches must make no garbage, or the
/// collector runs forever on a machine that should be still.
/// </summary>
[Collection(StaticAppState.Name)]
public sealed class IdleAllocationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-idle-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("Placeholder")]
    [InlineData("MainMenu")]
    [InlineData("ColoringBook")]
    [InlineData("ARBand")]
    [InlineData("ARMuseum")]
    [InlineData("Geodome")]
    [InlineData("Quillstone")]
    public void SettledSceneLeftAlone_AllocatesNothingPerFrame(string scene)
    {
        using var engine = AppEngine.Create(new EngineOptions { DataDir = _dir, LogToConsole = false, Seed = 3 });
        engine.LoadScene(scene);
        engine.Step(1f / 60f);
        // A development build's overlay prints live readings every frame; a kiosk runs without it.
        foreach (var reset in engine.FindObjectsOfType<AutoResetScene>(includeInactive: true)) reset.showDebugOverlay = false;
        // Long enough for start-up work, first draws, one-off reports and the first delayed settings flush;
        // well short of the idle reset.
        engine.Run(420, 1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Run(120, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{scene}: {allocated} bytes in 120 idle frames");
        Assert.DoesNotContain(engine.Log.Captured, l => l.Level == LogLevel.Exception);
    }

    /// <summary>
    /// The window draws every text and image of the interface each frame; the menu is full of both. The player's own
    /// figure counts every thread and its one-off work, so it gets a fixed allowance far below one frame's text drawing.
    /// </summary>
    [XvfbFact]
    public void MenuInTheWindow_DrawsItsIdleFramesWithoutGarbage()
    {
        var (code, output) = WindowPlayer.Run("--scene", "MainMenu", "--frames", "300", "--stats", "--data-dir", Path.Combine(_dir, "window"));
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var settled = Regex.Match(output, @"after frame \d+: (\d+)/\d+/\d+, (\d+) KB allocated");
        Assert.True(settled.Success, output);
        long kb = long.Parse(settled.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(kb < 1024 && settled.Groups[1].Value == "0", $"{kb} KB allocated, {settled.Groups[1].Value} collections in 240 settled frames");
    }
}
