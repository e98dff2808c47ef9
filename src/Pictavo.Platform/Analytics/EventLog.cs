using System.Text;

namespace Pictavo.Platform.Analytics;

/// <summary>
/// The append-only events file. Each line is written with one write and flushed to disk, so a crash
/// loses at most the line being written; a torn last line is cut off when the file is opened again.
/// </summary>
/// <remarks>Appends and <see cref="DropBefore"/> are serialised by the caller; reads may run on another thread at the same time.</remarks>
internal sealed class EventLog : IDisposable
{
    private FileStream _stream;

    public EventLog(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _stream = Open(path);
        TornBytes = CutTornTail();
        _stream.Seek(0, SeekOrigin.End);
    }

    public string Path { get; }

    public long Length => _stream.Length;

    /// <summary>Bytes of an unfinished last line cut off at opening (a crash while it was written).</summary>
    public long TornBytes { get; }

    /// <summary>Appends one line; a write that fails part-way is cut off again, so the file holds whole lines only.</summary>
    public void Append(string jsonLine)
    {
        var bytes = Encoding.UTF8.GetBytes(jsonLine + "\n");
        long before = _stream.Length;
        try
        {
            _stream.Write(bytes);
            _stream.Flush(flushToDisk: true);
        }
        catch (IOException)
        {
            try
            {
                _stream.SetLength(before);
                _stream.Seek(0, SeekOrigin.End);
            }
            catch (IOException)
            {
                // Cut off at the next opening instead.
            }
            throw;
        }
    }

    /// <summary>
    /// Replaces the file by its lines from <paramref name="offset"/> on (a line start), through a temporary file renamed
    /// over it, so a crash leaves the old or the new file. A failure (a full disk) keeps the old file and reaches the caller.
    /// </summary>
    public void DropBefore(long offset)
    {
        string temp = Path + ".tmp";
        try
        {
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                _stream.Seek(offset, SeekOrigin.Begin);
                _stream.CopyTo(output);
                output.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stream.Seek(0, SeekOrigin.End);
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
        _stream.Dispose();
        _stream = Open(Path);
        _stream.Seek(0, SeekOrigin.End);
    }

    /// <summary>The start of the first line that begins at or after <paramref name="offset"/>; the length when none does.</summary>
    public long LineStartFrom(long offset)
    {
        if (offset <= 0) return 0;
        long length = _stream.Length;
        if (offset >= length) return length;
        _stream.Seek(offset - 1, SeekOrigin.Begin);
        var buffer = new byte[64 * 1024];
        long at = offset - 1;
        int read;
        try
        {
            while ((read = _stream.Read(buffer)) > 0)
            {
                int i = Array.IndexOf(buffer, (byte)'\n', 0, read);
                if (i >= 0) return at + i + 1;
                at += read;
            }
            return length;
        }
        finally
        {
            _stream.Seek(0, SeekOrigin.End);
        }
    }

    /// <summary>How many lines end before <paramref name="offset"/>.</summary>
    public int CountLines(long offset)
    {
        _stream.Seek(0, SeekOrigin.Begin);
        var buffer = new byte[64 * 1024];
        long left = offset;
        int count = 0, read;
        try
        {
            while (left > 0 && (read = _stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left))) > 0)
            {
                count += buffer.AsSpan(0, read).Count((byte)'\n');
                left -= read;
            }
            return count;
        }
        finally
        {
            _stream.Seek(0, SeekOrigin.End);
        }
    }

    /// <summary>Complete lines from <paramref name="offset"/>, at most <paramref name="max"/>, and the offset after the last one.</summary>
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

    // Unbuffered: a write refused by a full disk must not linger in a buffer and reach the file later, torn.
    private static FileStream Open(string path) => new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read | FileShare.Delete, bufferSize: 0);

    private long CutTornTail()
    {
        long length = _stream.Length;
        if (length == 0) return 0;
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
        return length - keep;
    }

    public void Dispose() => _stream.Dispose();
}
