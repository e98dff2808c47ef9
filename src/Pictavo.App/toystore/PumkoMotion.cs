using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.App.Core;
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

/// <summary>
/// The tower mascot's stroll: between his reactions he walks to another spot on a circle round the tower and turns
/// to face it, never more than about 50° along it at a time; he stands still while he builds.
/// </summary>
public sealed class TowerWalk : Behaviour
{
    public Transform? tower;
    public float radius = 0.6f;
    public RangedPause pause = new(2f, 5f);
    private NavigationAgent? agent;
    private BuildTower? builder;

    [System.Serializable]
    public readonly record struct RangedPause(float Min, float Max);

    protected override void Awake()
    {
        agent = GetComponent<NavigationAgent>();
        builder = tower?.SceneObject.GetComponent<BuildTower>();
    }

    protected override void OnEnable() => StartSequence(Stroll(), nameof(Stroll));

    private IEnumerator<Wait?> Stroll()
    {
        while (true)
        {
            yield return Wait.Seconds(Random.Range(pause.Min, pause.Max));
            if (agent == null || tower == null) continue;
            if (builder != null && builder.IsConstructing)
            {
                agent.ResetPath();
                continue;
            }
            // A short step along the circle: the straight way there never cuts through the tower.
            var from = Transform.Position - tower.Position;
            float a = MathF.Atan2(from.Z, from.X) + Random.Range(-0.9f, 0.9f);
            agent.SetDestination(tower.Position + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius);
            while (agent.HasPath && agent.RemainingDistance > agent.StoppingDistance + 0.01f) yield return null;
            agent.ResetPath();
            var look = tower.Position - Transform.Position;
            look.Y = 0;
            if (look.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
        }
    }
}
