using System.Diagnostics;
using Pictavo.Engine.Hosting;

namespace Pictavo.Tests.Engine.Hosting;

public sealed class FrameStatsStartTests
{
    [Fact]
    public void StartToFirstFrame_IsTakenAtTheFirstFrame_AndCoversTheTimeSinceTheEntryMark()
    {
        var stats = new FrameStats { MainStartedAt = Stopwatch.GetTimestamp() };
        Assert.Null(stats.StartToFirstFrame);
        Assert.DoesNotContain("start to first frame", stats.Format());

        Thread.Sleep(30);
        stats.Add(4);
        var start = stats.StartToFirstFrame;
        var main = stats.MainToFirstFrame;
        Thread.Sleep(30);
        stats.Add(4);

        Assert.NotNull(start);
        Assert.NotNull(main);
        // Later frames leave both figures as the first frame left them.
        Assert.Equal(start, stats.StartToFirstFrame);
        Assert.Equal(main, stats.MainToFirstFrame);
        Assert.InRange(main.Value.TotalMilliseconds, 30, 10_000);
        // The process began before the entry mark; its start tick is rounded down by at most one 10 ms tick.
        Assert.True(start.Value >= main.Value - TimeSpan.FromMilliseconds(10), $"from start {start}, from the mark {main}");
        Assert.Contains($"start to first frame: {start.Value.TotalSeconds:0.000} s ({main.Value.TotalSeconds:0.000} s from the program's entry)", stats.Format());
    }

    [Fact]
    public void WithoutAnEntryMark_OnlyTheFigureFromProcessStartIsPrinted()
    {
        var stats = new FrameStats();
        stats.Add(4);
        Assert.Null(stats.MainToFirstFrame);
        Assert.Matches(@"; start to first frame: \d+\.\d{3} s$", stats.Format());
    }
}
