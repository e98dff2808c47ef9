namespace Pictavo.Engine.Backend;

/// <summary>
/// What a window does each frame about its display: draw, pause drawing while there is nowhere to draw (minimised,
/// its monitor unplugged), or make the window and its GPU resources anew when the OpenGL context was lost or frames
/// keep failing. The app goes on stepping throughout; each incident is logged once, not once per frame.
/// </summary>
/// <remarks>Decisions only, from what the window observed: the window itself does the drawing and the rebuilding.</remarks>
public sealed class DisplayWatch
{
    public enum Action { Draw, SkipDraw, Recreate }

    /// <summary>Failed frames in a row that count as a broken context.</summary>
    public const int FailedFramesToRecreate = 3;

    /// <summary>Seconds before the first retry of a rebuild that failed; doubled after each failure up to <see cref="MaxRetrySeconds"/>.</summary>
    public const double FirstRetrySeconds = 5;

    public const double MaxRetrySeconds = 60;

    private readonly Logger _log;
    private int _monitors = -1;
    private bool _noArea;
    private int _failedFrames;
    private bool _broken;
    private double _retryAt = double.NegativeInfinity;
    private double _retryDelay = FirstRetrySeconds;

    public DisplayWatch(Logger log) => _log = log;

    /// <summary>Rebuilds done so far (successful or not).</summary>
    public int Recreations { get; private set; }

    /// <summary>
    /// Takes what the window saw before drawing at <paramref name="now"/> seconds: the monitor count, the drawable
    /// size and the context's reset status (0 = fine). A rebuild asked for must be answered with <see cref="Recreated"/>.
    /// </summary>
    public Action BeforeFrame(double now, int monitors, int width, int height, int resetStatus)
    {
        if (monitors != _monitors)
        {
            if (_monitors >= 0) _log.Info($"Display: {monitors} monitor(s) now, {_monitors} before.");
            _monitors = monitors;
        }
        if (resetStatus != 0 && !_broken)
        {
            _broken = true;
            _log.Error($"Display: the OpenGL context was lost (reset status 0x{resetStatus:X4}); the window and its GPU resources are made anew.");
        }
        if (_broken) return now >= _retryAt ? Action.Recreate : Action.SkipDraw;
        bool noArea = width <= 0 || height <= 0;
        if (noArea != _noArea)
        {
            _noArea = noArea;
            if (noArea) _log.Warning("Display: nothing to draw on (the window is minimised or its monitor is gone); drawing pauses, the app goes on.");
            else _log.Info($"Display: drawing again at {width}x{height}.");
        }
        return noArea ? Action.SkipDraw : Action.Draw;
    }

    /// <summary>Takes the outcome of a frame that was drawn: <paramref name="failure"/> is what it threw, if anything.</summary>
    public void AfterFrame(Exception? failure)
    {
        if (failure == null)
        {
            _failedFrames = 0;
            return;
        }
        // The first failure of a run is worth its stack; the ones after it only add noise.
        if (_failedFrames == 0) _log.Exception(failure);
        if (++_failedFrames >= FailedFramesToRecreate && !_broken)
        {
            _broken = true;
            _log.Error($"Display: {_failedFrames} frames in a row failed to draw; the window and its GPU resources are made anew.");
        }
    }

    /// <summary>Takes the outcome of a rebuild at <paramref name="now"/>: <paramref name="failure"/> is what it threw, if anything.</summary>
    public void Recreated(double now, Exception? failure)
    {
        Recreations++;
        if (failure == null)
        {
            _log.Info("Display: the window and its GPU resources were made anew.");
            _broken = false;
            _failedFrames = 0;
            _retryDelay = FirstRetrySeconds;
            _retryAt = double.NegativeInfinity;
            return;
        }
        _log.Error($"Display: the window could not be made anew ({failure.Message}); the app goes on without drawing and tries again in {_retryDelay:0} s.");
        _retryAt = now + _retryDelay;
        _retryDelay = Math.Min(MaxRetrySeconds, _retryDelay * 2);
    }
}
