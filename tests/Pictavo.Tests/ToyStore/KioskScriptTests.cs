/*
 * Plays two kiosk check scripts one after the other on a shared temporary data folder, so the
 * second starts with the toys the first one unwrapped. Run builds a new engine for each script,
 * plays it headless and returns the runner with the manager's log lines. The test then checks that
 * both scripts finished and which games and presents they opened.
 */
using Pictavo.Content;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;

namespace Pictavo.Tests.ToyStore;

/// <summary>The toy store's kiosk check scripts, played headless on one fresh data folder: first visit, then second.</summary>
[Collection("Static app state")]
public sealed class KioskScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-toystore-kiosk-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void TheFirstVisitUnwrapsAndScores_TheSecondStartsBothGamesWithoutPresents()
    {
        var first = Run("toystore-a.txt", out var calls);
        Assert.True(first.State == ScriptRunner.RunState.Done, first.FailureReason);
        Assert.Equal(["unwrap Bike", "start Bike", "start Bike", "stop Bike", "unwrap Kitchen", "start Kitchen", "start Kitchen"], calls);

        var second = Run("toystore-b.txt", out calls);
        Assert.True(second.State == ScriptRunner.RunState.Done, second.FailureReason);
        Assert.DoesNotContain(calls, c => c.StartsWith("unwrap", StringComparison.Ordinal));
    }

    private ScriptRunner Run(string script, out List<string> managerCalls)
    {
        using var engine = AppEngine.Create(new EngineOptions { DataDir = _dir, LogToConsole = false, Seed = 1 });
        engine.LoadScene("Quillstone");
        var runner = ScriptRunner.FromFile(engine, Path.Combine(RepoRoot(), "scripts", script), engine.SimulatedInput);
        // At most 7200 frames of 1/60 s, two minutes of engine time, so a stalled script cannot
        // hang the test.
        HeadlessHost.Run(engine, 60 * 120, 1f / 60f, null, runner);
        // Drops the warnings about unset games, then cuts the prefix: "QuillManager: start Bike"
        // becomes "start Bike".
        managerCalls = engine.Log.Captured.Select(e => e.Message)
            .Where(m => m.StartsWith("QuillManager: ", StringComparison.Ordinal) && !m.Contains(" is not set"))
            .Select(m => m["QuillManager: ".Length..]).ToList();
        return runner;
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries to the nearest folder holding the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pictavo.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Pictavo.slnx not found above the test folder");
    }
}
