using Pictavo.App.Shell;
using Pictavo.Content;
using Pictavo.Engine;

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
}
