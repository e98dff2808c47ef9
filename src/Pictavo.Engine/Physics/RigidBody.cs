using System.Numerics;
using Jitter2.Dynamics;

namespace Pictavo.Engine.Physics;

/// <summary>
/// Puts its scene object under the physics simulation: the colliders on the object and on its children move with
/// it, and after each physics step the body writes its pose back to the object's transform.
/// </summary>
/// <remarks>
/// Moving the transform from code teleports the body. A kinematic body is moved only by code (and pushes dynamic
/// bodies); it ignores forces and gravity. Setting a value before the body is in the world keeps it for then.
/// </remarks>
public sealed partial class RigidBody : Behaviour
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidBodyConstraints constraints;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    [NotCopied] internal PhysicsModule? Module;
    [NotCopied] internal BodyHandle? Handle;
    [NotCopied] internal Vector3 PendingForce;
    [NotCopied] internal Vector3 PendingTorque;
    [NotCopied] internal Vector3 VelocityBeforeStep;

    internal Jitter2.Dynamics.RigidBody? Body => Handle?.Body;

    /// <summary>Mass in kilograms (at least 1e-7).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(value, 1e-7f);
            if (Body is { } b && b.Shapes.Count > 0) b.SetMassInertia(mass);
        }
    }

    /// <summary>Linear drag per second: a free body keeps about e^−drag of its speed each second.</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0, value); Module?.ApplyDamping(this); }
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0, value); Module?.ApplyDamping(this); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is { } b)
            {
                b.AffectedByGravity = value;
                b.SetActivationState(true);
            }
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            // A mesh collides as triangles only on a body that does not move by itself.
            if (Handle != null) Module?.Rebuild(Handle);
        }
    }

    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body is { } b) b.AllowedMotion = ToAxes(value);
        }
    }

    /// <summary>Velocity in world units per second. Setting a non-zero value wakes the body.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Velocity.ToNumerics() : velocity;
        set
        {
            velocity = value;
            if (Body is not { } b) return;
            b.Velocity = value.ToJ();
            if (value != Vector3.Zero) b.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes. Setting a non-zero value wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity.ToNumerics() : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Body is not { } b) return;
            b.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) b.SetActivationState(true);
        }
    }

    /// <summary>World position of the body (the object's position between steps).</summary>
    public Vector3 Position => Body is { } b ? b.Position.ToNumerics() : Transform.Position;

    public Quaternion Rotation => Body is { } b ? b.Orientation.ToNumerics() : Transform.Rotation;

    /// <summary>True when the simulation put the body to rest; it wakes when touched, pushed or moved.</summary>
    public bool IsSleeping => Body is { } b && b.MotionType != MotionType.Static && !b.IsActive;

    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Teleports the body (and its object) at once.</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        Module?.SyncBodyFromTransform(this);
    }

    /// <summary>Turns the body (and its object) at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        Module?.SyncBodyFromTransform(this);
    }

    protected override void OnEnable()
    {
        Module = Engine.GetOrAddModule<PhysicsModule>();
        Module.Register(this);
    }

    protected override void OnDisable() => Module?.Unregister(this);

    internal MotionType MotionType => isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    /// <summary>Copies the values kept while out of the world onto a new Jitter body.</summary>
    internal void ApplyTo(Jitter2.Dynamics.RigidBody b)
    {
        b.MotionType = MotionType;
        b.AffectedByGravity = useGravity;
        b.AllowedMotion = ToAxes(constraints);
        b.Velocity = velocity.ToJ();
        b.AngularVelocity = angularVelocity.ToJ();
    }

    /// <summary>Keeps the values the body had, for when it comes back into the world.</summary>
    internal void KeepFrom(Jitter2.Dynamics.RigidBody b)
    {
        velocity = b.Velocity.ToNumerics();
        angularVelocity = b.AngularVelocity.ToNumerics();
    }

    internal static MotionAxes ToAxes(RigidBodyConstraints c)
    {
        var axes = MotionAxes.All;
        if (c.HasFlag(RigidBodyConstraints.FreezePositionX)) axes &= ~MotionAxes.LinearX;
        if (c.HasFlag(RigidBodyConstraints.FreezePositionY)) axes &= ~MotionAxes.LinearY;
        if (c.HasFlag(RigidBodyConstraints.FreezePositionZ)) axes &= ~MotionAxes.LinearZ;
        if (c.HasFlag(RigidBodyConstraints.FreezeRotationX)) axes &= ~MotionAxes.AngularX;
        if (c.HasFlag(RigidBodyConstraints.FreezeRotationY)) axes &= ~MotionAxes.AngularY;
        if (c.HasFlag(RigidBodyConstraints.FreezeRotationZ)) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
