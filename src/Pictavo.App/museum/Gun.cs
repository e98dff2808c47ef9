using System.Numerics;
using Pictavo.App.Analytics;
using Pictavo.App.Audio;
using Pictavo.App.Core;
using Pictavo.App.Toystore;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.Museum;

/// <summary>
/// The painting's interaction controller: a tap shoots paint at the touched part, a one-finger drag that starts on a
/// drag collider moves that part, and two fingers over a rotate-and-scale part turn and scale it.
/// </summary>
/// <remarks>
/// A shot is refused for <see cref="shootCooldown"/> seconds after the previous one. The cooldown is kept as the
/// time of that shot, so a gun switched off mid-cooldown, or a shot that failed half-way, never leaves the gun
/// refusing for good. A touch that begins over the interface belongs to the interface: it neither drags nor shoots.
/// </remarks>
public sealed class Gun : Behaviour
{
    public const string NoProjectNameMessage = "No analyics project name set!";
    public const string EventParameter = "event";

    public string analyticsProjectName = "";
    public Transform? muzzle;
    private bool m_IsShooting;
    private AudioSource? m_AudioSource;
    public float shootCooldown = 0.5f;
    public AudioEvent? shootAudio;
    private Wait? waitForCooldown;
    public ObjectRecyclerPool? bulletPool;
    public SceneObject? bulletTemplate;
    public float bulletSpeed = 5f;
    public int nBullets = 3;
    public RangedFloat smallBulletsSize = new(0.5f, 0.8f);
    public float bulletSize = 1f;
    public float circleSize = 1f;
    public RangedFloat colorSaturation = new(1f, 1f);
    public RangedFloat colorValue = new(1f, 1f);
    public float touchMaxDistance;
    private Swipes? swipes;
    private DragCollider? dragCollider;
    public bool useFixedBulletColor;
    public Color fixedBulletColor = Color.White;

    /// <summary>Layers the gun's rays see (the bullets' own layer is best left out).</summary>
    public int raycastLayers = PhysicsModule.AllLayers;

    [NotCopied] private float _cooldownSince;
    [NotCopied] private float _cooldownFor;
    [NotCopied] private bool _swipeOverInterface;

    /// <summary>Shots that left the gun since it was made.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>The main bullet of the latest shot, and the object its ray hit.</summary>
    public Bullet? LastMainBullet { get; private set; }

    public SceneObject? LastTarget { get; private set; }

    /// <summary>True while a shot is in progress or cooling down.</summary>
    public bool IsShooting => m_IsShooting && Time.Now - _cooldownSince < _cooldownFor;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(analyticsProjectName)) Log.Error(NoProjectNameMessage, this);
        if (GetComponent<Swipes>() == null) Log.Error($"Gun on '{Name}': no Swipes on the same object; taps and drags do nothing.", this);
        m_AudioSource = GetComponent<AudioSource>();
        waitForCooldown = Wait.Seconds(shootCooldown);
        _cooldownFor = shootCooldown;
    }

    protected override void OnEnable()
    {
        swipes = GetComponent<Swipes>();
        if (swipes == null) return;
        swipes.onSwipeStart.AddListener(OnSwipeStart);
        swipes.onSwiping.AddListener(OnSwiping);
        swipes.onSwipeEnded.AddListener(OnSwipeEnded);
    }

    protected override void OnDisable()
    {
        if (swipes.Alive())
        {
            swipes!.onSwipeStart.RemoveListener(OnSwipeStart);
            swipes.onSwiping.RemoveListener(OnSwiping);
            swipes.onSwipeEnded.RemoveListener(OnSwipeEnded);
        }
        dragCollider = null;
    }

    public void SetFixedBulletColor(Color color)
    {
        fixedBulletColor = color;
        useFixedBulletColor = true;
    }

    private void OnSwipeStart(Swipe swipe)
    {
        _swipeOverInterface = Input.PointerOverInterface;
        if (_swipeOverInterface) return;
        if (Cast(swipe.startPosition, out var hit) && hit.SceneObject.GetComponent<DragCollider>() is { } drag and not DragColliderRotateAndScale)
            dragCollider = drag;
    }

    private void OnSwiping(Swipe swipe)
    {
        if (dragCollider.Alive()) dragCollider!.Drag(swipe.delta);
    }

    private void OnSwipeEnded(Swipe swipe)
    {
        if (dragCollider.Alive())
        {
            dragCollider!.EndDrag();
            dragCollider = null;
            Report("drag");
        }
        dragCollider = null;
        if (_swipeOverInterface)
        {
            _swipeOverInterface = false;
            return;
        }
        if (swipe.Magnitude < touchMaxDistance) Shoot(swipe.startPosition);
    }

    protected override void Update()
    {
        if (Input.TouchCount != 2) return;
        DetectTouchMovement.Calculate(Input);
        var touchPos = (Input.GetTouch(0).Position + Input.GetTouch(1).Position) / 2;
        DragTwoFingers(new Vector3(touchPos, 0), new Vector3(DetectTouchMovement.turnAngleDelta, DetectTouchMovement.pinchDistanceDelta, 0));
    }

    private void DragTwoFingers(Vector3 touchPos, Vector3 delta)
    {
        if (!Cast(touchPos, out var hit) || hit.SceneObject.GetComponent<DragColliderRotateAndScale>() is not { } part) return;
        part.Drag(delta);
        Report("twoFingerDrag");
    }

    public void Shoot(Vector3 pos)
    {
        if (IsShooting) return;
        m_IsShooting = true;
        _cooldownSince = Time.Now;
        StartSequence(DirectionalShoot(pos));
    }

    private IEnumerator<Wait?> DirectionalShoot(Vector3 touchPos)
    {
        var camera = Camera.Main(Engine);
        if (camera != null)
        {
            var r = camera.ScreenPointToRay(touchPos);
            Color color;
            if (useFixedBulletColor) color = fixedBulletColor;
            else
            {
                float hue = Random.Value;
                float saturation = colorSaturation.random;
                float value = colorValue.random;
                // The hue is drawn in 0..1; the engine's colours take it in degrees.
                color = Color.FromHsv(hue * 360f, saturation, value);
            }
            ShootRay(r, color);
        }
        yield return waitForCooldown ?? Wait.Seconds(shootCooldown);
        m_IsShooting = false;
    }

    private bool Cast(Vector3 screen, out RaycastHit hit)
    {
        hit = default;
        var camera = Camera.Main(Engine);
        var physics = Engine.Module<PhysicsModule>();
        return camera != null && physics != null && physics.Raycast(camera.ScreenPointToRay(screen), out hit, float.PositiveInfinity, raycastLayers);
    }

    private void ShootRay(Ray r, Color color)
    {
        var physics = Engine.Module<PhysicsModule>();
        if (physics == null || !physics.Raycast(r, out var hit, float.PositiveInfinity, raycastLayers)) return;
        var target = hit.SceneObject;
        var paint = target.GetComponent<PaintCollider>();
        if (paint == null) return;
        if (paint is PaintColliderSprites { nextSprite: { } next } && next.Alive()) color = next.targetBulletColor;
        Report("fireGun");
        if (shootAudio.Alive() && m_AudioSource.Alive()) shootAudio!.PlayOneShot(m_AudioSource!);

        var main = TakeBullet();
        main.Transform.LocalScale = new Vector3(bulletSize);
        main.SetColor(color);
        main.RayHitPos = hit.Point;
        main.PaintCollider = paint;
        main.ColliderRigidbody = target.GetComponent<RigidBody>();
        main.ScoreCollider = target.GetComponent<ScoreCollider>();
        main.SceneObject.SetActive(true);
        main.SetSpeed(hit.Point, bulletSpeed);
        ShotsFired++;
        LastMainBullet = main;
        LastTarget = target;

        for (int i = 0; i < nBullets; i++) ShootSmall(hit.Point + Random.OnUnitSphere() * circleSize, color, hit.Point);
    }

    private void ShootSmall(Vector3 dir, Color color, Vector3 hitPoint)
    {
        var bullet = TakeBullet();
        bullet.Transform.LocalScale = new Vector3(smallBulletsSize.random * bulletSize);
        bullet.SetColor(color);
        bullet.RayHitPos = hitPoint;
        bullet.PaintCollider = null;
        bullet.ColliderRigidbody = null;
        bullet.ScoreCollider = null;
        bullet.SceneObject.SetActive(true);
        bullet.SetSpeed(dir, bulletSpeed * Random.Range(0.8f, 1.2f));
    }

    /// <summary>An inactive pooled bullet at the muzzle, or a new one made from the template and pooled.</summary>
    private Bullet TakeBullet()
    {
        var at = muzzle?.Position ?? Transform.Position;
        SceneObject o;
        if (bulletPool != null && bulletPool.Get(out var pooled))
        {
            o = pooled!;
            o.Transform.Position = at;
        }
        else
        {
            if (bulletTemplate == null) throw new InvalidOperationException($"Gun on '{Name}' has no bullet template.");
            o = Engine.Instantiate(bulletTemplate, at, Quaternion.Identity);
            bulletPool?.Add(o);
        }
        return o.GetComponent<Bullet>() ?? throw new InvalidOperationException($"Bullet object '{o.Name}' has no Bullet.");
    }

    private void Report(string value)
    {
        // A nameless event cannot be sent; the missing name was reported at start.
        if (!string.IsNullOrEmpty(analyticsProjectName))
            AnalyticsManager.Report(analyticsProjectName, new StringFirebaseParameter(EventParameter, value));
    }
}

/// <summary>A colour button: fixes the gun's paint colour.</summary>
public sealed class GunColorChanger : Behaviour
{
    public Gun? gun;
    public Color color = Color.White;

    public void OnClick()
    {
        if (gun.Alive()) gun!.SetFixedBulletColor(color);
    }
}
