using System.Runtime.InteropServices;
using StbImageWriteSharp;

namespace Pictavo.Engine.Rendering;

/// <summary>
/// Saves PNG pictures of the window. A request is served at the end of a frame a few frames later: the picture
/// is read on the frame loop, and encoded and written on a worker, so a frame never waits for the disk.
/// </summary>
/// <remarks>
/// Relative paths are in the persistent data folder. Files are written to a temporary name and renamed, so a
/// reader never sees half a PNG. Headless, the picture is the CPU colour buffer of the main camera's render
/// texture; without one nothing is written and a warning is logged. Call from the frame-loop thread.
/// </remarks>
public sealed class ScreenCapture
{
    private readonly RenderModule _module;
    private readonly List<(string Path, long DueFrame, TaskCompletionSource<bool> Done)> _requests = [];
    private readonly List<Task> _writes = [];
    private readonly Lock _writesLock = new();

    internal ScreenCapture(RenderModule module) => _module = module;

    /// <summary>Frames between a request and the picture it saves (so what the request changed is drawn).</summary>
    public int FrameDelay { get; set; } = 2;

    /// <summary>Requests not yet served.</summary>
    public int PendingRequests => _requests.Count;

    /// <summary>Where a capture to <paramref name="path"/> is written: relative paths go in the persistent data folder.</summary>
    public string ResolvePath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        return Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(_module.Engine.PersistentDataPath, path));
    }

    /// <summary>
    /// Asks for a PNG of the window <see cref="FrameDelay"/> frames from now. The task ends true once the file is
    /// written, false when there was nothing to capture or writing failed (logged either way).
    /// </summary>
    public Task<bool> Request(string path)
    {
        var full = ResolvePath(path);
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _requests.Add((full, _module.Engine.Time.FrameCount + Math.Max(0, FrameDelay), done));
        return done.Task;
    }

    /// <summary>
    /// Captures at once: in a window this must run inside the frame's drawing after the frame was presented
    /// (the window's after-last-frame callback); headless it reads the main camera's target.
    /// </summary>
    public Task<bool> SaveNow(string path)
    {
        var full = ResolvePath(path);
        if (_module.Engine.Backend.Renderer != null && _module.Backend is { } backend) return CaptureFromBackend(backend, full);
        return CaptureHeadless(full);
    }

    /// <summary>Waits for every queued write; false if some did not end within <paramref name="timeout"/>.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        Task[] pending;
        lock (_writesLock) pending = [.. _writes];
        try { return Task.WaitAll(pending, timeout); }
        catch (AggregateException) { return true; }
    }

    internal void ServiceWindow(IRenderBackend backend)
    {
        if (_requests.Count == 0) return;
        foreach (var (path, done) in TakeDue()) CaptureFromBackend(backend, path).ContinueWith(t => done.TrySetResult(t.Result), TaskScheduler.Default);
    }

    internal void ServiceHeadless()
    {
        if (_requests.Count == 0) return;
        foreach (var (path, done) in TakeDue()) CaptureHeadless(path).ContinueWith(t => done.TrySetResult(t.Result), TaskScheduler.Default);
    }

    private List<(string, TaskCompletionSource<bool>)> TakeDue()
    {
        var due = new List<(string, TaskCompletionSource<bool>)>();
        long frame = _module.Engine.Time.FrameCount;
        for (int i = 0; i < _requests.Count; i++)
        {
            if (_requests[i].DueFrame > frame) continue;
            due.Add((_requests[i].Path, _requests[i].Done));
            _requests.RemoveAt(i--);
        }
        return due;
    }

    private Task<bool> CaptureFromBackend(IRenderBackend backend, string path)
    {
        if (!backend.TryReadScreen(out var pixels, out int w, out int h))
        {
            _module.Engine.Log.Warning($"Screenshot '{path}' not saved: the window picture could not be read.");
            return Task.FromResult(false);
        }
        return Write(path, pixels, w, h);
    }

    private Task<bool> CaptureHeadless(string path)
    {
        var target = _module.MainCamera?.TargetTexture;
        if (target == null)
        {
            _module.Engine.Log.Warning($"Screenshot '{path}' not saved: without a window only a main camera with a render texture can be captured.");
            return Task.FromResult(false);
        }
        // The colour buffer's row 0 is the bottom row; a PNG starts at the top.
        var source = target.ColorBuffer;
        int w = target.Width, h = target.Height;
        var topDown = new Color32[source.Length];
        for (int y = 0; y < h; y++) Array.Copy(source, (h - 1 - y) * w, topDown, y * w, w);
        return Write(path, topDown, w, h);
    }

    private Task<bool> Write(string path, Color32[] topDownPixels, int width, int height)
    {
        var log = _module.Engine.Log;
        var task = Task.Run(() =>
        {
            string temp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var bytes = MemoryMarshal.AsBytes(topDownPixels.AsSpan()).ToArray();
                using (var stream = File.Create(temp))
                    new ImageWriter().WritePng(bytes, width, height, ColorComponents.RedGreenBlueAlpha, stream);
                File.Move(temp, path, overwrite: true);
                log.Info($"Screenshot saved to '{path}' ({width}x{height}).");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Screenshot '{path}' not saved: {e.Message}");
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return false;
            }
        });
        lock (_writesLock)
        {
            _writes.RemoveAll(t => t.IsCompleted);
            _writes.Add(task);
        }
        return task;
    }
}
