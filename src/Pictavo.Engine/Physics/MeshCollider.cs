using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pictavo.Engine.Rendering;

namespace Pictavo.Engine.Physics;

/// <summary>
/// The triangles of a mesh as a collider. Ray hits report the triangle and its interpolated texture coordinate.
/// </summary>
/// <remarks>
/// A moving (dynamic) body cannot collide as a hollow surface, so on one the mesh collides as its convex hull;
/// ray casts still test the real triangles. Ray tests are two-sided.
/// </remarks>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private bool convex;

    [NotCopied] private int _cachedVersion = -1;
    [NotCopied] private int _cachedLayout = -1;
    [NotCopied] private Mesh? _cachedMesh;
    [NotCopied] private Vector3[] _vertices = [];
    [NotCopied] private int[] _triangles = [];
    [NotCopied] private Vector2[] _uv = [];
    [NotCopied] private Vector3 _min, _max;
    [NotCopied] private Mesh? _shapesMesh;
    [NotCopied] private int _shapesVersion = -1;
    [NotCopied] private double _shapesBuilt = double.NegativeInfinity;

    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; MarkShapeDirty(); }
    }

    /// <summary>Collide as the convex hull of the vertices (always so on a dynamic body).</summary>
    public bool Convex
    {
        get => convex;
        set { convex = value; MarkShapeDirty(); }
    }

    private bool Refresh()
    {
        if (mesh == null) return false;
        if (!ReferenceEquals(mesh, _cachedMesh) || mesh.Version != _cachedVersion)
        {
            bool sameLayout = ReferenceEquals(mesh, _cachedMesh) && mesh.LayoutVersion == _cachedLayout && _vertices.Length == mesh.VertexCount;
            _cachedMesh = mesh;
            _cachedVersion = mesh.Version;
            _cachedLayout = mesh.LayoutVersion;
            // A deformed mesh moves its vertices only: copy them over the old ones rather than allocate.
            if (sameLayout) mesh.VertexSpan.CopyTo(_vertices);
            else
            {
                _vertices = mesh.Vertices;
                _triangles = mesh.Triangles;
                _uv = mesh.Uv;
            }
            _min = new Vector3(float.PositiveInfinity);
            _max = new Vector3(float.NegativeInfinity);
            foreach (var v in _vertices)
            {
                _min = Vector3.Min(_min, v);
                _max = Vector3.Max(_max, v);
            }
        }
        return _triangles.Length > 0;
    }

    /// <summary>Shortest time between two rebuilds of the physics shapes of a mesh that keeps changing.</summary>
    public const float ReshapeInterval = 0.2f;

    /// <summary>
    /// True when the physics shapes should be built again: the mesh is another one, or it changed and the shapes
    /// are older than <see cref="ReshapeInterval"/>. A mesh deformed every frame would otherwise rebuild them every
    /// step; rays test the current triangles at once all the same.
    /// </summary>
    internal bool MeshChanged
    {
        get
        {
            if (mesh == null) return false;
            if (!ReferenceEquals(mesh, _shapesMesh)) return true;
            if (mesh.Version == _shapesVersion) return false;
            return !IsAlive || Time.TimeAsDouble - _shapesBuilt >= ReshapeInterval;
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation, bool dynamic)
    {
        bool any = Refresh();
        _shapesMesh = mesh;
        _shapesVersion = mesh?.Version ?? -1;
        _shapesBuilt = IsAlive ? Time.TimeAsDouble : 0;
        if (!any) return;
        if (dynamic || convex)
        {
            var placement = new ConvexHullCache.Placement(mesh!.Version, Center, scale, relativePosition, relativeRotation);
            into.Add(ConvexHullCache.Get(mesh, placement, () =>
            {
                var at = Placed(scale, relativePosition, relativeRotation);
                var hull = new List<JTriangle>(_triangles.Length / 3);
                for (int i = 0; i < _triangles.Length; i += 3)
                    hull.Add(new JTriangle(at[_triangles[i]], at[_triangles[i + 1]], at[_triangles[i + 2]]));
                return new ConvexHullShape(hull);
            }));
            return;
        }
        var placed = Placed(scale, relativePosition, relativeRotation);
        var triangleMesh = new TriangleMesh(placed, _triangles, true);
        into.AddRange(TriangleShape.CreateAllShapes(triangleMesh));
    }

    private JVector[] Placed(Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation)
    {
        var placed = new JVector[_vertices.Length];
        for (int i = 0; i < placed.Length; i++)
            placed[i] = (Vector3.Transform((_vertices[i] + Center) * scale, relativeRotation) + relativePosition).ToJ();
        return placed;
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, Vector3 scale,
        out float distance, out Vector3 normal, out Vector2 textureCoord, out int triangle)
    {
        distance = 0;
        normal = default;
        textureCoord = default;
        triangle = -1;
        if (!Refresh()) return false;
        // Test in unscaled mesh space and convert the distance back, so each triangle is not rescaled per ray.
        var inv = new Vector3(1 / MathF.Max(scale.X, 1e-12f), 1 / MathF.Max(scale.Y, 1e-12f), 1 / MathF.Max(scale.Z, 1e-12f));
        var o = origin * inv - Center;
        var d = direction * inv;
        float meshMax = maxDistance;
        if (!RayGeometry.Box(o - (_min + _max) / 2, d, (_max - _min) / 2 + new Vector3(1e-5f), float.PositiveInfinity, out _, out _)
            && !Inside(o)) return false;
        float best = float.PositiveInfinity;
        float bu = 0, bv = 0;
        for (int i = 0; i < _triangles.Length; i += 3)
        {
            var v0 = _vertices[_triangles[i]];
            var v1 = _vertices[_triangles[i + 1]];
            var v2 = _vertices[_triangles[i + 2]];
            if (RayGeometry.Triangle(o, d, v0, v1, v2, out float t, out float u, out float v) && t < best)
            {
                best = t;
                bu = u;
                bv = v;
                triangle = i / 3;
            }
        }
        if (triangle < 0) return false;
        // d has length |direction * inv|, and direction is a unit vector in the scaled frame: t is already that distance.
        distance = best;
        if (distance > meshMax) { triangle = -1; return false; }
        int a = _triangles[triangle * 3], b = _triangles[triangle * 3 + 1], c = _triangles[triangle * 3 + 2];
        var pa = _vertices[a] * scale;
        var face = Vector3.Cross(_vertices[b] * scale - pa, _vertices[c] * scale - pa);
        normal = face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY;
        if (Vector3.Dot(normal, direction) > 0) normal = -normal;
        if (_uv.Length == _vertices.Length)
            textureCoord = _uv[a] * (1 - bu - bv) + _uv[b] * bu + _uv[c] * bv;
        return true;
    }

    /// <summary>
    /// The texture coordinate of the point of this collider's surface nearest <paramref name="worldPoint"/>,
    /// with that point; false without a mesh, triangles or texture coordinates.
    /// </summary>
    public bool NearestTextureCoord(Vector3 worldPoint, out Vector2 textureCoord, out Vector3 nearestWorld)
    {
        textureCoord = default;
        nearestWorld = default;
        if (!Refresh() || _uv.Length != _vertices.Length) return false;
        // Measured in the scaled frame so a flat, stretched object finds the truly nearest point.
        var t = Transform;
        var scale = AbsoluteScale;
        var p = Vector3.Transform(worldPoint - t.Position, Quaternion.Inverse(t.Rotation));
        float best = float.PositiveInfinity;
        Vector3 bestPoint = default;
        for (int i = 0; i < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var q = RayGeometry.ClosestOnTriangle(p, (_vertices[a] + Center) * scale, (_vertices[b] + Center) * scale, (_vertices[c] + Center) * scale, out float u, out float v);
            float d = Vector3.DistanceSquared(p, q);
            if (d >= best) continue;
            best = d;
            bestPoint = q;
            textureCoord = _uv[a] * (1 - u - v) + _uv[b] * u + _uv[c] * v;
        }
        nearestWorld = Vector3.Transform(bestPoint, t.Rotation) + t.Position;
        return true;
    }

    private bool Inside(Vector3 p) => p.X >= _min.X && p.Y >= _min.Y && p.Z >= _min.Z && p.X <= _max.X && p.Y <= _max.Y && p.Z <= _max.Z;
}
