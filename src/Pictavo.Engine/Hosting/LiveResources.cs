using System.Runtime.InteropServices;
using Pictavo.Engine.Rendering;

namespace Pictavo.Engine.Hosting;

/// <summary>
/// Weak tally of the textures and meshes alive in the process, by the engine whose thread made them, so a census
/// can tell what an unloaded scene left behind. Holds nothing alive itself.
/// </summary>
internal static class LiveResources
{
    public enum Kind : byte { Texture, Mesh }

    private struct Entry
    {
        public GCHandle Handle;
        public int Engine;
        public Kind Kind;
    }

    // The engine working on this thread: set while it builds, steps or loads, read when a resource is made.
    [ThreadStatic] private static int _engineOnThread;

    private static readonly Lock Gate = new();
    private static readonly List<Entry> Entries = [];
    private static int _pruneAt = 1024;

    /// <summary>Runs the tally's list code (a list of its own value type, compiled at run time) on a throwaway list.</summary>
    public static void WarmUp()
    {
        List<Entry> entries = [];
        for (int i = 0; i < 5; i++) entries.Add(new Entry { Kind = Kind.Mesh });
        entries[0] = entries[^1];
        entries.RemoveRange(1, entries.Count - 1);
    }

    public static void EnterEngine(int engineId) => _engineOnThread = engineId;

    public static void Add(object resource, Kind kind)
    {
        var entry = new Entry { Handle = GCHandle.Alloc(resource, GCHandleType.Weak), Engine = _engineOnThread, Kind = kind };
        lock (Gate)
        {
            Entries.Add(entry);
            if (Entries.Count >= _pruneAt)
            {
                PruneLocked();
                _pruneAt = Math.Max(1024, Entries.Count * 2);
            }
        }
    }

    /// <summary>Textures and meshes still alive that were made on a thread of engine <paramref name="engineId"/>.</summary>
    public static (int Textures, int Meshes) Count(int engineId)
    {
        int textures = 0, meshes = 0;
        lock (Gate)
        {
            PruneLocked();
            foreach (var e in Entries)
            {
                if (e.Engine != engineId) continue;
                if (e.Kind == Kind.Texture) textures++;
                else meshes++;
            }
        }
        return (textures, meshes);
    }

    private static void PruneLocked()
    {
        int kept = 0;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e.Handle.Target == null) { e.Handle.Free(); continue; }
            Entries[kept++] = e;
        }
        Entries.RemoveRange(kept, Entries.Count - kept);
    }
}
