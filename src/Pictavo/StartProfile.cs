using System.Globalization;
using System.Runtime;
using Pictavo.Content;

namespace Pictavo;

/// <summary>
/// The runtime's start profile of a scene: which methods a start compiles, compiled ahead on another core at the next
/// start of the same scene. The runtime writes what it recorded as the process exits, in thousands of small writes
/// (about 9 ms that every demo's exit paid); so a profile is recorded only until one is there that a start of this build
/// made with its content already cached, and for a day after that it is only played.
/// </summary>
/// <remarks>
/// The runtime can only play a profile while it records one, and it writes the recording where it read the profile.
/// Playing from a copy in a folder that is deleted at once leaves it nowhere to write: its write at exit fails on the
/// missing folder before it writes anything. Everything here is a saving of time only: any file problem means a
/// start without a profile, never a failed start.
/// </remarks>
internal sealed class StartProfile
{
    /// <summary>File name ending of a profile.</summary>
    public const string Extension = ".jitprofile";

    // A profile recorded while content was being generated holds the generators, not the reading back.
    private const string ColdExtension = ".cold";
    private static readonly TimeSpan PlayFor = TimeSpan.FromDays(1);

    private readonly string _folder;
    private readonly string _name;

    internal StartProfile(string folder, string name, bool recording)
    {
        _folder = folder;
        _name = name;
        Recording = recording;
    }

    /// <summary>Whether this start records the profile that the runtime writes at exit.</summary>
    public bool Recording { get; }

    /// <summary>
    /// Folder of this build's profiles inside the content cache's folder (deleting it costs one slower start), named
    /// after the app's libraries (name, size and time of each) and the runtime: a profile of another build names
    /// methods that no longer exist.
    /// </summary>
    public static string FolderOf(string dataDir, string appDir)
    {
        // FNV-1a per library (a stable hash without a hashing library's first-use cost), summed: the folder lists its
        // files in no promised order.
        ulong key = 0;
        foreach (var library in new DirectoryInfo(appDir).EnumerateFiles("*.dll"))
        {
            ulong hash = 14695981039346656037;
            void Add(long value) => hash = (hash ^ (ulong)value) * 1099511628211;
            foreach (char c in library.Name) Add(c);
            Add(library.Length);
            Add(library.LastWriteTimeUtc.Ticks);
            key += hash;
        }
        return Path.Combine(dataDir, ContentCache.FolderName, "start", key.ToString("x16", CultureInfo.InvariantCulture) + "-" + Environment.Version);
    }

    /// <summary>The file name of the profile of <paramref name="scene"/> (a window's start compiles other methods).</summary>
    public static string NameOf(string scene, bool window) => scene + (window ? ".window" : ".headless") + Extension;

    /// <summary>Whether a start, at <paramref name="nowUtc"/>, records the profile <paramref name="name"/> in <paramref name="folder"/> or only plays it.</summary>
    public static bool ShouldRecord(string folder, string name, DateTime nowUtc)
    {
        var profile = new FileInfo(Path.Combine(folder, name));
        return !profile.Exists || profile.Length == 0 || File.Exists(profile.FullName + ColdExtension)
               || nowUtc - profile.LastWriteTimeUtc > PlayFor;
    }

    /// <summary>
    /// Copies the profile <paramref name="name"/> into a folder of its own for the runtime to read; the returned name is
    /// relative to <paramref name="folder"/>. <see cref="Unplace"/> deletes the copy's folder once the runtime read it.
    /// </summary>
    public static string PlaceToPlay(string folder, string name)
    {
        string play = "play-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];
        Directory.CreateDirectory(Path.Combine(folder, play));
        string placed = Path.Combine(folder, play, name);
        try { File.CreateSymbolicLink(placed, Path.Combine(folder, name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            File.Copy(Path.Combine(folder, name), placed);
        }
        return Path.Combine(play, name);
    }

    /// <summary>Deletes the folder of a copy made by <see cref="PlaceToPlay"/>.</summary>
    public static void Unplace(string folder, string placed)
    {
        File.Delete(Path.Combine(folder, placed));
        Directory.Delete(Path.Combine(folder, Path.GetDirectoryName(placed)!));
    }

    /// <summary>Starts the runtime's profile of <paramref name="scene"/>; none when the data folder cannot hold one.</summary>
    public static StartProfile? Begin(string dataDir, string scene, bool window)
    {
        try
        {
            string folder = FolderOf(dataDir, AppContext.BaseDirectory);
            string name = NameOf(scene, window);
            Directory.CreateDirectory(folder);
            bool record = ShouldRecord(folder, name, DateTime.UtcNow);
            ProfileOptimization.SetProfileRoot(folder);
            if (record)
            {
                ProfileOptimization.StartProfile(name);
            }
            else
            {
                string placed = PlaceToPlay(folder, name);
                ProfileOptimization.StartProfile(placed);
                Unplace(folder, placed);
            }
            return new StartProfile(folder, name, record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// After the run: a recording made while content was generated is marked, so that the next start records again;
    /// a recording start also clears what earlier builds and killed starts left.
    /// </summary>
    public void End(ContentCache? cache)
    {
        if (!Recording) return;
        try
        {
            string cold = Path.Combine(_folder, _name + ColdExtension);
            if (cache is { Builds: > 0 }) File.WriteAllBytes(cold, []);
            else File.Delete(cold);
            var start = Directory.GetParent(_folder);
            if (start == null) return;
            foreach (var other in start.EnumerateDirectories())
                if (other.FullName != _folder) other.Delete(recursive: true);
            foreach (var play in new DirectoryInfo(_folder).EnumerateDirectories("play-*")) play.Delete(recursive: true);
            foreach (var old in start.EnumerateFiles("*" + Extension)) old.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
