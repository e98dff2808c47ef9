/*
 * Plays the window loop's part for DisplayWatch, with invented times so that no test has to wait.
 * BeforeFrame takes the time in seconds, the monitor count, the width and height and the context's
 * reset status, and answers whether to draw, skip or recreate. The caller reports back through
 * Recreated after a rebuild and through AfterFrame after drawing, and later answers depend on
 * those reports. The watch writes to the silent logger held beside it, whose message texts are
 * checked too.
 */
using Pictavo.Engine;
using Pictavo.Engine.Backend;
using Action = Pictavo.Engine.Backend.DisplayWatch.Action;

namespace Pictavo.Tests.Engine.Rendering;

/// <summary>The window's display decisions, fed what a window would see: the app never ends over its display.</summary>
public sealed class DisplayWatchTests
{
    private readonly Logger _log = new() { ToConsole = false };
    private readonly DisplayWatch _watch;

    public DisplayWatchTests() => _watch = new DisplayWatch(_log);

    /// <summary>
    /// Returns a count so that a message repeated on every frame fails the test just as a missing
    /// one does.
    /// </summary>
    private int Logged(string part) => _log.Captured.Count(e => e.Message.Contains(part));

    [Fact]
    public void AMonitorUnpluggedAndBack_PausesDrawingOnce_AndLogsEachChangeOnce()
    {
        Assert.Equal(Action.Draw, _watch.BeforeFrame(0, 2, 1280, 720, 0));
        Assert.Equal(Action.Draw, _watch.BeforeFrame(1, 1, 1280, 720, 0));
        for (int f = 0; f < 100; f++) Assert.Equal(Action.SkipDraw, _watch.BeforeFrame(2 + f * 0.016, 0, 0, 0, 0));
        Assert.Equal(Action.Draw, _watch.BeforeFrame(5, 1, 1920, 1080, 0));

        Assert.Equal(1, Logged("1 monitor(s) now, 2 before"));
        Assert.Equal(1, Logged("0 monitor(s) now, 1 before"));
        Assert.Equal(1, Logged("1 monitor(s) now, 0 before"));
        Assert.Equal(1, Logged("drawing pauses, the app goes on"));
        Assert.Equal(1, Logged("drawing again at 1920x1080"));
        // Losing the monitor only pauses drawing; it must not be taken for a lost context.
        Assert.Equal(0, _watch.Recreations);
    }

    [Fact]
    public void ALostContext_IsRebuiltAtOnce_AndAFailedRebuildIsRetriedLaterAndLater()
    {
        _watch.BeforeFrame(0, 1, 800, 600, 0);
        Assert.Equal(Action.Recreate, _watch.BeforeFrame(1, 1, 800, 600, 0x0507));
        _watch.Recreated(1, new InvalidOperationException("no window could be opened"));
        // The rebuild failed at 1 and the first wait is 5 seconds, so 5.9 is too early and 6 is
        // due. The second failure, at 6, doubles the wait to 10, which makes 16 the next try. The
        // status is 0 again by then, so the retry comes from the unfinished rebuild and not from a
        // new loss.
        Assert.Equal(Action.SkipDraw, _watch.BeforeFrame(5.9, 1, 800, 600, 0));
        Assert.Equal(Action.Recreate, _watch.BeforeFrame(6, 1, 800, 600, 0));
        _watch.Recreated(6, new InvalidOperationException("no window could be opened"));
        Assert.Equal(Action.SkipDraw, _watch.BeforeFrame(15.9, 1, 800, 600, 0));
        Assert.Equal(Action.Recreate, _watch.BeforeFrame(16, 1, 800, 600, 0));
        _watch.Recreated(16, null);
        Assert.Equal(Action.Draw, _watch.BeforeFrame(16.1, 1, 800, 600, 0));

        // Failed attempts count as well: the tries at 1, 6 and 16.
        Assert.Equal(3, _watch.Recreations);
        Assert.Equal(1, Logged("context was lost (reset status 0x0507)"));
        Assert.Contains(_log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("tries again in 5 s"));
        Assert.Contains(_log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("tries again in 10 s"));
        Assert.Equal(1, Logged("were made anew"));
    }

    [Fact]
    public void FramesThatKeepFailing_AreLoggedOnce_ThenRebuilt_AndOneGoodFrameBetweenFailuresIsNoIncident()
    {
        var boom = new InvalidOperationException("draw failed");
        _watch.BeforeFrame(0, 1, 800, 600, 0);
        _watch.AfterFrame(boom);
        _watch.AfterFrame(boom);
        // A null error reports a good frame and ends the row of failures. The two that follow
        // start a new row, so drawing still goes on at time 1; the third one brings the rebuild.
        _watch.AfterFrame(null);
        _watch.AfterFrame(boom);
        _watch.AfterFrame(boom);
        Assert.Equal(Action.Draw, _watch.BeforeFrame(1, 1, 800, 600, 0));
        _watch.AfterFrame(boom);
        Assert.Equal(Action.Recreate, _watch.BeforeFrame(2, 1, 800, 600, 0));

        // Five failures in two rows leave only two messages with the error's text.
        Assert.Equal(2, _log.Captured.Count(e => e.Message.Contains("draw failed")));
        Assert.Equal(1, Logged("3 frames in a row failed to draw"));
    }
}
