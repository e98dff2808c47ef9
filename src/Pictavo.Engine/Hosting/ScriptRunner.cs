using System.Globalization;
using System.Numerics;
using System.Text;
using Pictavo.Engine.Backend;

namespace Pictavo.Engine.Hosting;

/// <summary>A script command: yields true to wait one frame; throws <see cref="ScriptException"/> when it cannot be done.</summary>
public delegate IEnumerator<bool> ScriptCommand(ScriptContext context, IReadOnlyList<string> args);

/// <summary>A command that cannot be done; the message is the reason shown to the operator.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>Lets an engine module add its own script commands (for example "aim" or "screenshot").</summary>
public interface IScriptCommandProvider
{
    void RegisterScriptCommands(ScriptCommandTable table);
}

public sealed class ScriptCommandTable
{
    private readonly Dictionary<string, ScriptCommand> _commands = new(StringComparer.OrdinalIgnoreCase);

    public void Register(string name, ScriptCommand command) => _commands[name] = command;

    public bool TryGet(string name, out ScriptCommand command) => _commands.TryGetValue(name, out command!);

    public IEnumerable<string> Names => _commands.Keys;
}

/// <summary>What a running command can reach.</summary>
public sealed class ScriptContext
{
    internal ScriptContext(EngineHost engine, SimulatedInput input, string baseFolder)
    {
        Engine = engine;
        Input = input;
        BaseFolder = baseFolder;
    }

    public EngineHost Engine { get; }

    /// <summary>The input the script injects (touches from the top-left in pixels, keys).</summary>
    public SimulatedInput Input { get; }

    /// <summary>Relative file names in a script resolve against the script's folder.</summary>
    public string BaseFolder { get; }

    public string ResolvePath(string path) => Path.IsPathRooted(path) ? path : Path.GetFullPath(Path.Combine(BaseFolder, path));

    public static float Number(IReadOnlyList<string> args, int index, string what)
    {
        if (index >= args.Count) throw new ScriptException($"missing {what}");
        if (!float.TryParse(args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new ScriptException($"{what} '{args[index]}' is not a number");
        return v;
    }

    /// <summary>
    /// The one object of that name, active or not, in every loaded scene; none or several fail the command, as the
    /// script vocabulary asks of every object name.
    /// </summary>
    public static SceneObject UniqueObject(EngineHost engine, string name)
    {
        SceneObject? found = null;
        int count = 0;
        foreach (var scene in engine.LoadedScenes)
            foreach (var o in scene.AllObjects())
                if (o.Name == name && o.IsAlive) { found ??= o; count++; }
        return count switch
        {
            0 => throw new ScriptException($"no object named '{name}'"),
            1 => found!,
            _ => throw new ScriptException($"{count} objects are named '{name}'"),
        };
    }

    /// <summary>A command that does its work at once and takes no frame.</summary>
    public static IEnumerator<bool> Once(Action action)
    {
        action();
        yield break;
    }

    /// <summary>Waits <paramref name="seconds"/> of unscaled engine time.</summary>
    public IEnumerator<bool> WaitSeconds(double seconds)
    {
        double end = Engine.Time.UnscaledTimeAsDouble + seconds;
        while (Engine.Time.UnscaledTimeAsDouble + 1e-6 < end) yield return true;
    }
}

/// <summary>
/// Runs a script of visitor actions and checks, one command per line, "#" starts a comment.
/// Driven by the host: <see cref="BeforeFrame"/> runs before each engine step.
/// </summary>
public sealed class ScriptRunner : IDisposable
{
    public enum RunState { Running, Done, Failed }

    private readonly string _name;
    private readonly List<(int Line, string Text)> _lines = [];
    private readonly ScriptCommandTable _table = new();
    private readonly ScriptContext _context;
    private readonly List<string> _logged = [];
    private readonly object _logGate = new();
    private int _next;
    private IEnumerator<bool>? _current;
    private (int Line, string Text) _currentLine;

    public ScriptRunner(EngineHost engine, string text, string name, string baseFolder, SimulatedInput input)
    {
        _name = name;
        var all = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < all.Length; i++)
        {
            string line = all[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            if (!string.IsNullOrWhiteSpace(line)) _lines.Add((i + 1, line.Trim()));
        }
        _context = new ScriptContext(engine, input, baseFolder);
        // Only expect-log reads the log (in any case, as every command), and a long script without it would keep every
        // line of the run.
        if (_lines.Exists(l => l.Text.StartsWith("expect-log", StringComparison.OrdinalIgnoreCase))) engine.Log.Logged += OnLogged;
        RegisterBuiltIns();
        RegisterProviders();
    }

    // Scenes may add modules with commands after the script started, so unknown verbs look again.
    private void RegisterProviders()
    {
        foreach (var provider in _context.Engine.Modules.OfType<IScriptCommandProvider>()) provider.RegisterScriptCommands(_table);
    }

    /// <summary>Reads a script file; relative paths in it resolve against its folder.</summary>
    public static ScriptRunner FromFile(EngineHost engine, string path, SimulatedInput input)
    {
        string full = Path.GetFullPath(path);
        return new ScriptRunner(engine, File.ReadAllText(full), Path.GetFileName(full), Path.GetDirectoryName(full)!, input);
    }

    public RunState State { get; private set; } = RunState.Running;

    /// <summary>One line naming the script line that failed and why.</summary>
    public string? FailureReason { get; private set; }

    public ScriptCommandTable Commands => _table;

    public void BeforeFrame()
    {
        // Commands that finish without waiting run in the same frame, in order.
        for (int guard = 0; State == RunState.Running && guard < 10_000; guard++)
        {
            if (_current == null)
            {
                if (_next >= _lines.Count)
                {
                    State = RunState.Done;
                    return;
                }
                _currentLine = _lines[_next++];
                var tokens = Tokenize(_currentLine.Text);
                if (!_table.TryGet(tokens[0], out var command))
                {
                    RegisterProviders();
                    if (!_table.TryGet(tokens[0], out command))
                    {
                        Fail(_currentLine.Line, _currentLine.Text, $"unknown command '{tokens[0]}'");
                        return;
                    }
                }
                try { _current = command(_context, tokens.Skip(1).ToArray()); }
                catch (ScriptException e) { Fail(_currentLine.Line, _currentLine.Text, e.Message); return; }
            }
            bool waiting;
            try { waiting = _current.MoveNext(); }
            catch (ScriptException e) { Fail(_currentLine.Line, _currentLine.Text, e.Message); return; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                Fail(_currentLine.Line, _currentLine.Text, e.Message);
                return;
            }
            if (waiting) return;
            _current.Dispose();
            _current = null;
        }
    }

    private void Fail(int line, string text, string reason)
    {
        if (State == RunState.Failed) return;
        State = RunState.Failed;
        FailureReason = $"{_name}:{line}: {text}: {reason}";
        _context.Input.ReleaseAllTouches();
        _context.Input.SetMouseButton(MouseButton.Left, false);
    }

    private void OnLogged(LogEntry entry)
    {
        lock (_logGate) _logged.Add(entry.Message);
    }

    /// <summary>Waits until a line containing <paramref name="text"/> was logged since the last match.</summary>
    private IEnumerator<bool> ExpectLog(string text, double seconds)
    {
        double end = _context.Engine.Time.UnscaledTimeAsDouble + seconds;
        while (true)
        {
            lock (_logGate)
            {
                for (int i = 0; i < _logged.Count; i++)
                {
                    if (!_logged[i].Contains(text, StringComparison.Ordinal)) continue;
                    // Lines up to a match are never looked at again.
                    _logged.RemoveRange(0, i + 1);
                    yield break;
                }
            }
            if (_context.Engine.Time.UnscaledTimeAsDouble >= end)
                throw new ScriptException($"no log line containing \"{text}\" within {seconds.ToString(CultureInfo.InvariantCulture)} s");
            yield return true;
        }
    }

    private void RegisterBuiltIns()
    {
        _table.Register("wait", (c, a) => c.WaitSeconds(ScriptContext.Number(a, 0, "seconds")));
        _table.Register("frames", (c, a) => Frames((int)ScriptContext.Number(a, 0, "frame count")));
        _table.Register("tap", (c, a) => Hold(c, new Vector2(ScriptContext.Number(a, 0, "x"), ScriptContext.Number(a, 1, "y")), 0));
        _table.Register("hold", (c, a) => Hold(c, new Vector2(ScriptContext.Number(a, 0, "x"), ScriptContext.Number(a, 1, "y")), ScriptContext.Number(a, 2, "seconds")));
        _table.Register("drag", (c, a) => Drag(c,
            new Vector2(ScriptContext.Number(a, 0, "x1"), ScriptContext.Number(a, 1, "y1")),
            new Vector2(ScriptContext.Number(a, 2, "x2"), ScriptContext.Number(a, 3, "y2")),
            ScriptContext.Number(a, 4, "seconds")));
        _table.Register("key", (c, a) => PressKey(c, a.Count > 0 ? a[0] : throw new ScriptException("missing key name")));
        _table.Register("expect-log", (c, a) =>
        {
            if (a.Count == 0) throw new ScriptException("missing text");
            double seconds = 10;
            var words = a.ToList();
            if (words.Count > 1 && double.TryParse(words[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s))
            {
                seconds = s;
                words.RemoveAt(words.Count - 1);
            }
            return ExpectLog(string.Join(' ', words), seconds);
        });
        _table.Register("sleep", (c, a) => ScriptContext.Once(() => Thread.Sleep(TimeSpan.FromSeconds(RealSeconds(a)))));
        _table.Register("display-fault", (c, a) => ScriptContext.Once(() => ForceDisplayFault(c.Engine, a)));
    }

    // Real time, not engine time: nothing steps meanwhile, so a run killed during it is killed at this line.
    private static double RealSeconds(IReadOnlyList<string> args)
    {
        double seconds = ScriptContext.Number(args, 0, "seconds");
        return seconds >= 0 ? seconds : throw new ScriptException($"seconds '{args[0]}' is negative");
    }

    private static void ForceDisplayFault(EngineHost engine, IReadOnlyList<string> args)
    {
        var fault = args.Count == 0 ? throw new ScriptException("missing fault: lost-context, failing-frames or failing-rebuild") : args[0].ToLowerInvariant() switch
        {
            "lost-context" => DisplayFault.LostContext,
            "failing-frames" => DisplayFault.FailingFrames,
            "failing-rebuild" => DisplayFault.FailingRebuild,
            _ => throw new ScriptException($"unknown fault '{args[0]}': lost-context, failing-frames or failing-rebuild"),
        };
        if (engine.Backend is not IDisplayFaults window) throw new ScriptException("there is no window to fail (a headless run draws nothing)");
        window.Force(fault);
    }

    private static IEnumerator<bool> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return true;
    }

    private static IEnumerator<bool> Hold(ScriptContext c, Vector2 at, double seconds)
    {
        c.Input.SetTouch(0, at);
        yield return true;
        var wait = c.WaitSeconds(seconds);
        while (wait.MoveNext()) yield return true;
        c.Input.ReleaseTouch(0);
        yield return true;
    }

    private static IEnumerator<bool> Drag(ScriptContext c, Vector2 from, Vector2 to, double seconds)
    {
        c.Input.SetTouch(0, from);
        yield return true;
        double start = c.Engine.Time.UnscaledTimeAsDouble;
        while (true)
        {
            double t = seconds <= 0 ? 1 : Math.Clamp((c.Engine.Time.UnscaledTimeAsDouble - start) / seconds, 0, 1);
            c.Input.SetTouch(0, Vector2.Lerp(from, to, (float)t));
            yield return true;
            if (t >= 1) break;
        }
        c.Input.ReleaseTouch(0);
        yield return true;
    }

    private static IEnumerator<bool> PressKey(ScriptContext c, string name)
    {
        c.Input.PressKey(ParseKey(name));
        yield return true;
        yield return true;
    }

    public static Key ParseKey(string name)
    {
        if (name.Length == 1 && char.IsDigit(name[0])) return Key.Alpha0 + (name[0] - '0');
        if (name.Length == 1 && char.IsAsciiLetter(name[0])) return Key.A + (char.ToUpperInvariant(name[0]) - 'A');
        string n = name.ToLowerInvariant() switch
        {
            "esc" => "Escape",
            "return" => "Enter",
            "ctrl" or "control" => "LeftControl",
            "shift" => "LeftShift",
            "alt" => "LeftAlt",
            _ => name,
        };
        return Enum.TryParse<Key>(n, ignoreCase: true, out var key) && key != Key.None
            ? key
            : throw new ScriptException($"unknown key '{name}'");
    }

    /// <summary>Splits on blanks; "double quotes" keep blanks inside one argument.</summary>
    public static List<string> Tokenize(string line)
    {
        var tokens = new List<string>();
        var current = new StringBuilder();
        bool quoted = false, any = false;
        foreach (char ch in line)
        {
            if (ch == '"') { quoted = !quoted; any = true; continue; }
            if (!quoted && char.IsWhiteSpace(ch))
            {
                if (any) tokens.Add(current.ToString());
                current.Clear();
                any = false;
                continue;
            }
            current.Append(ch);
            any = true;
        }
        if (any) tokens.Add(current.ToString());
        return tokens;
    }

    public void Dispose() => _context.Engine.Log.Logged -= OnLogged;
}
