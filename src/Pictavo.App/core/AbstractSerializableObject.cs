using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pictavo.Engine;

namespace Pictavo.App.Core;

/// <summary>
/// A settings asset stored as "name.json" in the persistent data folder: one indented JSON object whose
/// members are the public fields of <typeparamref name="T"/> by name.
/// </summary>
public abstract class AbstractSerializableObject<T> : DataAsset where T : AbstractSerializableObject<T>, new()
{
    private static T? _instance;
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, IncludeFields = true };

    /// <summary>The current settings; found among the loaded assets when none is stored. Never created here.</summary>
    public static T? Instance
    {
        get
        {
            if (!_instance.Alive()) _instance = EngineHost.Current?.LoadedAssets<T>().FirstOrDefault();
            return _instance;
        }
    }

    public static bool IsLoaded() => _instance.Alive();

    /// <summary>
    /// Loads "name.json" as the new instance. A missing file returns false and changes nothing. A file that
    /// is not valid JSON for <typeparamref name="T"/> returns false too, keeping the current instance: it is set aside
    /// as "name.json.unreadable" and logged, so the next start meets no broken file and logs nothing again.
    /// </summary>
    public bool LoadFromJSON(string name)
    {
        string file = GetSettingPath(name);
        if (!File.Exists(file)) return false;
        T loaded;
        try
        {
            loaded = FromJson(File.ReadAllText(file));
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or NotSupportedException
                                   or UnauthorizedAccessException or ArgumentException)
        {
            LogOf(this)?.Warning(UnreadableFiles.KeptAside(file, e), this);
            return false;
        }
        Replace(loaded);
        return true;
    }

    /// <summary>
    /// Writes "name.json" through a temporary file, so it is always the old or the new state; returns false when it
    /// could not be written (a full disk), which is logged and leaves the old file as it was.
    /// </summary>
    public bool SaveToJSON(string name)
    {
        string file = GetSettingPath(name);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            StoredSettings.WriteAtomically(file, System.Text.Encoding.UTF8.GetBytes(ToJson()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogOf(this)?.Error($"Unable to save '{file}': {e.Message}; the previous file is kept.", this);
            return false;
        }
    }

    protected virtual string GetSettingPath(string name)
    {
        string folder = Engine?.PersistentDataPath ?? EngineHost.Current?.PersistentDataPath ?? Path.GetTempPath();
        return Path.Combine(folder, name + ".json");
    }

    public void Delete(string name)
    {
        try { File.Delete(GetSettingPath(name)); }
        catch (Exception e) { LogOf(this)?.Error("Unable to delete: " + e.Message, this); }
    }

    public static void InitializeFromDefault(T settings)
    {
        var copy = FromJson(settings.ToJson());
        Replace(copy);
    }

    public static void InitializeFromString(string json) => Replace(FromJson(json));

    /// <summary>The JSON form of this object's public fields.</summary>
    public string ToJson()
    {
        var root = new JsonObject();
        foreach (var f in Fields()) root[f.Name] = JsonSerializer.SerializeToNode(f.GetValue(this), f.FieldType, Json);
        return root.ToJsonString(Json);
    }

    private static T FromJson(string json)
    {
        var node = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("The settings text is not a JSON object.");
        var target = new T();
        foreach (var f in Fields())
            if (node.TryGetPropertyValue(f.Name, out var value))
                f.SetValue(target, value?.Deserialize(f.FieldType, Json));
        return target;
    }

    private static void Replace(T next)
    {
        var engine = EngineHost.Current;
        if (_instance.Alive()) _instance!.DestroyAsset();
        next.HideAndDontSave = true;
        next.Load(engine);
        _instance = next;
    }

    private static IEnumerable<FieldInfo> Fields() =>
        typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly && !f.IsLiteral);

    private static Logger? LogOf(DataAsset asset) => asset.Engine?.Log ?? EngineHost.Current?.Log;
}
