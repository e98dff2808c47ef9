using System.Text;
using System.Xml.Serialization;
using Pictavo.Engine;

namespace Pictavo.App.Core;

/// <summary>Keeps a <typeparamref name="T"/> as an XML file (its public fields and properties).</summary>
public sealed class XmlSettings<T> where T : class
{
    private static readonly XmlSerializer Serializer = new(typeof(T));

    /// <summary>Path of the file, used as given (relative paths resolve against the working folder).</summary>
    public string fileName = "";

    public XmlSettings() { }

    public XmlSettings(string fileName) => this.fileName = fileName;

    private string filePath => fileName;

    /// <summary>
    /// Writes <paramref name="s"/> as UTF-8 XML without a byte-order mark, through a temporary file so the file is
    /// always the old or the new state; failures (a full disk) reach the caller with the old file as it was.
    /// </summary>
    public void Save(T s)
    {
        using var buffer = new MemoryStream();
        using (var writer = new StreamWriter(buffer, new UTF8Encoding(false), leaveOpen: true))
            Serializer.Serialize(writer, s);
        StoredSettings.WriteAtomically(filePath, buffer.ToArray());
    }

    /// <summary>Reads the file; a missing or broken file is an error for the caller.</summary>
    public T? Load()
    {
        using var reader = new StreamReader(filePath, Encoding.UTF8);
        return Serializer.Deserialize(reader) as T;
    }

    /// <summary>
    /// Reads the file, or returns null when there is none; a broken one is set aside as "NAME.unreadable" and logged
    /// once, so the caller goes on with its defaults.
    /// </summary>
    public T? LoadOrKeepAside(Logger? log) => UnreadableFiles.Load(filePath, Load, log);

    public T? LoadFromString(string xml)
    {
        using var reader = new StringReader(xml);
        return Serializer.Deserialize(reader) as T;
    }

    /// <summary>Deletes the file; a missing file is no failure.</summary>
    public bool Delete()
    {
        try
        {
            File.Delete(filePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
