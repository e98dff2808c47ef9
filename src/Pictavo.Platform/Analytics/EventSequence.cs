using System.Globalization;
using System.Text.Json;

namespace Pictavo.Platform.Analytics;

/// <summary>
/// The device's event sequence number: the last one is in the events file's last line, or, once a delivered file has
/// started afresh, in a small file written just before it was emptied.
/// </summary>
internal static class EventSequence
{
    public static long Next(string sequencePath, string eventsPath) => Math.Max(Saved(sequencePath), LastInFile(eventsPath)) + 1;

    /// <summary>Records the last number used; called before the events file is emptied.</summary>
    public static void Save(string sequencePath, long last)
    {
        Engine.StoredSettings.WriteAtomically(sequencePath, System.Text.Encoding.ASCII.GetBytes(last.ToString(CultureInfo.InvariantCulture)));
    }

    private static long Saved(string path)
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

    /// <summary>The sequence number of the last line of <paramref name="tail"/> that has one; 0 when none has.</summary>
    internal static long LastIn(string tail)
    {
        foreach (var line in tail.Split('\n', StringSplitOptions.RemoveEmptyEntries).Reverse())
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("seq", out var s) && s.TryGetInt64(out long v))
                    return v;
            }
            catch (JsonException)
            {
                // A line cut by the tail window, or not ours: look further back.
            }
        }
        return 0;
    }

    private static long LastInFile(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // The last line is short; read the tail only, so a large file costs nothing at start.
            long from = Math.Max(0, file.Length - 64 * 1024);
            file.Seek(from, SeekOrigin.Begin);
            return LastIn(new StreamReader(file).ReadToEnd());
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
