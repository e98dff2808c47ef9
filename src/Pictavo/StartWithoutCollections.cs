using System.Runtime;
using Pictavo.Engine;

namespace Pictavo;

/// <summary>
/// No collection from the headless start of a demo to the end of its first frame. A demo's start allocates 20-35 MB, much of it
/// in large arrays (pictures, sounds, meshes), and the collector met the large ones with two to four full blocking
/// collections, each stopping every thread of the start. What the start left as garbage is collected a few frames
/// later, in the background, so that it does not stay with the scene's working set.
/// </summary>
internal sealed class StartWithoutCollections : IEngineModule
{
    // Above what any demo's start allocates (the band's, the most, about 35 MB); past it the collector just collects.
    private const long Budget = 64L << 20;

    // Late enough that the first frames are shown, early enough that nobody has started doing anything.
    private const int CollectAtFrame = 10;

    private int _frames;

    /// <summary>Stops collections until <see cref="End"/>; false when the runtime would not.</summary>
    public static bool Begin()
    {
        try { return GC.TryStartNoGCRegion(Budget); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException) { return false; }
    }

    /// <summary>Collections as usual again; nothing to do when the budget was spent and the collector already ended it.</summary>
    public static void End()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }

    void IEngineModule.EndOfFrame()
    {
        if (_frames > CollectAtFrame) return;
        _frames++;
        if (_frames == 1) End();
        else if (_frames == CollectAtFrame) GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }
}
