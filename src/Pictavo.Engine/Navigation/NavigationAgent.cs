using System.Numerics;

namespace Pictavo.Engine.Navigation;

/// <summary>
/// Moves its object on the ground plane (X and Z; its height is kept) straight towards a destination, turning to
/// face the way it goes, and stops within <see cref="StoppingDistance"/>. Moved in the frame update.
/// </summary>
/// <remarks>
/// There is no navigation mesh: the way is a straight line, so obstacles are not avoided. With
/// <see cref="Acceleration"/> at 0 the agent starts and stops at full speed at once.
/// </remarks>
public sealed class NavigationAgent : Behaviour
{
    private Vector3 destination;
    private bool hasDestination;
    private float speed = 3.5f;
    private float angularSpeed = 120f;
    private float acceleration = 8f;
    private float stoppingDistance;
    private bool isStopped;
    private bool updateRotation = true;
    [NotCopied] private Vector3 _velocity;

    /// <summary>Where the agent goes; setting it gives the agent a path.</summary>
    public Vector3 Destination
    {
        get => hasDestination ? destination : Transform.Position;
        set
        {
            destination = value;
            hasDestination = true;
        }
    }

    public bool HasPath => hasDestination;

    /// <summary>Top speed in world units per second.</summary>
    public float Speed { get => speed; set => speed = MathF.Max(0, value); }

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get => angularSpeed; set => angularSpeed = MathF.Max(0, value); }

    /// <summary>Speed gained or lost per second; 0 changes speed at once.</summary>
    public float Acceleration { get => acceleration; set => acceleration = MathF.Max(0, value); }

    /// <summary>The agent stops when it is this close to the destination (on the ground plane).</summary>
    public float StoppingDistance { get => stoppingDistance; set => stoppingDistance = MathF.Max(0, value); }

    /// <summary>True holds the agent where it is (slowing down as <see cref="Acceleration"/> allows); false resumes.</summary>
    public bool IsStopped { get => isStopped; set => isStopped = value; }

    /// <summary>Turn the object to face its direction of travel.</summary>
    public bool UpdateRotation { get => updateRotation; set => updateRotation = value; }

    /// <summary>The velocity of the last frame's move, in world units per second.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Distance on the ground plane to the destination; 0 without one.</summary>
    public float RemainingDistance => hasDestination ? Flat(destination - Transform.Position).Length() : 0f;

    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        return true;
    }

    /// <summary>Forgets the destination; the agent slows to a stop.</summary>
    public void ResetPath() => hasDestination = false;

    protected override void OnDisable() => _velocity = Vector3.Zero;

    protected override void Update() => Move(Time.DeltaTime);

    internal void Move(float dt)
    {
        if (dt <= 0) return;
        var position = Transform.Position;
        var toGoal = hasDestination ? Flat(destination - position) : Vector3.Zero;
        float distance = toGoal.Length();
        float remaining = MathF.Max(0, distance - stoppingDistance);
        float current = _velocity.Length();
        bool going = hasDestination && !isStopped && remaining > 1e-4f;
        // A stopped agent coasts to rest along its last heading; one that arrived stands at once.
        bool coasting = !going && isStopped && acceleration > 0 && current > 1e-6f;
        if (!going && !coasting)
        {
            _velocity = Vector3.Zero;
            return;
        }
        var heading = going ? toGoal / distance : _velocity / current;
        float wanted = going ? speed : 0f;
        // Brake in time to stop at the stopping distance.
        if (going && acceleration > 0) wanted = MathF.Min(wanted, MathF.Sqrt(2 * acceleration * remaining) + acceleration * dt);
        float next = acceleration > 0 ? MathUtil.MoveTowards(current, wanted, acceleration * dt) : wanted;
        float step = next * dt;
        if (going && step > remaining)
        {
            step = remaining;
            next = step / dt;
        }
        _velocity = heading * next;
        Transform.Position = position + heading * step;
        if (updateRotation && going) Turn(heading, dt);
    }

    private void Turn(Vector3 heading, float dt)
    {
        var target = MathUtil.LookRotation(heading, Vector3.UnitY);
        var current = Transform.Rotation;
        float angle = MathUtil.Angle(current, target);
        float maxStep = angularSpeed * dt;
        Transform.Rotation = angle <= maxStep || angle < 1e-3f ? target : Quaternion.Slerp(current, target, maxStep / angle);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
