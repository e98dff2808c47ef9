using System.Text;

namespace Pictavo.Platform.Analytics;

/// <summary>
/// The append-only events file. Each line is written with one write and flushed to disk, so a crash
/// loses at most the line being written; a torn last line is cut off when the file is opened again.
/// </summary>
/// <remarks>Appends are serialised by the caller; reads may run on another thread at the same time.</remarks>
internal sealed class EventLog : IDisposable
{
    private readonly FileStream _stream;

    public EventLog(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        CutTornTail();
        _stream.Seek(0, SeekOrigin.End);
    }

    public string Path { get; }

    public long Length => _stream.Length;

    public void Append(string jsonLine)
    {
        var bytes = Encoding.UTF8.GetBytes(jsonLine + "\n");
        _stream.Write(bytes);
        _stream.Flush(flushToDisk: true);
    }

    /// <summary>Complete lines from <paramref name="offset"/>, at most <paramref name="max"/>, and the offset after the last one.</summary>
    /// <summary>Empties the file; only once every line has been delivered.</summary>
    public void Truncate()
    {
        _stream.SetLength(0);
        _stream.Flush(flushToDisk: true);
    }

    public static (List<string> Lines, long End) ReadLines(string path, long offset, int max)
    {
        var lines = new List<string>();
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (offset > file.Length) offset = 0;
        file.Seek(offset, SeekOrigin.Begin);
        var pending = new MemoryStream();
        long end = offset;
        var buffer = new byte[64 * 1024];
        int read;
        while (lines.Count < max && (read = file.Read(buffer)) > 0)
        {
            for (int i = 0; i < read && lines.Count < max; i++)
            {
                if (buffer[i] != (byte)'\n')
                {
                    pending.WriteByte(buffer[i]);
                    continue;
                }
                end += pending.Length + 1;
                lines.Add(Encoding.UTF8.GetString(pending.GetBuffer(), 0, (int)pending.Length));
                pending.SetLength(0);
            }
        }
        return (lines, end);
    }

    private void CutTornTail()
    {
        long length = _stream.Length;
        if (length == 0) return;
        var one = new byte[1];
        long keep = length;
        while (keep > 0)
        {
            _stream.Seek(keep - 1, SeekOrigin.Begin);
            _stream.ReadExactly(one);
            if (one[0] == (byte)'\n') break;
            keep--;
        }
        if (keep != length) _stream.SetLength(keep);
    }

    public void Dispose() => _stream.Dispose();
}
