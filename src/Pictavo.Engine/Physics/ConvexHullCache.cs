using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Pictavo.Engine.Rendering;

namespace Pictavo.Engine.Physics;

/// <summary>
/// Convex hulls already built from a mesh, placed the same way: a scene with many copies of one model (a mascot's two
/// eyes, its copies on every page) builds each hull once and hands out clones, which share the hull's data.
/// </summary>
/// <remarks>
/// A clone carries the same vertices, mass and bounds as a fresh build from the same placed vertices, so bodies behave
/// exactly as before. Entries live as long as their mesh; a mesh keeps its few latest placements (one that is deformed
/// or rescaled all the time keeps replacing them). Thread-safe: engines in tests run side by side.
/// </remarks>
internal static class ConvexHullCache
{
    private const int PlacementsPerMesh = 8;

    internal readonly record struct Placement(int MeshVersion, Vector3 Center, Vector3 Scale, Vector3 Position, Quaternion Rotation);

    private sealed class Entries
    {
        public readonly List<(Placement Placement, ConvexHullShape Hull)> Hulls = [];
    }

    private static readonly ConditionalWeakTable<Mesh, Entries> ByMesh = new();

    /// <summary>Placements of <paramref name="mesh"/> kept (for tests).</summary>
    internal static int Kept(Mesh mesh)
    {
        if (!ByMesh.TryGetValue(mesh, out var entries)) return 0;
        lock (entries) return entries.Hulls.Count;
    }

    /// <summary>A hull of <paramref name="mesh"/> at <paramref name="placement"/>: a clone of one built before, else <paramref name="build"/>'s.</summary>
    public static ConvexHullShape Get(Mesh mesh, Placement placement, Func<ConvexHullShape> build)
    {
        var entries = ByMesh.GetValue(mesh, static _ => new Entries());
        lock (entries)
            foreach (var (p, hull) in entries.Hulls)
                if (p == placement) return hull.Clone();

        // Built outside the lock: a rare second build of the same placement only costs the time.
        var built = build();
        lock (entries)
        {
            if (entries.Hulls.Exists(e => e.Placement == placement)) return built.Clone();
            if (entries.Hulls.Count == PlacementsPerMesh) entries.Hulls.RemoveAt(0);
            entries.Hulls.Add((placement, built));
        }
        // The kept hull is never attached to a body: every user gets a clone.
        return built.Clone();
    }
}
