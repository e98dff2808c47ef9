using System.Text;
using System.Xml.Serialization;
using Pictavo.Engine;

namespace Pictavo.App.Coloring;

/// <summary>The coloring book's colour-processing settings, kept as "InkwellSettings.xml".</summary>
public sealed class SettingsInfos
{
    public float fillMinS = 0.1f;
    public float fillMinV = 0.2f;
    private float wcR = 1, wcG = 1, wcB = 1;

    /// <summary>Stored as its red, green and blue parts; alpha reads back as 1.</summary>
    public SerializableColor whiteColor
    {
        get => new() { r = wcR, g = wcG, b = wcB, a = 1 };
        set
        {
            wcR = value.r;
            wcG = value.g;
            wcB = value.b;
        }
    }

    [XmlIgnore]
    public Color WhiteColor
    {
        get => new(wcR, wcG, wcB, 1);
        set => whiteColor = new SerializableColor { r = value.R, g = value.G, b = value.B, a = value.A };
    }
}

/// <summary>The XML form of a colour: elements r, g, b, a.</summary>
public struct SerializableColor
{
    public float r;
    public float g;
    public float b;
    public float a;
}

/// <summary>Keeps a <typeparamref name="T"/> as an XML file in the persistent data folder.</summary>
public sealed class SettingsSerializer<T> where T : class
{
    private static readonly XmlSerializer Serializer = new(typeof(T));
    private readonly Func<string> _folder;
    private readonly Logger? _log;

    public string fileName;

    public SettingsSerializer(string filename, Func<string> persistentFolder, Logger? log)
    {
        fileName = filename;
        _folder = persistentFolder;
        _log = log;
    }

    public string filePath => Path.Combine(_folder(), fileName);

    /// <summary>
    /// Writes the XML form (created or replaced) through a temporary file, so the file is always the old or the new
    /// state; failures (a full disk) reach the caller with the old file as it was.
    /// </summary>
    public void Save(T s)
    {
        string path = filePath;
        using var buffer = new MemoryStream();
        using (var writer = new StreamWriter(buffer, new UTF8Encoding(false), leaveOpen: true))
            Serializer.Serialize(writer, s);
        StoredSettings.WriteAtomically(path, buffer.ToArray());
        _log?.Info("Saved to: " + path);
    }

    /// <summary>Reads the file; a missing file, malformed XML or another type reach the caller.</summary>
    public T? Load()
    {
        string path = filePath;
        T? result;
        using (var reader = new StreamReader(path, Encoding.UTF8))
            result = Serializer.Deserialize(reader) as T;
        _log?.Info("Loaded from: " + path);
        return result;
    }

    /// <summary>Reads the file, or null when there is none; a broken one is set aside as "NAME.unreadable" and logged once.</summary>
    public T? LoadOrKeepAside() => Pictavo.App.Core.UnreadableFiles.Load(filePath, Load, _log);

    public bool Delete()
    {
        try
        {
            string path = filePath;
            File.Delete(path);
            _log?.Info("Deleted: " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}

/// <summary>The settings component on the capture controller's object.</summary>
public sealed class SettingsBehaviour : Behaviour
{
    public const string fileName = "InkwellSettings.xml";

    public SettingsInfos settings = new();

    [NotCopied] private SettingsSerializer<SettingsInfos>? _serializer;

    public SettingsSerializer<SettingsInfos> settingsSerializer =>
        _serializer ??= new SettingsSerializer<SettingsInfos>(fileName, () => Engine.PersistentDataPath, Log);

    protected override void Start()
    {
        // No file yet, or an unreadable one (set aside): the scene's settings stay in force.
        if (settingsSerializer.LoadOrKeepAside() is { } loaded) settings = loaded;
    }

    public void SaveSettings()
    {
        try
        {
            settingsSerializer.Save(settings);
            Log.Info("settings saved to : " + Engine.PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // Best effort from a control in the scene: the old file stays.
            Log.Error($"Coloring settings could not be saved to '{settingsSerializer.filePath}': {e.Message}; the previous file is kept.");
        }
    }
}
