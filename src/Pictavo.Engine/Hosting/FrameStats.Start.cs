using System.Diagnostics;
using System.Globalization;

namespace Pictavo.Engine.Hosting;

public sealed partial class FrameStats
{
    private long _firstFrameEndedAt;

    /// <summary>
    /// <see cref="Stopwatch.GetTimestamp"/> taken as the program's entry point began; 0 when unknown. The time from it to
    /// the end of the first frame is printed beside the time from process start.
    /// </summary>
    public long MainStartedAt { get; init; }

    /// <summary>Wall time from the process's start (the runtime's own start-up included) to the end of the first frame; null before it.</summary>
    /// <remarks>Linux keeps a process's start in scheduler ticks (10 ms), rounded down: the figure can read up to one tick long.</remarks>
    public TimeSpan? StartToFirstFrame => _firstFrameEndedAt == 0 ? null : _sinceProcessStart;

    private TimeSpan? _sinceProcessStart;

    /// <summary>Wall time from <see cref="MainStartedAt"/> to the end of the first frame; null before it or without that mark.</summary>
    public TimeSpan? MainToFirstFrame =>
        _firstFrameEndedAt == 0 || MainStartedAt == 0 ? null : Stopwatch.GetElapsedTime(MainStartedAt, _firstFrameEndedAt);

    private void FirstFrameEnded()
    {
        _firstFrameEndedAt = Stopwatch.GetTimestamp();
        _sinceProcessStart = ProcessClock.SinceStart();
    }

    private string StartText()
    {
        if (StartToFirstFrame is not { } start) return "";
        string main = MainToFirstFrame is { } m ? string.Create(CultureInfo.InvariantCulture, $" ({m.TotalSeconds:0.000} s from the program's entry)") : "";
        return string.Create(CultureInfo.InvariantCulture, $"; start to first frame: {start.TotalSeconds:0.000} s{main}");
    }
}
