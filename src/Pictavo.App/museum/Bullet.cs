using System.Numerics;
using Pictavo.App.Core;
using Pictavo.App.Toystore;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.Museum;

/// <summary>
/// A pooled paint bullet: flies towards the point it was turned to, and at its first contact splashes, repaints
/// the part the gun's ray hit and pushes its body. It returns to its pool after 2 seconds if it reaches nothing.
/// </summary>
/// <remarks>
/// Each frame it casts a line along the path it is about to fly and makes contact where that meets a collider, so a
/// fast bullet or a slow frame never carries it through a thin part between two frames.
/// </remarks>
public sealed class Bullet : Behaviour
{
    public const float LIFETIME = 2.0f;
    public const string EmissionColorProperty = "_EmisColor";

    public enum Flight { Idle, Flying, Landed, Lost }

    private Color color;
    private RigidBody? mRigidBody;
    private Transform? mTransform;
    private Renderer? mRenderer;
    public ObjectRecyclerPool? fxPool;
    public SceneObject? splashTemplate;
    public float speedFactor = 4f;
    public bool shouldSetParticleColor = true;
    public float explosionForce = 1f;
    public float explosionRadius = 1f;
    public float explosionUpwardsModifier = 0.3f;
    private PaintCollider? paintCollider;
    private RigidBody? colliderRigidbody;
    private Vector3 rayHitPos;
    private ScoreCollider? scoreCollider;

    [NotCopied] private Flight _flight;

    public PaintCollider? PaintCollider { get => paintCollider; set => paintCollider = value; }
    public RigidBody? ColliderRigidbody { get => colliderRigidbody; set => colliderRigidbody = value; }
    public Vector3 RayHitPos { get => rayHitPos; set => rayHitPos = value; }
    public ScoreCollider? ScoreCollider { get => scoreCollider; set => scoreCollider = value; }

    /// <summary>Where this flight stands: flying, or how it ended.</summary>
    public Flight State => _flight;

    public Color Color => color;

    /// <summary>The collider the bullet last touched.</summary>
    public Collider? LandedOn { get; private set; }

    protected override void Awake()
    {
        mRigidBody = GetComponent<RigidBody>();
        mTransform = Transform;
        mRenderer = GetComponent<Renderer>();
    }

    protected override void OnEnable()
    {
        _flight = Flight.Flying;
        LandedOn = null;
        StartSequence(DisableAfterLifetime());
    }

    protected override void OnDisable()
    {
        if (mRigidBody.Alive())
        {
            mRigidBody!.Velocity = Vector3.Zero;
            mRigidBody.AngularVelocity = Vector3.Zero;
        }
        if (_flight == Flight.Flying) _flight = Flight.Lost;
    }

    private IEnumerator<Wait?> DisableAfterLifetime()
    {
        yield return Wait.Seconds(LIFETIME);
        SceneObject.SetActive(false);
    }

    /// <summary>Turns the bullet towards the world point <paramref name="direction"/> (a point, despite the name).</summary>
    public void SetSpeed(Vector3 direction, float speed)
    {
        speedFactor = speed;
        if (Vector3.DistanceSquared(direction, Transform.Position) > 1e-12f) Transform.LookAt(direction);
    }

    public void SetColor(Color c)
    {
        color = c;
        if (mRenderer is MeshRenderer { Material: { } m })
        {
            m.Color = c;
            m.SetColor(EmissionColorProperty, c);
        }
    }

    protected override void Update()
    {
        if (_flight != Flight.Flying) return;
        var t = mTransform ?? Transform;
        var from = t.Position;
        var to = from + t.Forward * (speedFactor * Time.DeltaTime);
        if (Engine.Module<PhysicsModule>() is { } physics && physics.Linecast(from, to, out var hit, PathMask(physics)) && !IsOwn(hit.Collider))
        {
            t.Position = hit.Point;
            Land(hit.Collider);
            return;
        }
        t.Position = to;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_flight == Flight.Flying && !IsOwn(other)) Land(other);
    }

    private bool IsOwn(Collider c) => c.SceneObject == SceneObject || c.Transform.IsChildOf(Transform);

    // Everything the bullet's layer collides with.
    private int PathMask(PhysicsModule physics)
    {
        int layer = SceneObject.Layer & 31;
        int mask = 0;
        for (int other = 0; other < 32; other++)
            if (!physics.GetIgnoreLayerCollision(layer, other)) mask |= 1 << other;
        return mask;
    }

    private void Land(Collider other)
    {
        _flight = Flight.Landed;
        LandedOn = other;
        var at = Transform.Position;
        Splash(at);
        if (paintCollider.Alive()) paintCollider!.Colorize(color, rayHitPos);
        if (colliderRigidbody.Alive()) colliderRigidbody!.AddExplosionForce(explosionForce, at, explosionRadius, explosionUpwardsModifier);
        if (scoreCollider.Alive()) scoreCollider!.OnCollide(color);
        SceneObject.SetActive(false);
    }

    private void Splash(Vector3 at)
    {
        SceneObject? splash = null;
        if (fxPool != null && fxPool.Get(out var pooled))
        {
            splash = pooled!;
            splash.Transform.Position = at;
        }
        else if (splashTemplate != null)
        {
            splash = Engine.Instantiate(splashTemplate, at, Quaternion.Identity);
            fxPool?.Add(splash);
        }
        if (splash == null) return;
        if (shouldSetParticleColor) splash.GetComponent<SplatchFx>()?.SetColor(color);
        splash.SetActive(true);
    }
}
