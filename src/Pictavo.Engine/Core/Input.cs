using System.Numerics;

namespace Pictavo.Engine;

/// <summary>
/// The input of one frame: touches, mouse, keys and accelerometer. Positions are pixels from the
/// bottom-left of the screen.
/// </summary>
/// <remarks>
/// On a desktop the left mouse button is finger 0. A second finger is simulated for turn and pinch: while
/// Ctrl is held at the press, finger 1 mirrors finger 0 around the press point. The right and middle buttons
/// and the wheel make no touches (they move the AR device).
/// </remarks>
public sealed class Input
{
    private readonly Screen _screen;
    private readonly RawInputState _raw = new();
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _now = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _up = [];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly Dictionary<int, Touch> _previous = [];
    private readonly List<Touch> _touches = [];
    private Vector2? _mirrorPivot;
    private Vector2 _mousePosition;

    internal Input(Screen screen) => _screen = screen;

    private readonly RawInputState _injectedRaw = new();

    /// <summary>The raw device source; tests use <see cref="SimulatedInput"/>.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>
    /// Input laid over the device's (scripts in a window): its keys add to the device's, and while it
    /// holds a touch or a mouse button its pointer replaces the device's.
    /// </summary>
    public IInputSource? Injected { get; set; }

    /// <summary>Gives the accelerometer when no raw value is reported (the AR device sets it).</summary>
    public Func<Vector3>? AccelerometerProvider { get; set; }

    public ListView<Touch> Touches => new(_touches);
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    public Vector2 MousePosition => _mousePosition;
    public Vector2 MouseDelta { get; private set; }
    public float MouseScrollDelta { get; private set; }
    public bool GetMouseButton(MouseButton b) => _mouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouseDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => _mouseUp[(int)b];

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);
    public bool AnyKeyDown => _down.Count > 0 || _mouseDown.Any(b => b);

    /// <summary>Text typed this frame.</summary>
    public string InputString { get; private set; } = "";

    /// <summary>Full paths of the files dropped onto the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _raw.DroppedFiles;

    /// <summary>Acceleration in g, device axes; (0, 0, -1) for a device lying face up and still.</summary>
    public Vector3 Acceleration { get; private set; } = new(0, 0, -1);

    public bool CtrlHeld => _held.Contains(Key.LeftControl) || _held.Contains(Key.RightControl);
    public bool ShiftHeld => _held.Contains(Key.LeftShift) || _held.Contains(Key.RightShift);

    /// <summary>Set by the interface toolkit when the pointer is over a blocking interface element.</summary>
    public bool PointerOverInterface { get; set; }

    /// <summary>
    /// A drop in g of every acceleration component for one frame when pointer, key or wheel input arrives, so
    /// a visitor who works the screen of a device lying still counts as moving it. 0 (the default) leaves the
    /// accelerometer alone. A jolted frame is followed by a plain one, so held input keeps registering.
    /// </summary>
    public float ActivityJolt { get; set; }

    /// <summary>Ignore the device's own input (the window's mouse and keys); injected input still arrives.</summary>
    public bool IgnoreDevice { get; set; }

    private bool _joltedLastFrame;
    private bool _activityNoted;

    /// <summary>
    /// Counts as input for the jolt at the next frame that may jolt: a control pressed or a card laid on the
    /// visitor's behalf (scripts, shortcuts), which never passes the pointer or keys.
    /// </summary>
    public void NoteActivity() => _activityNoted = true;

    internal void Snapshot()
    {
        _raw.Wheel = 0;
        _raw.TypedText = "";
        _raw.DroppedFiles.Clear();
        _raw.KeysPressed.Clear();
        if (IgnoreDevice) Quiet(_raw);
        else Source?.Poll(_raw);
        if (Injected != null && Injected != Source) MergeInjected();

        _down.Clear();
        _up.Clear();
        // A key tapped between two frames is held for this one frame: down now, up in the next.
        _now.Clear();
        _now.UnionWith(_raw.KeysHeld);
        _now.UnionWith(_raw.KeysPressed);
        foreach (var k in _now)
            if (!_held.Contains(k)) _down.Add(k);
        // Released and pressed again between two frames: a second press.
        _down.UnionWith(_raw.KeysPressed);
        foreach (var k in _held)
            if (!_now.Contains(k)) _up.Add(k);
        _held.Clear();
        _held.UnionWith(_now);

        for (int i = 0; i < 3; i++)
        {
            bool now = _raw.MouseButtons[i];
            _mouseDown[i] = now && !_mouseHeld[i];
            _mouseUp[i] = !now && _mouseHeld[i];
            _mouseHeld[i] = now;
        }
        var mouse = FromTopLeft(_raw.MousePosition);
        MouseDelta = mouse - _mousePosition;
        _mousePosition = mouse;
        MouseScrollDelta = _raw.Wheel;
        InputString = _raw.TypedText;
        Acceleration = _raw.Accelerometer ?? AccelerometerProvider?.Invoke() ?? new Vector3(0, 0, -1);

        BuildTouches();
        bool jolt = ActivityJolt > 0 && !_joltedLastFrame && (_activityNoted || HadActivity());
        if (jolt)
        {
            Acceleration -= new Vector3(ActivityJolt);
            _activityNoted = false;
        }
        _joltedLastFrame = jolt;
    }

    private bool HadActivity() =>
        _held.Count > 0 || _up.Count > 0 || _mouseHeld.Any(b => b) || _mouseUp.Any(b => b) ||
        MouseDelta != Vector2.Zero || MouseScrollDelta != 0 || _touches.Count > 0;

    private static void Quiet(RawInputState raw)
    {
        raw.KeysHeld.Clear();
        Array.Clear(raw.MouseButtons);
        raw.TouchPoints.Clear();
    }

    private void MergeInjected()
    {
        _injectedRaw.Wheel = 0;
        _injectedRaw.TypedText = "";
        _injectedRaw.DroppedFiles.Clear();
        _injectedRaw.KeysPressed.Clear();
        Injected!.Poll(_injectedRaw);
        _raw.DroppedFiles.AddRange(_injectedRaw.DroppedFiles);
        _raw.KeysHeld.UnionWith(_injectedRaw.KeysHeld);
        _raw.KeysPressed.AddRange(_injectedRaw.KeysPressed);
        _raw.Wheel += _injectedRaw.Wheel;
        _raw.TypedText += _injectedRaw.TypedText;
        if (_injectedRaw.Accelerometer is { } a) _raw.Accelerometer = a;
        bool pointer = _injectedRaw.TouchPoints.Count > 0 || _injectedRaw.MouseButtons.Any(b => b);
        if (!pointer) return;
        _raw.MousePosition = _injectedRaw.MousePosition;
        for (int i = 0; i < 3; i++) _raw.MouseButtons[i] = _injectedRaw.MouseButtons[i];
        _raw.TouchPoints.Clear();
        _raw.TouchPoints.AddRange(_injectedRaw.TouchPoints);
    }

    private Vector2 FromTopLeft(Vector2 p) => new(p.X, _screen.Height - p.Y);

    private readonly List<(int Id, Vector2 Position)> _current = new(2);
    private readonly HashSet<int> _seen = [];

    private void BuildTouches()
    {
        var current = _current;
        current.Clear();
        if (_raw.TouchPoints.Count > 0)
        {
            foreach (var t in _raw.TouchPoints) current.Add((t.Id, FromTopLeft(t.Position)));
            _mirrorPivot = null;
        }
        else if (_mouseHeld[0])
        {
            if (_mouseDown[0]) _mirrorPivot = CtrlHeld ? _mousePosition : null;
            current.Add((0, _mousePosition));
            if (_mirrorPivot is { } pivot) current.Add((1, 2 * pivot - _mousePosition));
        }
        else
        {
            _mirrorPivot = null;
        }

        _touches.Clear();
        var seen = _seen;
        seen.Clear();
        foreach (var (id, pos) in current)
        {
            seen.Add(id);
            Touch t;
            if (_previous.TryGetValue(id, out var prev) && prev.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                var delta = pos - prev.Position;
                t = new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, prev.StartPosition);
            }
            else
            {
                t = new Touch(id, pos, Vector2.Zero, TouchPhase.Began, pos);
            }
            _touches.Add(t);
        }
        foreach (var (id, prev) in _previous)
        {
            if (seen.Contains(id) || prev.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            _touches.Add(new Touch(id, prev.Position, Vector2.Zero, TouchPhase.Ended, prev.StartPosition));
        }
        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
        _previous.Clear();
        foreach (var t in _touches) _previous[t.FingerId] = t;
    }
}

/// <summary>An input source for headless runs and tests: set the state, then step the engine.</summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly RawInputState _state = new();
    private readonly HashSet<Key> _pressOnce = [];
    private readonly HashSet<Key> _releaseNext = [];
    private readonly List<string> _dropped = [];
    private float _wheel;
    private string _typed = "";

    /// <summary>Mouse position in pixels from the top-left.</summary>
    public Vector2 MousePosition { get => _state.MousePosition; set => _state.MousePosition = value; }

    public Vector3? Accelerometer { get => _state.Accelerometer; set => _state.Accelerometer = value; }

    public void SetMouseButton(MouseButton button, bool held) => _state.MouseButtons[(int)button] = held;

    /// <summary>Holds a key until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key) => _state.KeysHeld.Add(key);

    public void ReleaseKey(Key key) => _state.KeysHeld.Remove(key);

    /// <summary>The key goes down in the next frame and up in the frame after.</summary>
    public void PressKey(Key key) => _pressOnce.Add(key);

    public void Scroll(float amount) => _wheel += amount;

    public void Type(string text) => _typed += text;

    /// <summary>Drops files onto the window in the next frame.</summary>
    public void DropFiles(params string[] paths) => _dropped.AddRange(paths);

    /// <summary>Puts finger <paramref name="id"/> at a position in pixels from the top-left.</summary>
    public void SetTouch(int id, Vector2 topLeftPosition)
    {
        _state.TouchPoints.RemoveAll(t => t.Id == id);
        _state.TouchPoints.Add(new RawTouchPoint(id, topLeftPosition));
    }

    public void ReleaseTouch(int id) => _state.TouchPoints.RemoveAll(t => t.Id == id);

    public void ReleaseAllTouches() => _state.TouchPoints.Clear();

    void IInputSource.Poll(RawInputState state)
    {
        foreach (var k in _releaseNext) _state.KeysHeld.Remove(k);
        _releaseNext.Clear();
        foreach (var k in _pressOnce)
        {
            if (_state.KeysHeld.Add(k)) _releaseNext.Add(k);
        }
        _pressOnce.Clear();

        state.MousePosition = _state.MousePosition;
        for (int i = 0; i < 3; i++) state.MouseButtons[i] = _state.MouseButtons[i];
        state.Wheel = _wheel;
        _wheel = 0;
        state.TypedText = _typed;
        _typed = "";
        state.KeysHeld.Clear();
        state.KeysHeld.UnionWith(_state.KeysHeld);
        state.TouchPoints.Clear();
        state.TouchPoints.AddRange(_state.TouchPoints);
        state.Accelerometer = _state.Accelerometer;
        state.DroppedFiles.Clear();
        state.DroppedFiles.AddRange(_dropped);
        _dropped.Clear();
    }
}
