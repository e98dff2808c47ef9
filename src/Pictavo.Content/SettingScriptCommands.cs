/*
 * Lets scripts change stored settings and check them, either in the engine's live store or in a
 * second store opened from its file. Both commands go through ValueOf, which recovers a key's type
 * by probing the typed getters; that type decides how a new value is parsed and how a comparison
 * is made. Bad arguments and failed expectations alike end in a ScriptException.
 */
using System.Globalization;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;

namespace Pictavo.Content;

/// <summary>Script commands on stored settings, for every scene: setting set|delete and expect-setting.</summary>
public sealed class SettingScriptCommands(EngineHost engine) : IEngineModule<SettingScriptCommands>, IScriptCommandProvider
{
    /// <summary>
    /// Keeps "1.5" reading and printing the same whatever the machine's culture.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static SettingScriptCommands IEngineModule<SettingScriptCommands>.Create(EngineHost engine) => new(engine);

    public void RegisterScriptCommands(ScriptCommandTable table)
    {
        // A name already in the table keeps its handler.
        if (!table.TryGet("setting", out _)) table.Register("setting", (c, a) => ScriptContext.Once(() => Setting(a)));
        if (!table.TryGet("expect-setting", out _)) table.Register("expect-setting", (c, a) => ExpectSetting(c, a));
    }

    private void Setting(IReadOnlyList<string> a)
    {
        string verb = a.Count > 0 ? a[0] : throw new ScriptException("missing 'set' or 'delete'");
        string key = a.Count > 1 ? a[1] : throw new ScriptException("missing key");
        var store = engine.StoredSettings;
        switch (verb)
        {
            case "set":
                string value = a.Count > 2 ? a[2] : throw new ScriptException("missing value");
                // A stored key keeps its type; a new one takes the type its value reads as.
                switch (ValueOf(store, key) ?? Parse(value))
                {
                    // Parsing can fail here only for a key already stored as a whole number:
                    // setting 3 to "2.5" throws, while a new key given "2.5" becomes a float.
                    // Deleting the key first frees it to take another type.
                    case int:
                        if (!int.TryParse(value, NumberStyles.Integer, Inv, out int i)) throw new ScriptException($"'{key}' holds a whole number, not '{value}'");
                        store.SetInt(key, i);
                        break;
                    case float:
                        if (!float.TryParse(value, NumberStyles.Float, Inv, out float f)) throw new ScriptException($"'{key}' holds a number, not '{value}'");
                        store.SetFloat(key, f);
                        break;
                    default:
                        store.SetString(key, value);
                        break;
                }
                break;
            case "delete":
                store.DeleteKey(key);
                break;
            default:
                throw new ScriptException($"unknown setting action '{verb}'");
        }
    }

    /// <summary>
    /// Being an iterator, it checks nothing until first advanced, so even a missing key is reported
    /// then and not at the call. Success ends it without yielding.
    /// </summary>
    private IEnumerator<bool> ExpectSetting(ScriptContext c, IReadOnlyList<string> a)
    {
        string key = a.Count > 0 ? a[0] : throw new ScriptException("missing key");
        string op = a.Count > 1 ? a[1] : throw new ScriptException("missing comparison");
        bool absent = op == "absent";
        // Index of the optional "on-disk" word: "volume absent on-disk" has it at 2, "volume = 5
        // on-disk" at 3.
        int next = absent ? 2 : 3;
        string want = absent ? "" : a.Count > 2 ? a[2] : throw new ScriptException("missing value");
        bool onDisk = a.Count > next && a[next] == "on-disk";
        // Checked before Holds, whose last arm takes any other operator as ">=".
        if (!absent && op is not ("=" or "!=" or "<" or "<=" or ">" or ">=")) throw new ScriptException($"unknown comparison '{op}'");
        var store = onDisk ? OnDisk() : engine.StoredSettings;
        object? value = ValueOf(store, key);
        string where = onDisk ? " on disk" : "";
        if (absent)
        {
            if (value != null) throw new ScriptException($"'{key}' is {Show(value)}{where}, expected it absent");
            yield break;
        }
        if (value == null) throw new ScriptException($"'{key}' is absent{where}, expected {op} {want}");
        if (!Holds(value, op, want)) throw new ScriptException($"'{key}' is {Show(value)}{where}, expected {op} {want}");
    }

    /// <summary>
    /// Opens a separate store on the file's folder, so the check sees what was written out and not
    /// just what the live store holds. With no file yet it uses a fresh store, which lets "absent"
    /// succeed.
    /// </summary>
    private StoredSettings OnDisk()
    {
        string? path = engine.StoredSettings.FilePath ?? throw new ScriptException("the stored settings have no file");
        return File.Exists(path) ? new StoredSettings(Path.GetDirectoryName(path)!) : new StoredSettings();
    }

    /// <summary>
    /// The stored type picks the comparison. Strings compare by character code, so "10" comes
    /// before "9"; numbers compare as doubles, so a stored 10 against "9.5" gives a positive order
    /// and "&gt;" holds.
    /// </summary>
    private static bool Holds(object value, string op, string want)
    {
        int order;
        if (value is string s) order = string.CompareOrdinal(s, want);
        else
        {
            if (!double.TryParse(want, NumberStyles.Float, Inv, out double w)) throw new ScriptException($"'{want}' is not a number");
            double v = value is int i ? i : (float)value;
            order = v.CompareTo(w);
        }
        return op switch
        {
            "=" => order == 0,
            "!=" => order != 0,
            "<" => order < 0,
            "<=" => order <= 0,
            ">" => order > 0,
            _ => order >= 0,
        };
    }

    /// <summary>
    /// Quotes mark strings, so a failure message tells the text "5" from the number 5; "R" prints a
    /// float with enough digits to read back as the same value.
    /// </summary>
    private static string Show(object value) => value switch
    {
        float f => f.ToString("R", Inv),
        int i => i.ToString(Inv),
        _ => $"\"{value}\"",
    };

    /// <summary>The stored value with its type (int, float or string), or none when the key is absent.</summary>
    private static object? ValueOf(StoredSettings store, string key)
    {
        if (!store.HasKey(key)) return null;
        // int.MinValue as fallback means "no int here", unless it is the stored value itself. The
        // second read with fallback 0 settles that: a stored int.MinValue comes back again, a key
        // of another type gives 0. This relies on the getter returning its fallback for other
        // types.
        if (store.GetInt(key, int.MinValue) is var i && (i != int.MinValue || store.GetInt(key, 0) == int.MinValue)) return i;
        if (store.GetFloat(key, float.NaN) is var f && !float.IsNaN(f)) return f;
        return store.GetString(key);
    }

    /// <summary>
    /// Int is tried first, so "5" becomes an int and "5.0" a float; "3000000000" overflows int and
    /// becomes a float too. What neither accepts, such as "1,000", stays a string.
    /// </summary>
    private static object Parse(string value) =>
        int.TryParse(value, NumberStyles.Integer, Inv, out int i) ? i
        : float.TryParse(value, NumberStyles.Float, Inv, out float f) ? f
        : value;
}
