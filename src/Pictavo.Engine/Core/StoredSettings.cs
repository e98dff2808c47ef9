using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pictavo.Engine;

/// <summary>
/// The key-value store of stored settings: string keys, int / float / string values. Missing keys
/// read as 0, 0.0 and "". Written to one file in the persistent data folder on <see cref="Flush"/> and at quit.
/// </summary>
/// <remarks>
/// A flush writes a temporary file, forces it to disk and renames it over the old file, so a crash or a
/// power cut leaves the old or the new state, never a broken file. A flush that fails (a full disk) is logged, keeps
/// the old file and the changes, and is tried again at the next flush. Thread-safe.
/// </remarks>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Logger? _log;
    private readonly object _writing = new();
    private bool _dirty;
    private Timer? _autoFlush;
    private bool _flushScheduled;
    private bool _failing;

    /// <summary>A store kept only in memory (nothing is written).</summary>
    public StoredSettings() { }

    /// <summary>A store in <paramref name="folder"/>; loads the existing file if there is one.</summary>
    public StoredSettings(string folder, Logger? log = null)
    {
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, FileName);
        _log = log;
        Load();
    }

    public string? FilePath => _path;

    /// <summary>
    /// When set, a change is written this long after it was made (changes made meanwhile go with it), so a kiosk that
    /// is switched off or killed keeps what it stored; null writes only on <see cref="Flush"/>.
    /// </summary>
    public TimeSpan? AutoFlushDelay { get; set; }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key)) return;
            MarkDirty();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            MarkDirty();
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    /// <summary>
    /// Writes the store to its file now (nothing happens for an in-memory store). Returns false when the file could not
    /// be written; that is logged once per failing spell, the old file stays and the changes are kept for the next flush.
    /// </summary>
    public bool Flush()
    {
        if (_path == null) return true;
        // One writer at a time: the delayed flush and the one at quit share the temporary file.
        lock (_writing)
        {
            string text;
            lock (_gate)
            {
                // This flush takes every change so far; a delayed one still waiting would find nothing new.
                if (_flushScheduled)
                {
                    _flushScheduled = false;
                    _autoFlush?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                }
                if (!_dirty && File.Exists(_path)) return true;
                text = Serialize();
                _dirty = false;
            }
            try
            {
                WriteAtomically(_path, Encoding.UTF8.GetBytes(text));
                if (_failing) _log?.Info($"Stored settings are written to '{_path}' again.");
                _failing = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_gate) _dirty = true;
                if (!_failing) _log?.Error($"Stored settings could not be written to '{_path}' ({e.Message}); the previous file is kept and the changes are written at the next flush.");
                _failing = true;
                return false;
            }
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> so that it is always old or new, never partial.
    /// A failed write (a full disk) leaves the old file as it was, removes the partial temporary file and reaches the caller.
    /// </summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Sets <paramref name="path"/> aside as "NAME.unreadable" (replacing an older one) so a broken file is kept for
    /// inspection and not read again at the next start. Returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path)
    {
        string aside = path + ".unreadable";
        try
        {
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            MarkDirty();
        }
    }

    /// <summary>Called under the gate.</summary>
    private void MarkDirty()
    {
        _dirty = true;
        if (_path == null || AutoFlushDelay is not TimeSpan delay || _flushScheduled) return;
        _flushScheduled = true;
        _autoFlush ??= new Timer(_ =>
        {
            lock (_gate) _flushScheduled = false;
            Flush();
        });
        _autoFlush.Change(delay, Timeout.InfiniteTimeSpan);
    }

    private string Serialize()
    {
        var root = new JsonObject();
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f.ToString("R", CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["string"] = (string)value },
            };
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void Read(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject
                   ?? throw new JsonException("The settings file does not hold an object.");
        foreach (var (key, node) in root)
        {
            if (node is not JsonObject entry) continue;
            if (entry["int"] is JsonValue iv && iv.TryGetValue(out int i)) _values[key] = i;
            else if (entry["float"] is JsonValue fv && fv.TryGetValue(out string? fs) &&
                     float.TryParse(fs, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) _values[key] = f;
            else if (entry["string"] is JsonValue sv && sv.TryGetValue(out string? s)) _values[key] = s;
        }
    }

    /// <summary>
    /// Reads a small settings text once, from memory, keeping nothing: the first read of a process spends several
    /// milliseconds in the JSON library's own set-up, which a start can spend on another thread before the engine
    /// reads its file.
    /// </summary>
    public static void WarmUp()
    {
        var store = new StoredSettings();
        store.Read("{\"i\": {\"int\": 1}, \"f\": {\"float\": \"0.5\"}, \"s\": {\"string\": \"x\"}}");
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            Read(File.ReadAllText(_path));
        }
        // A hand-edited file may repeat a key, which the JSON object reports as an argument error.
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or ArgumentException)
        {
            // Keep the unreadable file for inspection rather than overwrite it silently.
            string aside = _path + ".unreadable";
            try { File.Copy(_path, aside, overwrite: true); } catch (IOException) { }
            _log?.Warning($"Stored settings in '{_path}' could not be read ({e.Message}); starting empty, the file was kept as '{aside}'.");
            _values.Clear();
        }
    }
}
