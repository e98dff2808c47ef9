/*
 * Sends a seeded random visitor through the whole app with SoakRunner, with the network reported
 * as unreachable and MainMenu as the starting scene. One test checks that a five-minute visit ends
 * clean and reports every simulated minute; the other plays one seed twice and compares the
 * results. Engine data goes to temporary folders that are deleted afterwards.
 */
using Pictavo.Content;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;

namespace Pictavo.Tests.Robustness;

[Collection(StaticAppState.Name)]
public sealed class SoakTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-soak-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ARandomVisitor_ForFiveSimulatedMinutes_LogsNoExceptionAndNoError_AndReportsEachPeriod()
    {
        using var engine = AppEngine.Create(new EngineOptions { DataDir = _dir, LogToConsole = false, Seed = 3 });
        engine.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        engine.LoadScene("MainMenu");
        var lines = new StringWriter();
        var soak = new SoakRunner(engine, seed: 3, lines);
        // 5 / 60 of an hour is 300 simulated seconds, so a report every 60 gives the five lines
        // counted below.
        bool clean = soak.Run(hours: 5 / 60.0, reportEverySeconds: 60);
        var faults = engine.Log.Captured.Where(l => l.Level is LogLevel.Error or LogLevel.Exception).Select(l => l.ToString()).ToList();
        Assert.True(clean, string.Join("\n", faults.Take(5)));
        Assert.Equal(5, lines.ToString().Split('\n').Count(l => l.StartsWith("soak hour ", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheSameSeed_GivesTheSameVisit()
    {
        string Visit()
        {
            // A new folder for each visit keeps the second from starting with data the first one
            // saved.
            string dir = Directory.CreateTempSubdirectory("pictavo-soak-seed-").FullName;
            try
            {
                using var engine = AppEngine.Create(new EngineOptions { DataDir = dir, LogToConsole = false, Seed = 9 });
                engine.Device.ReachabilityOverride = NetworkReachability.NotReachable;
                engine.LoadScene("MainMenu");
                var soak = new SoakRunner(engine, seed: 9, TextWriter.Null);
                soak.Run(hours: 1 / 60.0);
                // Sorting by key makes the text depend on the load counts, not on enumeration
                // order.
                return string.Join(", ", soak.SceneLoads.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}")) + " | " + engine.ActiveScene.Name;
            }
            finally { Directory.Delete(dir, true); }
        }
        Assert.Equal(Visit(), Visit());
    }
}
