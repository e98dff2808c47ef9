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

    public void Save(long offset)
    {
        var temp = _path + ".tmp";
        File.WriteAllText(temp, offset.ToString(CultureInfo.InvariantCulture));
        File.Move(temp, _path, overwrite: true);
        Offset = offset;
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
