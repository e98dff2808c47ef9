using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Navigation;

namespace Pictavo.App.ToyStore;

/// <summary>The vacuum rider: "Speed" follows the robot's squared speed, "Angle" its turning.</summary>
public sealed class PumkoVacuumAnimationController : Behaviour
{
    public Animator? animator;
    public float animationSpeedFactor = 3f;
    public float animationAngularSpeedFactor = 1f;
    public float debugSpeedRel, angularSpeedRel, currentAngularVelocity;
    public Vector3 lastFacingDirection = Vector3.UnitZ;
    private SimpleNavAgent? agent;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        agent = GetComponent<SimpleNavAgent>();
        if (animator == null) Log.Error("No animator!", this);
    }

    protected override void Update()
    {
        float s = agent?.Velocity ?? 0f;
        debugSpeedRel = s * animationSpeedFactor;
        animator?.SetFloat("Speed", debugSpeedRel);
        var forward = Transform.Forward;
        float a = SignedAngle(forward, lastFacingDirection, Transform.Up);
        lastFacingDirection = forward;
        currentAngularVelocity = a;
        a *= Time.DeltaTime;
        angularSpeedRel = a * animationAngularSpeedFactor;
        animator?.SetFloat("Angle", angularSpeedRel);
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = MathUtil.Angle(from, to);
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        return sign < 0 ? -unsigned : unsigned;
    }
}

/// <summary>The walking mascot: the animation plays as fast as he walks.</summary>
public sealed class PumkoWalkAnimationController : Behaviour
{
    public Animator? animator;
    public float animationSpeedFactor = 1f;
    private NavigationAgent? agent;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        agent = GetComponent<NavigationAgent>();
        if (animator == null) Log.Error("No animator!", this);
    }

    protected override void Update()
    {
        if (animator != null && agent != null) animator.Speed = agent.Velocity.Length() * animationSpeedFactor;
    }
}
