using System.Numerics;
using Pictavo.App.Core;
using Pictavo.Engine;
using Pictavo.Engine.Physics;

namespace Pictavo.App.ToyStore;

/// <summary>
/// The vacuum robot's motor: pushes its rigid body towards the destination once per frame and turns it to face it,
/// keeping it upright at a fixed height. No push while its squared speed is above <see cref="maxVelocity"/>.
/// </summary>
/// <remarks>It turns about its up axis only, towards the destination as seen at its own height.</remarks>
public sealed class SimpleNavAgent : Behaviour, IInspectDetails
{
    public RigidBody? rigidbody;
    public Transform? ground;
    public bool notMoving;
    public Transform? destination;
    public float rotateT;
    public float rotationSpeed = 1f;
    public float accelerationForce = 1f;
    public float maxVelocity = 10f;
    public float localPositionYOffset;
    public Vector3 lastForce;

    /// <summary>Frames in which a push was given since the agent was made (for tests and inspection).</summary>
    public int Pushes { get; private set; }

    public float Velocity => rigidbody.Alive() ? rigidbody!.Velocity.LengthSquared() : 0f;

    public float AngularVelocity => rigidbody.Alive() ? rigidbody!.AngularVelocity.LengthSquared() : 0f;

    protected override void Awake()
    {
        rigidbody = GetComponent<RigidBody>();
        if (rigidbody == null) Log.Error("No rigid body!", this);
    }

    public void SetDestination(Transform? target) => destination = target;

    protected override void Update()
    {
        var t = Transform;
        float yaw = MathUtil.ToEuler(t.LocalRotation).Y;
        t.LocalRotation = MathUtil.Euler(0, yaw, 0);
        if (destination != null && destination.SceneObject.Alive())
        {
            float dt = Time.DeltaTime;
            if (!notMoving && rigidbody.Alive() && Velocity <= maxVelocity)
            {
                lastForce = destination.Position - t.Position;
                if (lastForce.LengthSquared() > 1e-12f)
                {
                    rigidbody!.AddForce(Vector3.Normalize(lastForce) * accelerationForce, ForceMode.Force);
                    Pushes++;
                }
            }
            // Looked at level with the robot: a patch a hair above it, once the robot stands on it, would tip it on end.
            var look = destination.Position - t.Position;
            look -= t.Up * Vector3.Dot(look, t.Up);
            if (look.LengthSquared() > 1e-8f)
            {
                var target = MathUtil.LookRotation(look, t.Up);
                t.Rotation = Quaternion.Slerp(t.Rotation, target, Math.Clamp(dt * rotationSpeed, 0f, 1f));
            }
            rotateT += dt * rotationSpeed;
        }
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, localPositionYOffset, p.Z);
    }

    public string InspectDetails() => $"speed² {Velocity:0.###}, {(notMoving ? "stopped" : "driving")}, to {destination?.SceneObject.Name ?? "none"}";
}
