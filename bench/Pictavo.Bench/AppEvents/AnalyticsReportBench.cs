using BenchmarkDotNet.Attributes;
using Pictavo.App.Analytics;
using Pictavo.Engine;
using Pictavo.Platform.Analytics;

namespace Pictavo.Bench.AppEvents;

/// <summary>
/// What one analytics report costs the main thread: building the typed event and storing its line durably,
/// as the painting's two-finger drag does on every step.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsReportBench
{
    private EngineHost _engine = null!;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "pictavo-bench-analytics-" + Guid.NewGuid().ToString("N"));
        _engine = new EngineHost(new EngineOptions { LogToConsole = false, DataDir = _folder });
        _engine.GetOrAddModule<AnalyticsModule>();
        AnalyticsManager.Report("warm-up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void ReportWithOneParameter() => AnalyticsManager.Report("ARMuseum", new StringFirebaseParameter("event", "twoFingerDrag"));
}
