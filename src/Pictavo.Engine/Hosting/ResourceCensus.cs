using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using Pictavo.Engine.Audio;

namespace Pictavo.Engine.Hosting;

/// <summary>
/// What an engine holds at one moment: textures and meshes (on the CPU and on the GPU), sound voices, the process's
/// threads and open files, and its memory. Scene switching must bring every count back to where it was.
/// </summary>
public sealed partial record ResourceCensus(
    int Textures, int GpuTextures, int Meshes, int GpuMeshes, int Voices, int Threads, int FileHandles,
    double WorkingSetMb, double ManagedHeapMb)
{
    /// <summary>
    /// Counts now. With <paramref name="collectFirst"/> a full blocking, compacting collection runs first, so the
    /// counts and the heap are what is still referenced rather than garbage not yet collected.
    /// </summary>
    public static ResourceCensus Take(EngineHost engine, bool collectFirst = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (collectFirst) CollectFully();
        var (textures, meshes) = LiveResources.Count(engine.Id);
        var gpu = engine.Backend.GpuObjectCounts;
        using var process = Process.GetCurrentProcess();
        return new ResourceCensus(
            textures, gpu?.Textures ?? 0, meshes, gpu?.Meshes ?? 0,
            engine.Module<AudioModule>()?.Mixer.Voices.Count ?? 0,
            process.Threads.Count, OpenFiles(),
            process.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0);
    }

    /// <summary>
    /// A full blocking collection that compacts the large-object heap too and gives memory back to the system, the
    /// native heap's free pages included.
    /// </summary>
    public static void CollectFully()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        // The aggressive mode also decommits what the heap no longer uses, so the working set shows what is kept.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
    }

    private static bool _noNativeTrim;

    // The C library keeps freed blocks (the runtime's compiler scratch, image buffers, what finalizers just released)
    // mapped until asked; without this a reading after a busy stretch counts free memory as kept.
    private static void TrimNativeHeap()
    {
        if (_noNativeTrim || !OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noNativeTrim = true; }
    }

    // glibc's; other C libraries may not have it.
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Open regular files of this process, leaving out sockets, pipes, devices and the code the runtime keeps open
    /// (assemblies and native libraries, loaded once and kept); -1 where it cannot be read.
    /// </summary>
    public static int OpenFiles()
    {
        const string fds = "/proc/self/fd";
        if (!Directory.Exists(fds)) return -1;
        int count = 0;
        try
        {
            foreach (var fd in Directory.EnumerateFileSystemEntries(fds))
            {
                string? target;
                try { target = new FileInfo(fd).LinkTarget; }
                catch (IOException) { continue; }
                catch (UnauthorizedAccessException) { continue; }
                if (target is ['/', ..] && !target.StartsWith("/dev/", StringComparison.Ordinal) && !target.StartsWith("/proc/", StringComparison.Ordinal)
                    && !IsCode(target)) count++;
            }
        }
        catch (IOException) { return -1; }
        return count;
    }

    private static bool IsCode(string path) =>
        path.EndsWith(".dll", StringComparison.Ordinal) || path.EndsWith(".so", StringComparison.Ordinal) || path.Contains(".so.", StringComparison.Ordinal);

    /// <summary>The counts without the memory figures, for comparing two moments.</summary>
    public (int Textures, int GpuTextures, int Meshes, int GpuMeshes, int Voices, int Threads, int FileHandles) Counts =>
        (Textures, GpuTextures, Meshes, GpuMeshes, Voices, Threads, FileHandles);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"textures {Textures} (GPU {GpuTextures}), meshes {Meshes} (GPU {GpuMeshes}), sound voices {Voices}, threads {Threads}, file handles {FileHandles}, working set {WorkingSetMb:0.0} MB, managed heap {ManagedHeapMb:0.0} MB");
}
