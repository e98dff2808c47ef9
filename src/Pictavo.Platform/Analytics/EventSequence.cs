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

    /// <summary>The sequence number of the last line of <paramref name="tail"/> (UTF-8) that has one; 0 when none has.</summary>
    internal static long LastIn(ReadOnlyMemory<byte> tail)
    {
        // From the end, line by line: the last line is nearly always the one, and nothing before it is cut up.
        for (int end = tail.Length; end > 0;)
        {
            int start = tail.Span[..end].LastIndexOf((byte)'\n') + 1;
            var line = tail[start..end];
            end = start - 1;
            if (line.IsEmpty) continue;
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

    // The last line is short: the last few kilobytes hold it, so a large file costs nothing at start; only a tail
    // that is not ours is looked into further.
    private static readonly int[] TailWindows = [4 * 1024, 64 * 1024];

    private static long LastInFile(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            long length = file.Length;
            foreach (int window in TailWindows)
            {
                long from = Math.Max(0, length - window);
                var tail = new byte[length - from];
                file.Seek(from, SeekOrigin.Begin);
                int read = file.ReadAtLeast(tail, tail.Length, throwOnEndOfStream: false);
                long last = LastIn(tail.AsMemory(0, read));
                if (last != 0 || from == 0) return last;
            }
            return 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
