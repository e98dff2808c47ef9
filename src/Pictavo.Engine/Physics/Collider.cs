using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pictavo.Engine.Physics;

/// <summary>
/// The solid (or trigger) shape of a scene object. Without a rigid body on the object or a parent it is static
/// and follows its object when moved; with one it moves with that body.
/// </summary>
/// <remarks>
/// Sizes are in the object's local units: the object's world scale applies to them (a sphere or capsule takes the
/// largest scale of its round axes). Enabling, disabling, activating and destroying add and remove it.
/// </remarks>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private bool queryOnly;
    private Vector3 center;

    [NotCopied] internal PhysicsModule? Module;
    [NotCopied] internal BodyHandle? Handle;
    [NotCopied] internal bool ShapeDirty = true;
    [NotCopied] internal int PhysicsId;
    [NotCopied] internal Vector3 BuiltScale;
    [NotCopied] internal Vector3 BuiltRelativePosition;
    [NotCopied] internal Quaternion BuiltRelativeRotation = Quaternion.Identity;
    internal readonly List<RigidBodyShape> Shapes = [];

    /// <summary>A trigger reports what enters and leaves it and stops nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>
    /// Answers ray casts and pointer presses only: it has no shape in the simulation, so it stops nothing and reports
    /// no contacts, and making it costs nothing. For objects on a layer that collides with nothing.
    /// </summary>
    public bool QueryOnly
    {
        get => queryOnly;
        set { queryOnly = value; ShapeDirty = true; }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeDirty = true; }
    }

    /// <summary>The rigid body this collider moves with, or none when it is static.</summary>
    public RigidBody? AttachedRigidBody => Handle?.Owner;

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsRegistered => Handle != null;

    /// <summary>Casts a ray against this collider alone (triggers included).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsActiveAndEnabled) return false;
        return RaycastWorld(ray, maxDistance, out hit);
    }

    protected sealed override void OnEnable()
    {
        Module = Engine.GetOrAddModule<PhysicsModule>();
        Module.Register(this);
    }

    protected sealed override void OnDisable() => Module?.Unregister(this);

    internal void MarkShapeDirty() => ShapeDirty = true;

    /// <summary>World scale with the sign dropped: a mirrored object keeps a solid shape.</summary>
    internal Vector3 AbsoluteScale => Vector3.Abs(Transform.LossyScale);

    /// <summary>Makes the Jitter shapes in the frame of the body, given this collider's pose in that frame.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation, bool dynamic);

    /// <summary>Ray test in this collider's frame: its object's world position and rotation, sizes scaled.</summary>
    internal abstract bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, Vector3 scale,
        out float distance, out Vector3 normal, out Vector2 textureCoord, out int triangle);

    internal bool RaycastWorld(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var t = Transform;
        var rotation = t.Rotation;
        var inverse = Quaternion.Inverse(rotation);
        var origin = Vector3.Transform(ray.Origin - t.Position, inverse);
        var direction = Vector3.Transform(ray.Direction, inverse);
        if (!RaycastLocal(origin, direction, maxDistance, AbsoluteScale, out float distance, out var normal, out var uv, out int triangle))
            return false;
        var worldNormal = Vector3.Normalize(Vector3.Transform(normal, rotation));
        hit = new RaycastHit(this, ray.GetPoint(distance), worldNormal, distance, uv, triangle);
        return true;
    }

    /// <summary>The Jitter shape placed at a pose in the body frame; unwrapped when the pose is the identity.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 position, Quaternion rotation)
    {
        bool moved = position.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(MathF.Abs(rotation.W) - 1) > 1e-7f;
        if (!moved && !turned) return shape;
        var matrix = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(rotation.ToJ());
        return new TransformedShape(shape, position.ToJ(), matrix);
    }

    internal static float AtLeast(float v) => MathF.Max(v, 1e-4f);
}
