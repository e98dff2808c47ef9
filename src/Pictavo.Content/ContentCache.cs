using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;
using Pictavo.Engine;

namespace Pictavo.Content;

/// <summary>
/// Content made in code, generated once and then read back from a folder of binary entries (by default
/// <c>content-cache</c> in the data folder). An entry is keyed by its name; its header holds the generator's version
/// and a hash of its inputs, its length and a checksum of its payload, so a stale, truncated or corrupt entry is
/// noticed, logged once as a warning and rebuilt. Deleting the folder is always safe: everything is rebuilt.
/// </summary>
/// <remarks>
/// Generators must be deterministic: what is read back must equal what would be generated. An entry is written to a
/// temporary file and moved into place, so a reader never sees half an entry, even with two processes on one folder.
/// When the folder cannot be written (read-only, full disk) the content is still generated and used; only the saving
/// is lost, and logged.
/// </remarks>
public sealed class ContentCache
{
    /// <summary>File name ending of an entry.</summary>
    public const string Extension = ".bin";

    private const uint Magic = 0x43544350; // "PCTC"
    // 2: the payload's checksum is XxHash64, whose code is precompiled with the player; XxHash3's wide-vector code is
    // compiled at run time, unoptimised at first, and cost a start several milliseconds for a few megabytes.
    private const int FormatVersion = 2;
    private const int HeaderSize = 4 + 4 + 4 + 8 + 8 + 8;

    /// <summary>Where an entry's payload starts in its file.</summary>
    public const int PayloadOffset = HeaderSize;

    private readonly Logger? _log;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private bool _staleWarned;

    /// <param name="folder">Where entries are kept; null keeps nothing and generates every time.</param>
    public ContentCache(string? folder, Logger? log = null)
    {
        Folder = folder == null ? null : Path.GetFullPath(folder);
        _log = log;
    }

    public string? Folder { get; }

    /// <summary>Entries read back since this cache was made (for tests and the operator's figures).</summary>
    public int Hits { get; private set; }

    /// <summary>Entries generated since this cache was made.</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// The process's cache: the player sets it to <c>content-cache</c> in its data folder (<see cref="InDataFolder"/>).
    /// Unset (tests, tools), <see cref="Bake{T}"/> generates every time.
    /// </summary>
    public static ContentCache? Shared { get; set; }

    /// <summary>A cache in <c>content-cache</c> under <paramref name="engine"/>'s data folder, logging to its log.</summary>
    public static ContentCache InDataFolder(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new ContentCache(Path.Combine(engine.PersistentDataPath, FolderName), engine.Log);
    }

    /// <summary>Folder name of the cache inside the data folder.</summary>
    public const string FolderName = "content-cache";

    /// <summary><see cref="GetOrBake{T}"/> on <see cref="Shared"/>, or just <paramref name="generate"/> without one.</summary>
    public static T Bake<T>(string key, int version, ulong inputsHash, Func<T> generate, Action<T, BinaryWriter> write, Func<BinaryReader, T> read)
    {
        ArgumentNullException.ThrowIfNull(generate);
        return Shared is { } cache ? cache.GetOrBake(key, version, inputsHash, generate, write, read) : generate();
    }

    /// <summary>
    /// The content under <paramref name="key"/>: read back when a valid entry made by the same
    /// <paramref name="version"/> from the same inputs exists, else made by <paramref name="generate"/> and saved
    /// with <paramref name="write"/>. <paramref name="read"/> must read exactly what <paramref name="write"/> wrote;
    /// whatever it throws on a damaged entry is caught and the content rebuilt. Whatever goes wrong saving the entry is
    /// logged and the generated content returned.
    /// </summary>
    /// <param name="key">"area/name", letters, digits, '-', '_', '.' and '/'.</param>
    /// <param name="version">The generator's version: raise it whenever the generator's output changes.</param>
    /// <param name="inputsHash">A hash of everything the generator reads (sizes, designs, seeds); see <see cref="Hash(string[])"/>.</param>
    public T GetOrBake<T>(string key, int version, ulong inputsHash, Func<T> generate, Action<T, BinaryWriter> write, Func<BinaryReader, T> read)
    {
        ArgumentNullException.ThrowIfNull(generate);
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(read);
        string? path = PathOf(key);
        if (path != null && TryRead(key, path, version, inputsHash, read, out var loaded))
        {
            lock (_lock) Hits++;
            return loaded;
        }
        var made = generate();
        lock (_lock) Builds++;
        if (path != null) TryWrite(key, path, version, inputsHash, made, write);
        return made;
    }

    /// <summary>
    /// Whether an entry made by the same <paramref name="version"/> from the same inputs is there, from its header alone
    /// (its payload is checked only when it is read).
    /// </summary>
    public bool Holds(string key, int version, ulong inputsHash)
    {
        string? path = PathOf(key);
        if (path == null) return false;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (file.Length < HeaderSize) return false;
            file.ReadExactly(header);
            return BinaryPrimitives.ReadUInt32LittleEndian(header) == Magic
                && BinaryPrimitives.ReadInt32LittleEndian(header[4..]) == FormatVersion
                && BinaryPrimitives.ReadInt32LittleEndian(header[8..]) == version
                && BinaryPrimitives.ReadUInt64LittleEndian(header[12..]) == inputsHash
                && BinaryPrimitives.ReadInt64LittleEndian(header[20..]) == file.Length - HeaderSize;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The file that holds the entry under <paramref name="key"/>, there or not; null without a folder.</summary>
    public string? EntryPath(string key) => PathOf(key);

    /// <summary>
    /// For content read from its entry's file after the entry was checked (a sound streamed while it plays): logs once
    /// that the entry turned out unusable; the caller then rebuilds it with <see cref="GetOrBake{T}"/>.
    /// </summary>
    public void ReportUnusable(string key, string why)
    {
        if (PathOf(key) is { } path) Damaged(key, path, why);
    }

    /// <summary><see cref="Bake{T}"/> for content that is one array of plain values (samples, pixels, vertices).</summary>
    public static T[] BakeArray<T>(string key, int version, ulong inputsHash, Func<T[]> generate) where T : unmanaged =>
        Bake(key, version, inputsHash, generate, static (v, w) => w.WriteArray<T>(v), static r => r.ReadArray<T>());

    /// <summary>Removes every entry; the next use rebuilds them.</summary>
    public void Clear()
    {
        if (Folder != null && Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }

    /// <summary>A stable 64-bit hash of the parts, for <c>inputsHash</c>.</summary>
    public static ulong Hash(params string[] parts) => XxHash3.HashToUInt64(Encoding.UTF8.GetBytes(string.Join('\u001f', parts)));

    /// <summary>
    /// A hash of the build of the assembly holding <paramref name="generator"/>: entries made by another build are
    /// rebuilt, so a change to generator code cannot leave old content behind even if nobody raised its version.
    /// </summary>
    public static string BuildOf(Type generator) => generator.Assembly.ManifestModule.ModuleVersionId.ToString("N");

    private string? PathOf(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '/'))
                throw new ArgumentException($"Content key '{key}' may hold only letters, digits, '-', '_', '.' and '/'.", nameof(key));
        if (key.StartsWith('/') || key.Split('/').Any(p => p is "" or "." or ".."))
            throw new ArgumentException($"Content key '{key}' must be a relative name like \"area/name\".", nameof(key));
        return Folder == null ? null : Path.Combine(Folder, key.Replace('/', Path.DirectorySeparatorChar) + Extension);
    }

    // Reads the payload straight from the file, hashing it on the way: no copy of the whole entry is held, and a
    // damaged entry is still refused before its content is handed out.
    private bool TryRead<T>(string key, string path, int version, ulong inputsHash, Func<BinaryReader, T> read, out T value)
    {
        value = default!;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            long length = file.Length;
            if (length < HeaderSize) return Damaged(key, path, $"{length} bytes, shorter than its header");
            Span<byte> header = stackalloc byte[HeaderSize];
            file.ReadExactly(header);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic) return Damaged(key, path, "not a content entry");
            if (BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != FormatVersion
                || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != version
                || BinaryPrimitives.ReadUInt64LittleEndian(header[12..]) != inputsHash)
                return Stale(key, path);
            long payloadLength = BinaryPrimitives.ReadInt64LittleEndian(header[20..]);
            if (payloadLength != length - HeaderSize) return Damaged(key, path, $"payload of {length - HeaderSize} bytes, header says {payloadLength}");
            var payload = new HashingStream(file, payloadLength);
            using var reader = new BinaryReader(payload, Encoding.UTF8, leaveOpen: true);
            var loaded = read(reader);
            if (payload.Position != payloadLength) return Damaged(key, path, "payload longer than its content");
            if (payload.Hash() != BinaryPrimitives.ReadUInt64LittleEndian(header[28..])) return Damaged(key, path, "checksum mismatch");
            value = loaded;
            return true;
        }
        catch (FileNotFoundException) { return false; }
        catch (DirectoryNotFoundException) { return false; }
        // Whatever a damaged entry makes the reader throw, the scene goes on with freshly generated content.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Damaged(key, path, e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>The payload part of an entry, read forwards only, hashed as it is read.</summary>
    private sealed class HashingStream(Stream inner, long length) : Stream
    {
        private readonly XxHash64 _hash = new();
        private long _position;

        public ulong Hash() => _hash.GetCurrentHashAsUInt64();

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => _position; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (buffer.Length > length - _position) buffer = buffer[..(int)(length - _position)];
            int n = inner.Read(buffer);
            _hash.Append(buffer[..n]);
            _position += n;
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    // After an update every entry is stale at once: the operator hears it once, the other entries go to the log as
    // information.
    private bool Stale(string key, string path)
    {
        bool first;
        lock (_lock)
        {
            first = !_staleWarned;
            _staleWarned = true;
        }
        if (first) Warn(key, $"Content cache entry '{key}' ({path}) was made by another version or from other inputs; rebuilding it and any other such entry.");
        else _log?.Info($"Content cache entry '{key}' was made by another version or from other inputs; rebuilding it.");
        return false;
    }

    private bool Damaged(string key, string path, string why)
    {
        Warn(key, $"Content cache entry '{key}' ({path}) is unusable ({why}); rebuilding it.");
        return false;
    }

    private void TryWrite<T>(string key, string path, int version, ulong inputsHash, T value, Action<T, BinaryWriter> write)
    {
        string? temp = null;
        try
        {
            using var payload = new MemoryStream();
            using (var writer = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true)) write(value, writer);
            var bytes = payload.GetBuffer().AsSpan(0, (int)payload.Length);
            Span<byte> header = stackalloc byte[HeaderSize];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header[4..], FormatVersion);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], version);
            BinaryPrimitives.WriteUInt64LittleEndian(header[12..], inputsHash);
            BinaryPrimitives.WriteInt64LittleEndian(header[20..], bytes.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(header[28..], XxHash64.HashToUInt64(bytes));

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(header);
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Warn(key, $"Content cache entry '{key}' could not be saved to {path} ({e.Message}); it is generated again next time.");
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private void Warn(string key, string message)
    {
        lock (_lock)
            if (!_warned.Add(key)) return;
        _log?.Warning(message);
    }
}

/// <summary>Reading and writing the arrays content is made of, compactly and without per-element calls.</summary>
public static class ContentIO
{
    /// <summary>Writes the length, then the elements' bytes.</summary>
    public static void WriteArray<T>(this BinaryWriter writer, ReadOnlySpan<T> items) where T : unmanaged
    {
        writer.Write(items.Length);
        writer.Write(MemoryMarshal.AsBytes(items));
    }

    /// <summary>Reads what <see cref="WriteArray{T}"/> wrote; at most <paramref name="maxLength"/> elements.</summary>
    /// <exception cref="InvalidDataException">The length is negative, too large or runs past the end.</exception>
    public static T[] ReadArray<T>(this BinaryReader reader, int maxLength = 1 << 26) where T : unmanaged
    {
        int length = ReadLength(reader, maxLength, System.Runtime.CompilerServices.Unsafe.SizeOf<T>());
        var items = GC.AllocateUninitializedArray<T>(length);
        reader.BaseStream.ReadExactly(MemoryMarshal.AsBytes(items.AsSpan()));
        return items;
    }

    /// <summary>Reads a length written before <paramref name="elementSize"/>-byte elements and checks it against what is left.</summary>
    public static int ReadLength(this BinaryReader reader, int maxLength, int elementSize = 1)
    {
        int length = reader.ReadInt32();
        long left = reader.BaseStream.Length - reader.BaseStream.Position;
        if (length < 0 || length > maxLength || (long)length * elementSize > left)
            throw new InvalidDataException($"An array of {length} elements does not fit the {left} bytes left.");
        return length;
    }
}
