using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pictavo.Engine.UI;

namespace Pictavo.Engine.Hosting;

/// <summary>
/// A random visitor for a headless engine, as fast as the machine goes on engine time: taps, drags, holds and swipes,
/// moves and tilts the device, lays cards on and off, opens the page view, presses every interface control it can
/// see (so it switches scenes through the menu and the exits), and walks away long enough for the idle reset.
/// Every simulated hour it prints one line of health figures. The same seed gives the same visitor.
/// </summary>
public sealed class SoakRunner
{
    private const float Frame = 1f / 60f;
    private readonly EngineHost _engine;
    private readonly SimulatedInput _input;
    private readonly Random _random;
    private readonly TextWriter _output;
    private readonly Func<long> _eventsFileBytes;
    private int _exceptions, _errors;
    private readonly Dictionary<string, int> _sceneLoads = new(StringComparer.Ordinal);
    private string? _firstFault;

    public SoakRunner(EngineHost engine, int seed, TextWriter output, Func<long>? eventsFileBytes = null)
    {
        _engine = engine;
        _input = engine.SimulatedInput;
        _random = new Random(seed);
        _output = output;
        _eventsFileBytes = eventsFileBytes ?? (() => 0);
    }

    /// <summary>How often each scene was loaded while the visitor played.</summary>
    public IReadOnlyDictionary<string, int> SceneLoads => _sceneLoads;

    /// <summary>Exceptions logged so far.</summary>
    public int Exceptions => _exceptions;

    /// <summary>Errors logged so far.</summary>
    public int Errors => _errors;

    /// <summary>Runs <paramref name="hours"/> of engine time; true when no exception and no error was logged.</summary>
    public bool Run(double hours, double reportEverySeconds = 3600)
    {
        _engine.Log.Logged += Count;
        _engine.SceneLoaded += CountScene;
        try
        {
            double start = _engine.Time.UnscaledTimeAsDouble, end = start + hours * 3600, nextReport = start + reportEverySeconds;
            int reports = 0;
            var visitor = Visit().GetEnumerator();
            while (_engine.Time.UnscaledTimeAsDouble < end && !_engine.QuitRequested)
            {
                visitor.MoveNext();
                _engine.Step(Frame);
                if (_engine.Time.UnscaledTimeAsDouble >= nextReport)
                {
                    reports++;
                    Report(reportEverySeconds * reports, reportEverySeconds);
                    nextReport += reportEverySeconds;
                }
            }
            _input.ReleaseAllTouches();
            // A last, partial period (or a soak shorter than one) reports the time it really ran.
            double elapsed = _engine.Time.UnscaledTimeAsDouble - start;
            if (reports == 0 || elapsed > reportEverySeconds * reports + 1) Report(elapsed, reportEverySeconds);
            _output.WriteLine("soak: scenes loaded " + string.Join(", ", _sceneLoads.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value}")));
            if (_firstFault != null) _output.WriteLine("soak: first fault: " + _firstFault);
            return _exceptions == 0 && _errors == 0;
        }
        finally
        {
            _engine.Log.Logged -= Count;
            _engine.SceneLoaded -= CountScene;
        }
    }

    private void CountScene(Scene scene) => _sceneLoads[scene.Name] = _sceneLoads.GetValueOrDefault(scene.Name) + 1;

    private void Count(LogEntry entry)
    {
        if (entry.Level == LogLevel.Exception) Interlocked.Increment(ref _exceptions);
        else if (entry.Level == LogLevel.Error) Interlocked.Increment(ref _errors);
        else return;
        _firstFault ??= entry.ToString();
    }

    /// <summary>
    /// One line of health figures at <paramref name="elapsedSeconds"/> of the soak, in report periods (simulated hours
    /// in a real soak): a whole number on a period's end, the real fraction for a last, partial one. Memory is read
    /// after a full compacting collection, so it shows what is kept rather than garbage not yet collected.
    /// </summary>
    private void Report(double elapsedSeconds, double periodSeconds)
    {
        var census = ResourceCensus.Take(_engine);
        using var process = Process.GetCurrentProcess();
        var inv = CultureInfo.InvariantCulture;
        double periods = elapsedSeconds / periodSeconds;
        double whole = Math.Round(periods);
        string when = Math.Abs(periods - whole) < 1e-6 ? whole.ToString("0", inv) : periods.ToString("0.00", inv);
        _output.WriteLine(string.Create(inv,
            $"soak hour {when}: scene {_engine.ActiveScene.Name}, frames {_engine.Time.FrameCount}, exceptions {_exceptions}, errors {_errors}, " +
            $"working set {census.WorkingSetMb:F1} MB, managed heap {census.ManagedHeapMb:F1} MB (both after a full collection), " +
            $"handles {process.HandleCount}, events file {_eventsFileBytes() / 1024.0:F1} KB, " +
            $"textures {census.Textures}, meshes {census.Meshes}, sound voices {census.Voices}, threads {census.Threads}, file handles {census.FileHandles}"));
        _output.Flush();
    }

    // ---- the visitor: each step yields once per frame ----

    private IEnumerable<bool> Visit()
    {
        while (true)
        {
            IEnumerable<bool> act = _random.Next(100) switch
            {
                < 4 => Leave(),
                < 22 => PressAControl(),
                < 40 => Tap(RandomPoint()),
                < 52 => Drag(RandomPoint(), RandomPoint(), Seconds(0.1, 0.8)),
                < 58 => Hold(RandomPoint(), Seconds(0.4, 2.5)),
                < 66 => HoldKey(Pick(Key.W, Key.A, Key.S, Key.D, Key.Q, Key.E), Seconds(0.2, 1.2)),
                < 76 => PressKey(Pick(Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5)),
                < 79 => PressKey(Pick(Key.P, Key.Escape, Key.T, Key.Left, Key.Right)),
                < 84 => Scroll(),
                < 88 => Idle(Seconds(31, 40)),
                _ => Idle(Seconds(0.2, 3)),
            };
            foreach (var frame in act) yield return frame;
        }
    }

    private double Seconds(double min, double max) => min + _random.NextDouble() * (max - min);

    private Key Pick(params Key[] keys) => keys[_random.Next(keys.Length)];

    private Vector2 RandomPoint() => new(_random.Next(_engine.Screen.Width), _random.Next(_engine.Screen.Height));

    private IEnumerable<bool> Frames(double seconds)
    {
        double until = _engine.Time.UnscaledTimeAsDouble + seconds;
        do yield return true;
        while (_engine.Time.UnscaledTimeAsDouble < until);
    }

    private IEnumerable<bool> Idle(double seconds) => Frames(seconds);

    private IEnumerable<bool> Tap(Vector2 at)
    {
        _input.SetTouch(0, at);
        yield return true;
        _input.ReleaseTouch(0);
        yield return true;
    }

    private IEnumerable<bool> Hold(Vector2 at, double seconds)
    {
        _input.SetTouch(0, at);
        foreach (var f in Frames(seconds)) yield return f;
        _input.ReleaseTouch(0);
        yield return true;
    }

    private IEnumerable<bool> Drag(Vector2 from, Vector2 to, double seconds)
    {
        double start = _engine.Time.UnscaledTimeAsDouble;
        // Now and then a second finger mirrors the first, for turns and pinches.
        bool twoFingers = _random.Next(4) == 0;
        var centre = new Vector2(_engine.Screen.Width / 2f, _engine.Screen.Height / 2f);
        while (true)
        {
            float t = (float)Math.Clamp((_engine.Time.UnscaledTimeAsDouble - start) / seconds, 0, 1);
            var at = Vector2.Lerp(from, to, t);
            _input.SetTouch(0, at);
            if (twoFingers) _input.SetTouch(1, 2 * centre - at);
            yield return true;
            if (t >= 1) break;
        }
        _input.ReleaseAllTouches();
        yield return true;
    }

    private IEnumerable<bool> HoldKey(Key key, double seconds)
    {
        _input.HoldKey(key);
        foreach (var f in Frames(seconds)) yield return f;
        _input.ReleaseKey(key);
        yield return true;
    }

    private IEnumerable<bool> PressKey(Key key)
    {
        _input.PressKey(key);
        yield return true;
        yield return true;
    }

    private IEnumerable<bool> Scroll()
    {
        _input.Scroll(_random.Next(2) == 0 ? 1 : -1);
        yield return true;
    }

    /// <summary>Leaves the demo through its exit and confirmation, as a visitor who is done does.</summary>
    private IEnumerable<bool> Leave()
    {
        foreach (var f in TapControl("ExitButton")) yield return f;
        foreach (var f in Frames(0.6)) yield return f;
        foreach (var f in TapControl("ExitYes")) yield return f;
    }

    private IEnumerable<bool> TapControl(string name)
    {
        var control = _engine.FindObjectsOfType<Selectable>().FirstOrDefault(s => s.SceneObject.Name == name && s.IsActiveAndEnabled && s.IsInteractable);
        if (control?.GetComponent<RectTransform>() is not { } rect) return [];
        var centre = rect.ScreenRect.Center;
        return Tap(new Vector2(centre.X, _engine.Screen.Height - centre.Y));
    }

    /// <summary>Taps the centre of a random control that a visitor could press now; a random tap when there is none.</summary>
    private IEnumerable<bool> PressAControl()
    {
        var screen = new Rect(0, 0, _engine.Screen.Width, _engine.Screen.Height);
        var controls = _engine.FindObjectsOfType<Selectable>()
            .Where(s => s.IsActiveAndEnabled && s.IsInteractable && s.GetComponent<RectTransform>() is { } r && screen.Contains(r.ScreenRect.Center))
            .OrderBy(s => s.SceneObject.Name, StringComparer.Ordinal)
            .ToArray();
        if (controls.Length == 0) return Tap(RandomPoint());
        var centre = controls[_random.Next(controls.Length)].GetComponent<RectTransform>()!.ScreenRect.Center;
        return Tap(new Vector2(centre.X, _engine.Screen.Height - centre.Y));
    }
}
