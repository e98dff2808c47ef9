using System.Numerics;
using System.Runtime.CompilerServices;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>GPU copies of engine meshes, uploaded again whenever <see cref="Rendering.Mesh.Version"/> changed.</summary>
/// <remarks>One per window; main thread only, while the window is open. Raylib indices are 16-bit, so bigger meshes are uploaded unindexed.</remarks>
internal sealed class GpuMeshes
{
    private sealed class Entry
    {
        public RlMesh Mesh;
        public int Version = -1;
        public int LayoutVersion = -1;
        public bool Loaded;
    }

    private readonly ConditionalWeakTable<Rendering.Mesh, Entry> _entries = new();
    // The table forgets a collected mesh's entry without freeing its buffers: these are swept for that.
    private readonly List<(WeakReference<Rendering.Mesh> Owner, Entry Entry)> _live = [];
    private int _sweepCountdown;

    /// <summary>GPU meshes held now.</summary>
    public int LiveCount => _live.Count;

    public RlMesh Get(Rendering.Mesh mesh)
    {
        var entry = _entries.GetValue(mesh, static _ => new Entry());
        if (entry.Loaded && entry.Version == mesh.Version) return entry.Mesh;
        if (entry.Loaded && entry.LayoutVersion == mesh.LayoutVersion)
        {
            // Deformed meshes change every frame: refresh the two buffers in place instead of a new upload.
            UpdatePositionsAndNormals(ref entry.Mesh, mesh);
            entry.Version = mesh.Version;
            return entry.Mesh;
        }
        long started = StartTimes.Mark();
        if (entry.Loaded) RL.UnloadMesh(entry.Mesh);
        else _live.Add((new WeakReference<Rendering.Mesh>(mesh), entry));
        entry.Mesh = Build(mesh);
        RL.UploadMesh(ref entry.Mesh, false);
        entry.Loaded = true;
        entry.Version = mesh.Version;
        entry.LayoutVersion = mesh.LayoutVersion;
        StartTimes.End(StartTimes.Kind.Mesh, started);
        return entry.Mesh;
    }

    /// <summary>Every 60 frames, frees the buffers of meshes collected since; once per frame.</summary>
    public void Sweep()
    {
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = 60;
        _live.RemoveAll(static l =>
        {
            if (l.Owner.TryGetTarget(out _)) return false;
            if (l.Entry.Loaded) RL.UnloadMesh(l.Entry.Mesh);
            l.Entry.Loaded = false;
            return true;
        });
    }

    /// <summary>Frees every GPU mesh (at window close).</summary>
    public void ReleaseAll()
    {
        foreach (var (_, entry) in _live)
        {
            if (entry.Loaded) RL.UnloadMesh(entry.Mesh);
            entry.Loaded = false;
        }
        foreach (var (_, entry) in _entries)
            if (entry.Loaded) RL.UnloadMesh(entry.Mesh);
        _live.Clear();
        _entries.Clear();
    }

    private static unsafe void UpdatePositionsAndNormals(ref RlMesh gpu, Rendering.Mesh source)
    {
        var vertices = source.VertexSpan;
        var normals = source.NormalSpan;
        var triangles = source.TriangleSpan;
        bool indexed = vertices.Length <= ushort.MaxValue;
        var pos = gpu.VerticesAs<Vector3>();
        var nor = gpu.NormalsAs<Vector3>();
        for (int i = 0; i < gpu.VertexCount; i++)
        {
            int v = indexed ? i : triangles[i];
            pos[i] = vertices[v];
            nor[i] = normals.Length > 0 ? normals[v] : Vector3.UnitY;
        }
        // Raylib's buffer slots: 0 positions, 2 normals.
        RL.UpdateMeshBuffer(gpu, 0, gpu.Vertices, gpu.VertexCount * sizeof(Vector3), 0);
        RL.UpdateMeshBuffer(gpu, 2, gpu.Normals, gpu.VertexCount * sizeof(Vector3), 0);
    }

    private static RlMesh Build(Rendering.Mesh source)
    {
        var vertices = source.Vertices;
        var normals = source.Normals;
        var uv = source.Uv;
        var colors = source.Colors;
        var triangles = source.Triangles;
        bool indexed = vertices.Length <= ushort.MaxValue;
        int count = indexed ? vertices.Length : triangles.Length;
        var mesh = new RlMesh(count, triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        if (colors.Length > 0) mesh.AllocColors();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var tex = mesh.TexCoordsAs<Vector2>();
        var col = colors.Length > 0 ? mesh.ColorsAs<Color32>() : default;
        for (int i = 0; i < count; i++)
        {
            int v = indexed ? i : triangles[i];
            pos[i] = vertices[v];
            nor[i] = normals.Length > 0 ? normals[v] : Vector3.UnitY;
            tex[i] = uv.Length > 0 ? uv[v] : Vector2.Zero;
            if (colors.Length > 0) col[i] = colors[v];
        }
        if (indexed)
        {
            mesh.AllocIndices();
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < triangles.Length; i++) idx[i] = (ushort)triangles[i];
        }
        return mesh;
    }
}
