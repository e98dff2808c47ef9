using System.Globalization;

namespace Pictavo.Platform.Analytics;

/// <summary>How many bytes of the events file the collector has acknowledged, kept in a small file replaced atomically.</summary>
internal sealed class DeliveryCursor
{
    private readonly string _path;

    public DeliveryCursor(string path)
    {
        _path = path;
        Offset = Read(path);
    }

    public long Offset { get; private set; }

    /// <summary>Moves the cursor; when the file cannot be written (a full disk) it moves in memory only and the failure reaches the caller.</summary>
    public void Save(long offset)
    {
        Offset = offset;
        Engine.StoredSettings.WriteAtomically(_path, System.Text.Encoding.ASCII.GetBytes(offset.ToString(CultureInfo.InvariantCulture)));
    }

    private static long Read(string path)
    {
        try
        {
            return File.Exists(path) && long.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
