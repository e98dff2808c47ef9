using System.Diagnostics;
using System.Globalization;

namespace Pictavo.Engine.Hosting;

/// <summary>CPU time per frame, peak memory and garbage collections, printed by the player's --stats option.</summary>
/// <remarks>
/// Collections are also counted from the end of frame <see cref="SettledFrame"/> on: start-up collects while it
/// loads, a steady state should not collect at all, so that second figure stays flat however long the run.
/// </remarks>
public sealed partial class FrameStats
{
    /// <summary>The frame after which a scene counts as settled (one second at 60 frames a second).</summary>
    public const int SettledFrame = 60;

    private readonly List<double> _frameMs = new(4096);
    private readonly Stopwatch _watch = new();
    private readonly int[] _settledCollections = new int[3];
    private long _settledAllocated;
    private bool _settled;
    private readonly Process _process = Process.GetCurrentProcess();
    private TimeSpan _settledCpu, _lastCpu;

    public int FrameCount => _frameMs.Count;

    /// <summary>What the engine held after the last frame (<see cref="TakeCensus"/>); none before.</summary>
    public ResourceCensus? LastCensus { get; private set; }

    /// <summary>Counts the engine's textures, meshes, voices, threads and files, after a full collection.</summary>
    public void TakeCensus(EngineHost engine) => LastCensus = ResourceCensus.Take(engine);

    /// <summary>Logs a census each time a scene is loaded, until the returned handle is disposed.</summary>
    public static IDisposable LogCensusAtSceneSwitches(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        void Loaded(Scene scene) => engine.Log.Info($"scene {scene.Name} loaded: {ResourceCensus.Take(engine)}");
        engine.SceneLoaded += Loaded;
        return new Unsubscribe(() => engine.SceneLoaded -= Loaded);
    }

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        private Action? _undo = undo;
        public void Dispose() => Interlocked.Exchange(ref _undo, null)?.Invoke();
    }

    public void BeginFrame() => _watch.Restart();

    public void EndFrame() => Add(_watch.Elapsed.TotalMilliseconds);

    public void Add(double milliseconds)
    {
        _frameMs.Add(milliseconds);
        if (_frameMs.Count == 1) FirstFrameEnded();
        if (_frameMs.Count == SettledFrame) Settle();
        else if (_settled) _lastCpu = _process.TotalProcessorTime;
    }

    private void Settle()
    {
        for (int g = 0; g < 3; g++) _settledCollections[g] = GC.CollectionCount(g);
        _settledAllocated = GC.GetTotalAllocatedBytes();
        _settledCpu = _lastCpu = _process.TotalProcessorTime;
        _settled = true;
    }

    /// <summary>Collections of generation <paramref name="generation"/> since frame <see cref="SettledFrame"/> (0 before it).</summary>
    public int CollectionsSinceSettled(int generation) => _settled ? GC.CollectionCount(generation) - _settledCollections[generation] : 0;

    /// <summary>Bytes allocated by every thread since frame <see cref="SettledFrame"/> (0 before it).</summary>
    public long AllocatedSinceSettled => _settled ? GC.GetTotalAllocatedBytes() - _settledAllocated : 0;

    /// <summary>Process CPU time over all threads per frame since frame <see cref="SettledFrame"/> (0 before it).</summary>
    public double ProcessCpuMsPerFrameSinceSettled =>
        _settled && _frameMs.Count > SettledFrame ? (_lastCpu - _settledCpu).TotalMilliseconds / (_frameMs.Count - SettledFrame) : 0;

    public double Percentile(double p)
    {
        if (_frameMs.Count == 0) return 0;
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    public double Max => _frameMs.Count == 0 ? 0 : _frameMs.Max();

    public static double PeakWorkingSetMb()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    public string Format()
    {
        string settled = _settled
            ? string.Create(CultureInfo.InvariantCulture, $" (after frame {SettledFrame}: {CollectionsSinceSettled(0)}/{CollectionsSinceSettled(1)}/{CollectionsSinceSettled(2)}, {AllocatedSinceSettled / 1024.0:0} KB allocated, process CPU ms per frame {ProcessCpuMsPerFrameSinceSettled:0.000}, working set {Environment.WorkingSet / (1024.0 * 1024.0):0.0} MB)")
            : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"frames: {FrameCount}, CPU ms per frame: median {Percentile(50):0.000}, p99 {Percentile(99):0.000}, max {Max:0.000}; peak working set: {PeakWorkingSetMb():0.0} MB; managed heap: {GC.GetTotalMemory(false) / (1024.0 * 1024.0):0.0} MB; collections gen0/1/2: {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}{settled}{StartText()}");
    }
}
