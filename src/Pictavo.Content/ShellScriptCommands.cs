/*
 * Drives the shell from test scripts and checks its scene, texts, controls, stored settings and
 * analytics events. RegisterScriptCommands binds each command name to a handler returning an
 * IEnumerator<bool>, which yields true while it has to wait, ends on success and throws
 * ScriptException on failure. Waiting checks run through Until or a similar loop in ExpectEvent;
 * one-shot commands go through ScriptContext.Once. Changes to settings are flushed at once, so a
 * following check can read them back from disk. The event position is the one piece of state kept
 * between commands, which makes the order of expect-event commands matter.
 */
using System.Globalization;
using System.Text.Json;
using Pictavo.App.Analytics;
using Pictavo.App.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.UI;
using Pictavo.Platform.Analytics;
using Pictavo.Platform.Localisation;

namespace Pictavo.Content;

/// <summary>
/// Script commands of the app shell, for every scene: scene, expect-scene, idle, language, expect-text,
/// expect-setting, setting, expect-interactable and expect-event.
/// </summary>
public sealed class ShellScriptCommands(EngineHost engine) : IEngineModule<ShellScriptCommands>, IScriptCommandProvider
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// Byte offset in the events file just after the last matched line. It moves only on a match,
    /// so successive expect-event commands must name events in the order they were written, and
    /// events passed over by a match cannot be found later. It starts at 0, so the first command
    /// also sees events already in the file.
    /// </summary>
    private long _eventCursor;

    static ShellScriptCommands IEngineModule<ShellScriptCommands>.Create(EngineHost engine) => new(engine);

    public void RegisterScriptCommands(ScriptCommandTable table)
    {
        table.Register("scene", (c, a) => LoadScene(Arg(a, 0, "scene name")));
        table.Register("expect-scene", (c, a) =>
        {
            string name = Arg(a, 0, "scene name");
            // Arguments are read before the wait begins, so a missing name fails at once instead
            // of after the timeout. The second text function is called only on failure and so
            // reports the scene active at that moment.
            return Until(c, Seconds(a, 1), () => engine.ActiveScene.Name == name, () => $"the active scene is '{engine.ActiveScene.Name}'");
        });
        table.Register("idle", (c, a) => Idle(c, ScriptContext.Number(a, 0, "seconds")));
        table.Register("language", (c, a) => ScriptContext.Once(() => SwitchLanguage(Arg(a, 0, "language code"))));
        table.Register("expect-text", (c, a) =>
        {
            string name = Arg(a, 0, "object name");
            string want = Arg(a, 1, "text");
            return Until(c, Seconds(a, 2), () => Shown(name) == want, () => $"'{name}' shows \"{Shown(name)}\"");
        });
        // Checks once, without waiting. A control counts as interactable only if its object is
        // active in the hierarchy too, so a button under a hidden panel satisfies "no".
        table.Register("expect-interactable", (c, a) => ScriptContext.Once(() =>
        {
            string name = Arg(a, 0, "object name");
            bool want = YesNo(a, 1);
            var control = Objects.Named(name).GetComponent<Selectable>() ?? throw new ScriptException($"'{name}' is not an interface control");
            bool now = control.SceneObject.ActiveInHierarchy && control.IsInteractable;
            if (now != want) throw new ScriptException($"'{name}' is {(now ? "" : "not ")}interactable");
        }));
        table.Register("setting", (c, a) => ScriptContext.Once(() => Setting(a)));
        table.Register("expect-setting", (c, a) => ExpectSetting(c, a));
        table.Register("expect-event", (c, a) => ExpectEvent(c, a));
    }

    private ObjectScriptCommands Objects => engine.GetOrAddModule<ObjectScriptCommands>();

    private static string Arg(IReadOnlyList<string> a, int i, string what) => i < a.Count ? a[i] : throw new ScriptException($"missing {what}");

    /// <summary>
    /// A missing word and any other word, "Yes" included, end in the same error, as the match is
    /// case-sensitive.
    /// </summary>
    private static bool YesNo(IReadOnlyList<string> a, int i) => (i < a.Count ? a[i] : "") switch
    {
        "yes" => true,
        "no" => false,
        _ => throw new ScriptException("missing 'yes' or 'no'"),
    };

    /// <summary>
    /// A timeout left out means 10 seconds.
    /// </summary>
    private static double Seconds(IReadOnlyList<string> a, int i) => i < a.Count ? ScriptContext.Number(a, i, "seconds") : 10;

    /// <summary>
    /// Polls the condition once per resume until it holds or the time is up. An exception thrown by
    /// the condition itself ends the wait immediately, as nothing here catches it.
    /// </summary>
    private IEnumerator<bool> Until(ScriptContext c, double seconds, Func<bool> done, Func<string> found)
    {
        // Unscaled time keeps the timeout running even when the game's time scale is zero.
        double end = engine.Time.UnscaledTimeAsDouble + seconds;
        while (true)
        {
            // The condition is tested before the deadline, so a timeout of 0 still gives it one
            // try and a success on the last poll counts.
            if (done()) yield break;
            if (engine.Time.UnscaledTimeAsDouble >= end)
                throw new ScriptException($"not within {seconds.ToString("0.###", Inv)} s: {found()}");
            yield return true;
        }
    }

    private IEnumerator<bool> LoadScene(string name)
    {
        // Checked before loading so that a mistyped name is answered with the list of registered
        // scenes.
        if (!engine.SceneRegistry.Contains(name))
            throw new ScriptException($"no scene named '{name}' (known: {string.Join(", ", engine.SceneRegistry.Builders.Select(b => b.Name))})");
        var op = engine.LoadSceneAsync(name);
        while (!op.IsDone) yield return true;
    }

    /// <summary>No input at all, the window's own included, for <paramref name="seconds"/> of engine time.</summary>
    private IEnumerator<bool> Idle(ScriptContext c, double seconds)
    {
        // Held touches and the left button are let go first; otherwise a press begun by an earlier
        // command would last through the idle time.
        c.Input.ReleaseAllTouches();
        c.Input.SetMouseButton(MouseButton.Left, false);
        engine.Input.IgnoreDevice = true;
        try
        {
            // This wait follows scaled game time, unlike the timeouts. The small tolerance absorbs
            // rounding in summed frame times: if 60 steps of 1/60 s add up to a hair under 1, the
            // wait still ends there instead of taking one more frame.
            double end = engine.Time.TimeAsDouble + seconds;
            while (engine.Time.TimeAsDouble + 1e-6 < end) yield return true;
        }
        finally
        {
            // Runs on normal completion and also when the enumerator is disposed in mid-wait, so
            // device input does not stay ignored.
            engine.Input.IgnoreDevice = false;
        }
    }

    /// <summary>As the menu's language buttons do; outside the menu the same steps without its localiser.</summary>
    private void SwitchLanguage(string code)
    {
        // The code is resolved before anything is changed, so an unknown language leaves the
        // settings and texts as they were.
        var language = LanguageSelector.FromCode(code) ?? throw new ScriptException($"unknown language '{code}' (known: {string.Join(", ", LocalisationService.Languages)})");
        if (engine.FindObjectOfType<LanguageSelector>() is { } selector)
        {
            selector.SwitchLanguageGUI(language);
            return;
        }
        AnalyticsManager.SetUserProperty("language", code);
        engine.GetOrAddModule<LocalisationService>().SwitchLanguage(code);
        engine.StoredSettings.SetString(Localised.LanguageKey, code);
        engine.StoredSettings.Flush();
    }

    /// <summary>The text a control shows, style tags removed: its own text, or the one text control under it.</summary>
    private string Shown(string name)
    {
        var o = Objects.Named(name);
        // The object's own text wins over one beneath it. Inactive children are searched as well,
        // so a label can be read while it is hidden.
        var text = o.GetComponent<Text>() ?? o.GetComponentInChildren<Text>(includeInactive: true) ?? throw new ScriptException($"'{name}' shows no text");
        return text.SupportRichText ? StyledText.Strip(text.Value) : text.Value;
    }

    // ---- stored settings ----

    private enum Kind { Int, Float, String }

    /// <summary>
    /// Keys listed by name as whole numbers. KindOf adds names ending in "Score" or ".score" and
    /// "unlocked" directly followed by a digit: "unlocked3" is an Int, while "unlockedAll" is a
    /// String. A new numeric key outside these patterns must be added here, or it is stored and
    /// compared as text.
    /// </summary>
    private static readonly HashSet<string> IntKeys = new(StringComparer.Ordinal)
    {
        AutoResetScene.LastSceneIdxKey, "testGroup", "totalScore", "Bike", "Kitchen", "Magblok", "VacuumCleaner", "AnalyticsEnabled",
    };

    /// <summary>The value type of a key, from the app's table of stored keys; unknown keys are texts.</summary>
    private static Kind KindOf(string key) =>
        key == AutomaticScrollManager.LastScrollPosYKey ? Kind.Float :
        IntKeys.Contains(key) || key.EndsWith("Score", StringComparison.Ordinal) || key.EndsWith(".score", StringComparison.Ordinal) ||
        (key.StartsWith("unlocked", StringComparison.Ordinal) && key.Length > 8 && char.IsAsciiDigit(key[8])) ? Kind.Int : Kind.String;

    private void Setting(IReadOnlyList<string> a)
    {
        string verb = Arg(a, 0, "'set' or 'delete'");
        string key = Arg(a, 1, "key");
        var settings = engine.StoredSettings;
        switch (verb)
        {
            case "delete":
                settings.DeleteKey(key);
                break;
            case "set":
                string value = Arg(a, 2, "value");
                switch (KindOf(key))
                {
                    case Kind.Int:
                        // Parsing happens before the store is touched, so a bad number neither
                        // changes the key nor reaches the flush below.
                        settings.SetInt(key, int.TryParse(value, NumberStyles.Integer, Inv, out int i) ? i : throw new ScriptException($"'{key}' takes a whole number, not '{value}'"));
                        break;
                    case Kind.Float:
                        settings.SetFloat(key, (float)ScriptContext.Number(a, 2, "value"));
                        break;
                    default:
                        settings.SetString(key, value);
                        break;
                }
                break;
            default:
                throw new ScriptException($"'{verb}' is neither 'set' nor 'delete'");
        }
        settings.Flush();
    }

    private IEnumerator<bool> ExpectSetting(ScriptContext c, IReadOnlyList<string> a)
    {
        string key = Arg(a, 0, "key");
        string op = Arg(a, 1, "operator or 'absent'");
        // The "on-disk" flag is recognised only as the last argument and is left out of the count:
        // "totalScore >= 5 on-disk" has four arguments and counts as three.
        bool onDisk = a.Count > 0 && a[^1] == "on-disk";
        int count = a.Count - (onDisk ? 1 : 0);
        if (op == "absent")
        {
            if (count > 2) throw new ScriptException("'absent' takes no value");
            var store = Store(onDisk);
            if (store.HasKey(key)) throw new ScriptException($"'{key}' is {Describe(store, key)}");
            yield break;
        }
        // Rejecting unknown operators here is what lets the final switch treat its default case as
        // ">=".
        if (op is not ("=" or "!=" or "<" or "<=" or ">" or ">=")) throw new ScriptException($"unknown operator '{op}'");
        if (count != 3) throw new ScriptException("expected KEY OP VALUE");
        string want = a[2];
        var s = Store(onDisk);
        // A missing key fails for every operator, "!=" included; only "absent" accepts it.
        if (!s.HasKey(key)) throw new ScriptException($"'{key}' is absent");
        int cmp;
        switch (KindOf(key))
        {
            case Kind.String:
                if (op is not ("=" or "!=")) throw new ScriptException($"'{key}' is a text: only = and != compare it");
                // Texts have no order here, so the result is reduced to 0 for equal and 1 for
                // different, which is enough for = and !=.
                cmp = string.CompareOrdinal(s.GetString(key), want) == 0 ? 0 : 1;
                break;
            default:
                double now = KindOf(key) == Kind.Int ? s.GetInt(key) : s.GetFloat(key);
                double target = ScriptContext.Number(a, 2, "value");
                // The sign carries the answer: a stored 7 against a target of 5 gives a positive
                // result, so >, >= and != hold.
                cmp = now.CompareTo(target);
                break;
        }
        bool ok = op switch
        {
            "=" => cmp == 0,
            "!=" => cmp != 0,
            "<" => cmp < 0,
            "<=" => cmp <= 0,
            ">" => cmp > 0,
            _ => cmp >= 0,
        };
        if (!ok) throw new ScriptException($"'{key}' is {Describe(s, key)}, expected {op} {want}");
    }

    private static string Describe(StoredSettings s, string key) => KindOf(key) switch
    {
        Kind.Int => s.GetInt(key).ToString(Inv),
        Kind.Float => s.GetFloat(key).ToString(Inv),
        _ => "\"" + s.GetString(key) + "\"",
    };

    /// <summary>The app's settings, or those in the stored file itself (read into a store of its own).</summary>
    private StoredSettings Store(bool onDisk)
    {
        // The live store may hold changes not yet flushed; the new store built from the same
        // folder shows what was written.
        if (!onDisk) return engine.StoredSettings;
        string path = engine.StoredSettings.FilePath ?? throw new ScriptException("stored settings are kept in memory only");
        return new StoredSettings(Path.GetDirectoryName(path)!);
    }

    // ---- analytics ----

    /// <summary>Waits for an event of this session, written after the previous match, with the parameter if given.</summary>
    private IEnumerator<bool> ExpectEvent(ScriptContext c, IReadOnlyList<string> a)
    {
        string name = Arg(a, 0, "event name");
        string? param = null, value = null;
        double seconds = 10;
        // The argument count decides the meaning: 2 is name and seconds, 3 is name, parameter and
        // value, and 4 is those three followed by seconds.
        if (a.Count == 2 || a.Count == 4) seconds = ScriptContext.Number(a, a.Count - 1, "seconds");
        if (a.Count >= 3)
        {
            param = a[1];
            value = a[2];
        }
        var client = engine.GetOrAddModule<AnalyticsModule>().Client;
        double end = engine.Time.UnscaledTimeAsDouble + seconds;
        while (true)
        {
            // Each poll reads again from the last match, so lines that failed to match before are
            // parsed again along with new ones.
            foreach (var (line, after) in EventLines(client.EventsPath, _eventCursor))
            {
                if (!Matches(line, client.SessionId, name, param, value)) continue;
                _eventCursor = after;
                yield break;
            }
            if (engine.Time.UnscaledTimeAsDouble >= end)
                throw new ScriptException($"no event \"{name}\"{(param != null ? $" with {param} = \"{value}\"" : "")} within {seconds.ToString("0.###", Inv)} s");
            yield return true;
        }
    }

    /// <summary>The complete lines from <paramref name="offset"/> on, each with the offset just after it.</summary>
    private static IEnumerable<(string Line, long After)> EventLines(string path, long offset)
    {
        // No file yet means no lines, so the caller goes on waiting.
        if (!File.Exists(path)) yield break;
        byte[] bytes;
        // The sharing flags let the client write to or delete the file while it is read here. The
        // bytes are copied and the stream closed before the first line is handed out.
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            // The client may have cut the file after delivering it: start again from its beginning.
            if (offset > file.Length) offset = 0;
            file.Seek(offset, SeekOrigin.Begin);
            bytes = new byte[file.Length - offset];
            file.ReadExactly(bytes);
        }
        int start = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            // Only text ended by a newline is returned, so a half-written line waits for a later
            // poll. With offset 10 and the bytes "ab\ncd", "ab" comes back with offset 13 and "cd"
            // is held back.
            if (bytes[i] != (byte)'\n') continue;
            yield return (System.Text.Encoding.UTF8.GetString(bytes, start, i - start), offset + i + 1);
            start = i + 1;
        }
    }

    private static bool Matches(string line, string session, string name, string? param, string? value)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.GetProperty("session").GetString() != session) return false;
            if (!root.TryGetProperty("event", out var e) || e.GetString() != name) return false;
            if (param == null) return true;
            // Values are compared as text, so a JSON number 5 matches "5", and a JSON true matches
            // "True".
            foreach (var p in root.GetProperty("params").EnumerateArray())
                if (p.GetProperty("name").GetString() == param && p.GetProperty("value").ToString() == value) return true;
            return false;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A line that is not valid JSON, or lacks an expected property or type, counts as no
            // match and does not stop the search.
            return false;
        }
    }
}
