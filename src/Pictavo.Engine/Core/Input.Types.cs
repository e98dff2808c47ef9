using System.Numerics;

namespace Pictavo.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame. Positions are pixels from the bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, Vector2 StartPosition);

/// <summary>Keys the app reads.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Space, Enter, Tab, Backspace, Delete, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>A raw finger position from a touch screen or a test: pixels from the top-left.</summary>
public readonly record struct RawTouchPoint(int Id, Vector2 Position);

/// <summary>The device state the backend reports each frame, before the engine interprets it.</summary>
public sealed class RawInputState
{
    /// <summary>Mouse position in pixels from the top-left of the window.</summary>
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    public float Wheel;
    public readonly HashSet<Key> KeysHeld = [];

    /// <summary>
    /// Keys pressed since the last poll, each press once, also those released again before the poll (a window's
    /// event queue). A pressed key counts as held for the frame that sees the press.
    /// </summary>
    public readonly List<Key> KeysPressed = [];

    /// <summary>Text typed this frame (for text fields).</summary>
    public string TypedText = "";

    /// <summary>Touch-screen points; when any are present they replace the mouse as fingers.</summary>
    public readonly List<RawTouchPoint> TouchPoints = [];

    /// <summary>Overrides the derived accelerometer when set (tests, a real sensor).</summary>
    public Vector3? Accelerometer;

    /// <summary>Full paths of files dropped onto the window this frame.</summary>
    public readonly List<string> DroppedFiles = [];
}

/// <summary>Where the engine takes the raw device state from at the start of each frame.</summary>
public interface IInputSource
{
    void Poll(RawInputState state);
}
