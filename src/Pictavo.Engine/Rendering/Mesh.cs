using System.Numerics;

namespace Pictavo.Engine.Rendering;

/// <summary>
/// Triangle mesh from arrays. Per-vertex arrays (normals, uv, colours) are empty or one entry per vertex;
/// triangles are vertex indices, three per triangle.
/// </summary>
/// <remarks>
/// Getters return copies and setters copy in, so a caller's array never aliases the mesh. Set vertices
/// before triangles; to shrink a mesh, <see cref="Clear"/> first. A backend re-uploads when <see cref="Version"/> changes,
/// and only positions and normals when <see cref="LayoutVersion"/> did not.
/// </remarks>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private int[] _triangles = [];
    private int _version;
    private int _layoutVersion;

    public Mesh() => Hosting.LiveResources.Add(this, Hosting.LiveResources.Kind.Mesh);

    /// <summary>Builds a mesh and computes its bounds; normals are computed too when none are given.</summary>
    public Mesh(Vector3[] vertices, int[] triangles, Vector2[]? uv = null, Vector3[]? normals = null, Color32[]? colors = null) : this()
    {
        Vertices = vertices;
        if (uv != null) Uv = uv;
        if (colors != null) Colors = colors;
        Triangles = triangles;
        if (normals != null) Normals = normals;
        else RecalculateNormals();
        RecalculateBounds();
    }

    public string Name { get; set; } = "";

    /// <summary>Bumped by every change of the arrays.</summary>
    public int Version => _version;

    /// <summary>Bumped by every change except <see cref="SetVerticesAndNormals"/>: counts, triangles, uv, colours.</summary>
    public int LayoutVersion => _layoutVersion;

    /// <summary>The vertices without a copy; valid until the next change of the mesh.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;

    /// <summary>The normals without a copy; valid until the next change of the mesh.</summary>
    public ReadOnlySpan<Vector3> NormalSpan => _normals;

    /// <summary>The triangle indices without a copy; valid until the next change of the mesh.</summary>
    public ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <summary>The texture coordinates without a copy; valid until the next change of the mesh.</summary>
    public ReadOnlySpan<Vector2> UvSpan => _uv;

    /// <summary>Slot for the backend's GPU buffers.</summary>
    public object? BackendHandle { get; set; }

    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (int index in _triangles)
            {
                if (index >= value.Length)
                    throw new ArgumentException($"Mesh '{Name}' has triangles using vertex {index}; {value.Length} vertices are too few. Clear the mesh first.", nameof(value));
            }
            // Per-vertex arrays of the old count no longer match; drop them rather than keep stale data.
            if (value.Length != _vertices.Length)
            {
                if (_normals.Length != 0) _normals = [];
                if (_uv.Length != 0) _uv = [];
                if (_colors.Length != 0) _colors = [];
            }
            _vertices = (Vector3[])value.Clone();
            Changed();
        }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = PerVertex(value, nameof(Normals)); Changed(); }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = PerVertex(value, nameof(Uv)); Changed(); }
    }

    public Color32[] Colors
    {
        get => (Color32[])_colors.Clone();
        set { _colors = PerVertex(value, nameof(Colors)); Changed(); }
    }

    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
                throw new ArgumentException($"Mesh '{Name}': triangle indices must come in threes, got {value.Length}.", nameof(value));
            for (int i = 0; i < value.Length; i++)
            {
                if ((uint)value[i] >= (uint)_vertices.Length)
                    throw new ArgumentException($"Mesh '{Name}': triangle index {value[i]} at position {i} is outside 0..{_vertices.Length - 1}.", nameof(value));
            }
            _triangles = (int[])value.Clone();
            Changed();
        }
    }

    /// <summary>
    /// Overwrites positions and normals in place, without allocating, for meshes animated every frame.
    /// Both spans must hold one entry per vertex; nothing else of the mesh changes, bounds included.
    /// </summary>
    public void SetVerticesAndNormals(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals)
    {
        if (vertices.Length != _vertices.Length || normals.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}' has {_vertices.Length} vertices; got {vertices.Length} positions and {normals.Length} normals.");
        if (_normals.Length != _vertices.Length)
        {
            _normals = new Vector3[_vertices.Length];
            Interlocked.Increment(ref _layoutVersion);
        }
        vertices.CopyTo(_vertices);
        normals.CopyTo(_normals);
        Interlocked.Increment(ref _version);
    }

    /// <summary>A copy with arrays of its own, for an object that changes its mesh without touching the shared one.</summary>
    public Mesh Copy() => new()
    {
        Name = Name,
        _vertices = (Vector3[])_vertices.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _uv = (Vector2[])_uv.Clone(),
        _colors = (Color32[])_colors.Clone(),
        _triangles = (int[])_triangles.Clone(),
        Bounds = Bounds,
    };

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear()
    {
        _triangles = [];
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        Bounds = default;
        Changed();
    }

    /// <summary>Vertex normals from the triangles, each face weighted by its area; unused vertices get zero.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int i = 0; i < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float length = normals[i].Length();
            normals[i] = length > 0 ? normals[i] / length : Vector3.Zero;
        }
        _normals = normals;
        Changed();
    }

    /// <summary>Bounds of all vertices; empty at the origin for a mesh without vertices.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    private T[] PerVertex<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value, what);
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {what} has {value.Length} entries for {_vertices.Length} vertices.", what);
        return (T[])value.Clone();
    }

    private void Changed()
    {
        Interlocked.Increment(ref _layoutVersion);
        Interlocked.Increment(ref _version);
    }
}
