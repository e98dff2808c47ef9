using Pictavo.Engine;

namespace Pictavo.Platform.Localisation;

/// <summary>
/// The texts of the interface: the text of a key in a sheet in the current language, a switch of the current
/// language by its code and an event when it changes. The language is kept under its own stored key
/// (<see cref="StoredLanguageKey"/>), so a scene opened directly speaks the language chosen last.
/// </summary>
/// <remarks>
/// Sheets are read from the packed assets' "Localisation" folder when the service is made; a sheet that cannot be
/// read is logged as an error naming its file and line and left out, and the app goes on. A text missing in the
/// current language falls back to English, then to the key itself, with one warning per key and language.
/// Main thread only.
/// </remarks>
public sealed class LocalisationService : IEngineModule<LocalisationService>
{
    /// <summary>The language codes, in the order of the app's language list.</summary>
    public static readonly IReadOnlyList<string> Languages = ["EN", "FR", "IT", "DE"];

    public const string English = "EN";
    public const string StoredLanguageKey = "Localisation.Language";
    public const string FolderName = "Localisation";

    private readonly Dictionary<string, LocalisationSheet> _sheets = new(StringComparer.Ordinal);
    private readonly HashSet<(string Sheet, string Key, int Language)> _warned = [];
    private readonly Logger _log;
    private readonly StoredSettings? _settings;
    private int _language;

    public LocalisationService(Logger log, StoredSettings? settings = null)
    {
        _log = log;
        _settings = settings;
        if (settings != null && IndexOf(settings.GetString(StoredLanguageKey)) is >= 0 and var stored) _language = stored;
    }

    static LocalisationService IEngineModule<LocalisationService>.Create(EngineHost engine)
    {
        var service = new LocalisationService(engine.Log, engine.StoredSettings);
        string folder = Path.Combine(engine.AssetPath, FolderName);
        if (Directory.Exists(folder)) service.LoadFolder(folder);
        else engine.Log.Warning($"No localisation sheets at '{folder}': every text shows its key.");
        return service;
    }

    /// <summary>The index of a language code in <see cref="Languages"/>; -1 for any other text.</summary>
    public static int IndexOf(string? code) => code switch
    {
        "EN" => 0,
        "FR" => 1,
        "IT" => 2,
        "DE" => 3,
        _ => -1,
    };

    public static bool IsLanguage(string? code) => IndexOf(code) >= 0;

    public string CurrentLanguage => Languages[_language];

    /// <summary>Raised with the new code after the language changed.</summary>
    public event Action<string>? LanguageChanged;

    public IReadOnlyCollection<string> SheetNames => _sheets.Keys;

    /// <summary>Dictionary probes made by text lookups so far (the benchmark's measure of lookup cost).</summary>
    public long Lookups { get; private set; }

    public LocalisationSheet? Sheet(string name) => _sheets.GetValueOrDefault(name);

    /// <summary>Adds a sheet, or replaces the sheet of the same name.</summary>
    public void AddSheet(LocalisationSheet sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        _sheets[sheet.Name] = sheet;
    }

    /// <summary>Reads every "*.json" sheet of a folder, in name order; returns how many were read.</summary>
    public int LoadFolder(string folder)
    {
        int read = 0;
        foreach (var (path, sheet, error) in TakePreloaded(folder) ?? ReadFolder(folder))
        {
            switch (error)
            {
                case LocalisationSheetException e:
                    _log.Error($"Localisation sheet left out: {e.Message}");
                    continue;
                case not null:
                    _log.Error($"Localisation sheet {Path.GetFileName(path)} could not be read: {error.Message}");
                    continue;
            }
            if (_sheets.ContainsKey(sheet!.Name))
            {
                _log.Error($"Localisation sheet '{sheet.Name}' in {Path.GetFileName(path)} is defined twice; the first one is kept.");
                continue;
            }
            AddSheet(sheet);
            read++;
        }
        return read;
    }

    // A class, not a struct: lists of a struct of our own are compiled at run time, on the start path.
    private sealed record SheetRead(string Path, LocalisationSheet? Sheet, Exception? Error);

    private static List<SheetRead> ReadFolder(string folder)
    {
        var reads = new List<SheetRead>();
        // Sorted in place: the library's ordering operator is compiled at run time, on the start path.
        string[] paths = Directory.GetFiles(folder, "*.json");
        Array.Sort(paths, StringComparer.Ordinal);
        foreach (string path in paths)
        {
            try
            {
                reads.Add(new SheetRead(path, LocalisationSheet.Load(path), null));
            }
            catch (Exception e) when (e is LocalisationSheetException or IOException)
            {
                reads.Add(new SheetRead(path, null, e));
            }
        }
        return reads;
    }

    private sealed record Preloaded(string Folder, Lazy<List<SheetRead>> Reads);

    private static Preloaded? _preloaded;

    /// <summary>
    /// Reads the sheets of a folder on the calling thread for the next service that loads that folder to take: a
    /// start can parse them on another thread while it sets up the rest. The sheets are handed to one service only
    /// (a service may change its sheets); one that asks meanwhile waits for the reading rather than read again.
    /// </summary>
    public static void Preload(string folder)
    {
        var preloaded = new Preloaded(Path.GetFullPath(folder), new Lazy<List<SheetRead>>(() => ReadFolder(folder), LazyThreadSafetyMode.ExecutionAndPublication));
        if (Interlocked.CompareExchange(ref _preloaded, preloaded, null) == null) _ = preloaded.Reads.Value;
    }

    private static List<SheetRead>? TakePreloaded(string folder)
    {
        var preloaded = Volatile.Read(ref _preloaded);
        if (preloaded == null || preloaded.Folder != Path.GetFullPath(folder)
            || Interlocked.CompareExchange(ref _preloaded, null, preloaded) != preloaded) return null;
        try
        {
            return preloaded.Reads.Value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Read here again, where a failure is handled as without the preload.
            return null;
        }
    }

    /// <summary>
    /// Switches the current language. An empty code is ignored; a code that is not one of <see cref="Languages"/>
    /// is refused with a warning. Returns whether <paramref name="code"/> is now the current language.
    /// </summary>
    public bool SwitchLanguage(string? code)
    {
        if (string.IsNullOrEmpty(code)) return false;
        int index = IndexOf(code);
        if (index < 0)
        {
            _log.Warning($"Language '{code}' refused: the known languages are {string.Join(", ", Languages)}.");
            return false;
        }
        _settings?.SetString(StoredLanguageKey, code);
        if (index == _language) return true;
        _language = index;
        LanguageChanged?.Invoke(code);
        return true;
    }

    /// <summary>
    /// The text of <paramref name="key"/> in <paramref name="sheet"/> in the current language; English when that
    /// language has none, the key itself when English has none either.
    /// </summary>
    public string GetText(string sheet, string key)
    {
        Lookups++;
        if (!_sheets.TryGetValue(sheet, out var s)) return Missing(sheet, key, null);
        Lookups++;
        if (!s.TryGetRow(key, out var row)) return Missing(sheet, key, null);
        return row[_language] ?? Missing(sheet, key, row);
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the current language (English when that language has none), or
    /// <paramref name="fallback"/> without a warning when the sheet or key is missing: for the desktop's own
    /// controls, which keep their built-in English where no sheets ship.
    /// </summary>
    public string TextOr(string sheet, string key, string fallback)
    {
        if (!_sheets.TryGetValue(sheet, out var s) || !s.TryGetRow(key, out var row)) return fallback;
        return row[_language] ?? row[0] ?? fallback;
    }

    /// <summary>The engine's service (made on first use) asked for a desktop text.</summary>
    public static string Desktop(EngineHost engine, string key, string english) =>
        engine.GetOrAddModule<LocalisationService>().TextOr("Desktop", key, english);

    private string Missing(string sheet, string key, string?[]? row)
    {
        string? english = row?[0];
        if (_warned.Add((sheet, key, english == null ? -1 : _language)))
        {
            _log.Warning(english != null
                ? $"No {CurrentLanguage} text for '{key}' in sheet '{sheet}'; the English text is shown."
                : $"No text for '{key}' in sheet '{sheet}'; the key is shown.");
        }
        return english ?? key;
    }
}
