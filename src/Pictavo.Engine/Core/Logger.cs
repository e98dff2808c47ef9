using System.Text;

namespace Pictavo.Engine;

public enum LogLevel
{
    Information,
    Warning,
    Error,
    Exception,
}

/// <summary>One line of the log as captured in memory.</summary>
public sealed record LogEntry(LogLevel Level, string Message, string? Context, Exception? Exception, DateTime Time)
{
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(Level switch
        {
            LogLevel.Information => "INFO ",
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "EXC  ",
        });
        text.Append(' ').Append(Message);
        if (Context != null) text.Append(" [").Append(Context).Append(']');
        if (Exception != null) text.Append('\n').Append(Exception);
        return text.ToString();
    }
}

/// <summary>
/// The four-level log: console, optional files, and an in-memory capture that tests read.
/// </summary>
/// <remarks>Thread-safe: the capture worker logs from its own thread.</remarks>
public sealed class Logger : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _captured = [];
    private readonly List<LogFile> _files = [];

    /// <summary>Write lines to standard output (warnings and worse to standard error).</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>Keep at most this many lines in memory; the oldest go first.</summary>
    public int CaptureLimit { get; set; } = 100_000;

    /// <summary>Raised after a line is recorded, on the thread that logged it.</summary>
    public event Action<LogEntry>? Logged;

    /// <summary>
    /// Also append every line to <paramref name="path"/>; its folder is created if needed. A kiosk logs for weeks, so
    /// once the file passes <paramref name="maxBytes"/> it moves to "path.1" (older ones to ".2" ... up to
    /// <paramref name="keep"/>, the oldest dropped) and a new file starts.
    /// </summary>
    public void AddFile(string path, long maxBytes = 8 << 20, int keep = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        var file = new LogFile(Path.GetFullPath(path), maxBytes, keep);
        lock (_gate) _files.Add(file);
    }

    public void Info(string message, object? context = null) => Write(LogLevel.Information, message, context, null);
    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context, null);
    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context, null);
    public void Exception(Exception exception, object? context = null) =>
        Write(LogLevel.Exception, $"{exception.GetType().FullName}: {exception.Message}", context, exception);

    public void Write(LogLevel level, string message, object? context, Exception? exception)
    {
        var entry = new LogEntry(level, message, context?.ToString(), exception, DateTime.Now);
        string line = entry.ToString();
        lock (_gate)
        {
            _captured.Add(entry);
            if (_captured.Count > CaptureLimit) _captured.RemoveRange(0, _captured.Count - CaptureLimit);
            foreach (var file in _files)
            {
                try { file.WriteLine($"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} {line}"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a full disk must not stop the app */ }
            }
            if (ToConsole)
            {
                if (level == LogLevel.Information) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
        }
        Logged?.Invoke(entry);
    }

    /// <summary>A snapshot of the captured lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Captured
    {
        get { lock (_gate) return _captured.ToArray(); }
    }

    /// <summary>True when a captured line contains <paramref name="text"/>.</summary>
    public bool Contains(string text)
    {
        lock (_gate) return _captured.Exists(e => e.Message.Contains(text, StringComparison.Ordinal));
    }

    public void ClearCapture()
    {
        lock (_gate) _captured.Clear();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var file in _files) file.Dispose();
            _files.Clear();
        }
    }
}

/// <summary>One log file with size-bounded rotation; used under the logger's lock.</summary>
internal sealed class LogFile : IDisposable
{
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private StreamWriter _writer;

    public LogFile(string path, long maxBytes, int keep)
    {
        _path = path;
        _maxBytes = maxBytes;
        _keep = keep;
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _writer = Open();
    }

    private StreamWriter Open() =>
        new(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };

    public void WriteLine(string line)
    {
        _writer.WriteLine(line);
        if (_writer.BaseStream.Length >= _maxBytes) Rotate();
    }

    private void Rotate()
    {
        _writer.Dispose();
        try
        {
            if (_keep == 0) File.Delete(_path);
            else
            {
                File.Delete($"{_path}.{_keep}");
                for (int i = _keep - 1; i >= 1; i--)
                    if (File.Exists($"{_path}.{i}")) File.Move($"{_path}.{i}", $"{_path}.{i + 1}");
                File.Move(_path, _path + ".1");
            }
        }
        finally { _writer = Open(); }
    }

    public void Dispose() => _writer.Dispose();
}
