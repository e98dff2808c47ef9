using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pictavo.Engine.Physics;

/// <summary>
/// The physics of one engine, on Jitter2: rigid bodies and colliders of the running scenes, stepped in the
/// engine's fixed step, with ray casts, layers, trigger and collision notifications and pointer presses on colliders.
/// </summary>
/// <remarks>
/// Main thread only. The layer matrix belongs to the engine, not to a scene: it stays as set across scene loads.
/// Gravity goes back to <see cref="DefaultGravity"/> at each scene load, so one scene's setting never leaks into the next. Ray casts test the colliders' current transforms, so objects moved in this frame are hit where
/// they are now.
/// </remarks>
public sealed partial class PhysicsModule : IEngineModule<PhysicsModule>
{
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = ~0;

    private readonly EngineHost _engine;
    private readonly World _world;
    private readonly List<Collider> _colliders = [];
    private readonly List<RigidBody> _rigidBodies = [];
    private readonly List<BodyHandle> _handles = [];
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Collider> _shapeIds = [];
    private readonly uint[] _layerCollisions = new uint[32];
    private float _dampingStep = -1;

    internal PhysicsModule(EngineHost engine)
    {
        _engine = engine;
        _world = Interlocked.Exchange(ref _prepared, null)?.Value ?? new World();
        _world.BroadPhaseFilter = new PairFilter(this);
        Array.Fill(_layerCollisions, uint.MaxValue);
    }

    private static Lazy<World>? _prepared;

    /// <summary>
    /// Makes a physics world on the calling thread for the next module to take: the first world of a process costs
    /// several milliseconds of the library's own set-up, which a start can spend on another thread. A module made
    /// meanwhile waits for it rather than make a second one. It also indexes a one-triangle mesh, whose tables are
    /// compiled at run time; it makes no shape, as shapes take numbers the simulation's order depends on.
    /// </summary>
    public static void Prepare()
    {
        var world = new Lazy<World>(() => new World(), LazyThreadSafetyMode.ExecutionAndPublication);
        if (Interlocked.CompareExchange(ref _prepared, world, null) == null) _ = world.Value;
        _ = new TriangleMesh([JVector.Zero, JVector.UnitX, JVector.UnitY], [0, 1, 2], true);
        // The tree's insertion is compiled at run time when a scene's first collider goes in, on the main thread: it is
        // compiled here without being run, since running it would need a shape.
        PrepareMethods(typeof(DynamicTree), "InsertLeaf", "FindBestGreedy", "CreateRotationCandidate", "OverlapCheckAdd", "OverlapCheckRemove");
        PrepareMethods(typeof(TreeBox), "GetSurfaceArea", "MergedSurface", "Disjoint");
    }

    private static void PrepareMethods(Type type, params string[] names)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(all))
            if (Array.IndexOf(names, method.Name) >= 0 && !method.ContainsGenericParameters)
                System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }

    static PhysicsModule IEngineModule<PhysicsModule>.Create(EngineHost engine) => new(engine);

    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    void IEngineModule.SceneUnloading(Scene scene)
    {
        if (Gravity != DefaultGravity) Gravity = DefaultGravity;
        ResetSolver();
    }

    /// <summary>Gravity in world units per second squared; setting it wakes every sleeping body.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set
        {
            _world.Gravity = value.ToJ();
            WakeAll();
        }
    }

    /// <summary>Whether ray casts hit trigger colliders when a call does not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Makes the ray through a screen point (pixels from the bottom-left) from the main camera, or none when there
    /// is no camera. Set by whoever owns the cameras; without it pointer presses reach no collider.
    /// </summary>
    public Func<Vector2, Ray?>? PointerRay { get; set; }

    /// <summary>Colliders taking part in the simulation.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    public int BodyCount => _handles.Count;

    /// <summary>Stops (or restores) collisions and trigger contacts between two layers (0..31).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _layerCollisions[layerA] &= ~(1u << layerB);
            _layerCollisions[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollisions[layerA] |= 1u << layerB;
            _layerCollisions[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerCollisions[layerA] & (1u << layerB)) == 0;
    }

    internal bool LayersCollide(Collider a, Collider b) =>
        (_layerCollisions[a.SceneObject.Layer & 31] & (1u << (b.SceneObject.Layer & 31))) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
    }

    private void WakeAll()
    {
        foreach (var h in _handles)
            if (h.Owner != null) h.Body.SetActivationState(true);
    }

    void IEngineModule.Shutdown()
    {
        if (!_world.IsDisposed) _world.Dispose();
    }

    // Layers and triggers act before any shape test: a trigger never pushes, an ignored pair never meets.
    private sealed class PairFilter(PhysicsModule module) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            var owners = module._shapeOwners;
            if (!owners.TryGetValue(a, out var ca) || !owners.TryGetValue(b, out var cb)) return true;
            return !ca.IsTrigger && !cb.IsTrigger && module.LayersCollide(ca, cb);
        }
    }
}
