using System.Diagnostics;
using System.Globalization;

namespace Pictavo.Engine.Hosting;

/// <summary>CPU time per frame and peak memory, printed by the player's --stats option.</summary>
public sealed class FrameStats
{
    private readonly List<double> _frameMs = new(4096);
    private readonly Stopwatch _watch = new();

    public int FrameCount => _frameMs.Count;

    // Counted from the end of the first second (60 frames), so start-up work does not hide steady-state costs.
    private const int SettleFrames = 60;
    private readonly Process _process = Process.GetCurrentProcess();
    private TimeSpan _cpuAtSettle;
    private TimeSpan _cpuAtEnd;
    private int _gen2AtSettle = -1;
    private int _gen2AtEnd;
    private long _allocatedAtSettle, _allocatedAtEnd;

    public void BeginFrame() => _watch.Restart();

    public void EndFrame()
    {
        _frameMs.Add(_watch.Elapsed.TotalMilliseconds);
        if (_frameMs.Count == SettleFrames)
        {
            _cpuAtSettle = _process.TotalProcessorTime;
            _gen2AtSettle = GC.CollectionCount(2);
            _allocatedAtSettle = GC.GetTotalAllocatedBytes();
        }
        else if (_frameMs.Count > SettleFrames)
        {
            _cpuAtEnd = _process.TotalProcessorTime;
            _gen2AtEnd = GC.CollectionCount(2);
            _allocatedAtEnd = GC.GetTotalAllocatedBytes();
        }
    }

    /// <summary>Process CPU time (all threads) per frame after the first second; 0 for shorter runs.</summary>
    public double ProcessCpuMsPerFrame =>
        _frameMs.Count > SettleFrames ? (_cpuAtEnd - _cpuAtSettle).TotalMilliseconds / (_frameMs.Count - SettleFrames) : 0;

    /// <summary>Managed bytes allocated per frame (all threads) after the first second.</summary>
    public double AllocatedBytesPerFrame =>
        _frameMs.Count > SettleFrames ? (_allocatedAtEnd - _allocatedAtSettle) / (double)(_frameMs.Count - SettleFrames) : 0;

    /// <summary>Gen-2 collections after the first second.</summary>
    public int Gen2AfterSettle => _gen2AtSettle < 0 || _frameMs.Count <= SettleFrames ? 0 : _gen2AtEnd - _gen2AtSettle;

    public void Add(double milliseconds) => _frameMs.Add(milliseconds);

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

    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"frames: {FrameCount}, CPU ms per frame: median {Percentile(50):0.000}, p99 {Percentile(99):0.000}, max {Max:0.000}; peak working set: {PeakWorkingSetMb():0.0} MB; collections gen0/1/2: {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}; after the first second: process CPU ms per frame {ProcessCpuMsPerFrame:0.000}, gen-2 collections {Gen2AfterSettle}, allocated {AllocatedBytesPerFrame:0} B per frame, working set {Environment.WorkingSet / (1024.0 * 1024.0):0.0} MB");
}
