namespace Pictavo.Engine.Backend;

/// <summary>
/// What kiosk mode decides each frame from the input alone: hide the mouse cursor once it has rested for
/// <see cref="CursorHideSeconds"/>, show it again on movement, and quit only on the operator's chord Ctrl+Alt+Q.
/// Closing the window (its close button, Alt+F4) is not an input here: kiosk mode ignores it.
/// </summary>
public sealed class KioskGuard
{
    public const double CursorHideSeconds = 3;

    private double _lastActivity;
    private bool _started;

    public bool CursorHidden { get; private set; }

    /// <summary>Takes one frame's input at <paramref name="now"/> seconds; true when the operator asked to quit.</summary>
    public bool Update(double now, bool pointerActive, bool ctrlHeld, bool altHeld, bool qPressed)
    {
        if (!_started || pointerActive)
        {
            _started = true;
            _lastActivity = now;
        }
        CursorHidden = now - _lastActivity >= CursorHideSeconds;
        return ctrlHeld && altHeld && qPressed;
    }
}
