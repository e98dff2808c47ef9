using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Platform.Deformation;

/// <summary>
/// Holds the object's own copy of its mesh and applies the object's <see cref="MeshDeformer"/>s to it, in component
/// order, from the undeformed vertices. Added by the first deformer; a mesh collider on the object that used the
/// undeformed mesh is switched to the copy, so rays and contacts follow the deformation.
/// </summary>
/// <remarks>
/// Work is done after each frame's updates, and only when a deformer's value, axis, anchor or enabled state changed;
/// an unchanged frame costs a comparison per deformer and allocates nothing. <see cref="Refresh"/> applies at once.
/// </remarks>
public sealed class MeshDeformerStack : Behaviour
{
    /// <summary>The undeformed mesh, kept so a copy of this object deforms from it too.</summary>
    private Mesh? sourceMesh;

    [NotCopied] private Mesh? _own;
    [NotCopied] private Vector3[] _rest = [];
    [NotCopied] private Vector3[] _work = [];
    [NotCopied] private Vector3[] _normals = [];
    [NotCopied] private Vector3 _restMin, _restMax;
    [NotCopied] private MeshDeformer[] _deformers = [];
    [NotCopied] private int[] _seen = [];
    [NotCopied] private bool _rescan = true;
    [NotCopied] private int _sourceLayout = -1;

    /// <summary>The mesh being deformed (the object's own copy), or none before the first refresh.</summary>
    public Mesh? DeformedMesh => _own;

    /// <summary>The undeformed mesh the copy was made from.</summary>
    public Mesh? SourceMesh => sourceMesh;

    /// <summary>How many times the deformation was redone (for tests and statistics).</summary>
    public int Rebuilds { get; private set; }

    internal void Rescan() => _rescan = true;

    protected override void LateUpdate() => Refresh();

    /// <summary>Redoes the deformation now if anything changed; true when it was redone.</summary>
    public bool Refresh()
    {
        if (!Prepare()) return false;
        bool changed = false;
        for (int i = 0; i < _deformers.Length; i++)
        {
            var d = _deformers[i];
            int stamp = d.IsAlive && d.Enabled ? d.Revision : int.MinValue;
            if (stamp == _seen[i]) continue;
            _seen[i] = stamp;
            changed = true;
        }
        if (!changed) return false;
        Deform();
        return true;
    }

    private bool Prepare()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter == null) return false;
        var current = filter.SharedMesh;
        if (current == null) return false;
        // Someone else gave the filter a mesh: deform that one from now on.
        if (!ReferenceEquals(current, _own) && !ReferenceEquals(current, sourceMesh)) sourceMesh = current;
        if (_own == null || !ReferenceEquals(current, _own) || sourceMesh!.LayoutVersion != _sourceLayout) TakeCopy(filter);
        if (_rescan)
        {
            _rescan = false;
            _deformers = GetComponents<MeshDeformer>();
            _seen = new int[_deformers.Length];
            Array.Fill(_seen, int.MaxValue);
        }
        return true;
    }

    private void TakeCopy(MeshFilter filter)
    {
        var source = sourceMesh!;
        var previous = _own;
        _own = source.Copy();
        _own.Name = source.Name + " (Deformed)";
        _sourceLayout = source.LayoutVersion;
        _rest = source.Vertices;
        _work = new Vector3[_rest.Length];
        _normals = new Vector3[_rest.Length];
        _restMin = source.Bounds.Min;
        _restMax = source.Bounds.Max;
        if (_rest.Length > 0)
        {
            _restMin = _restMax = _rest[0];
            foreach (var v in _rest)
            {
                _restMin = Vector3.Min(_restMin, v);
                _restMax = Vector3.Max(_restMax, v);
            }
        }
        filter.SharedMesh = _own;
        foreach (var collider in GetComponents<MeshCollider>())
        {
            if (ReferenceEquals(collider.Mesh, source) || (previous != null && ReferenceEquals(collider.Mesh, previous))) collider.Mesh = _own;
        }
        _rescan = true;
    }

    private void Deform()
    {
        var own = _own!;
        _rest.CopyTo(_work, 0);
        var rest = new RestShape(_restMin, _restMax, _rest);
        bool any = false;
        foreach (var d in _deformers)
        {
            if (!d.IsAlive || !d.Enabled || d.IsIdentity) continue;
            d.Apply(_work, rest);
            any = true;
        }
        if (any) ComputeNormals(_work, own.TriangleSpan, _normals);
        else sourceMesh!.NormalSpan.CopyTo(_normals.AsSpan(0, Math.Min(_normals.Length, sourceMesh.NormalSpan.Length)));
        own.SetVerticesAndNormals(_work, _normals);
        own.Bounds = BoundsOf(_work);
        Rebuilds++;
    }

    /// <summary>Area-weighted vertex normals, written into <paramref name="normals"/>.</summary>
    internal static void ComputeNormals(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, Span<Vector3> normals)
    {
        normals.Clear();
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var va = vertices[a];
            var face = Vector3.Cross(vertices[b] - va, vertices[c] - va);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float length = normals[i].Length();
            normals[i] = length > 0 ? normals[i] / length : Vector3.Zero;
        }
    }

    private static Bounds BoundsOf(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length == 0) return default;
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return Bounds.FromMinMax(min, max);
    }
}
