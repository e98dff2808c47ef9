using System.Diagnostics;
using Pictavo.Engine;

namespace Pictavo.App.Tracking;

/// <summary>Asks for the camera permission when it is missing; the answer is not awaited.</summary>
public sealed class AndroidCameraPermissionRequester : Behaviour
{
    public const string CameraPermission = "android.permission.CAMERA";

    protected override void Start()
    {
        if (!Device.HasUserAuthorizedPermission(CameraPermission)) Device.RequestUserPermission(CameraPermission);
    }
}

/// <summary>A marker; scenes carry it for the tracking layer.</summary>
public sealed class AndroidTrackingFixer : Behaviour;

/// <summary>Allows only the landscape-left orientation.</summary>
public sealed class ForceLandscapeOrientation : Behaviour
{
    protected override void Start()
    {
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToLandscapeRight = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.AutorotateToLandscapeLeft = true;
        Log.Info("Orientation: landscape left only.");
    }
}

/// <summary>Sets the four allowed auto-rotation orientations from its fields.</summary>
public sealed class SetScreenOrientation : Behaviour
{
    public bool autorotateToPortrait = true;
    public bool autorotateToLandscapeRight = true;
    public bool autorotateToPortraitUpsideDown = true;
    public bool autorotateToLandscapeLeft = true;

    protected override void Start()
    {
        Screen.AutorotateToPortrait = autorotateToPortrait;
        Screen.AutorotateToLandscapeRight = autorotateToLandscapeRight;
        Screen.AutorotateToPortraitUpsideDown = autorotateToPortraitUpsideDown;
        Screen.AutorotateToLandscapeLeft = autorotateToLandscapeLeft;
        Log.Info($"Orientation: portrait {autorotateToPortrait}, landscape right {autorotateToLandscapeRight}, " +
                 $"portrait upside down {autorotateToPortraitUpsideDown}, landscape left {autorotateToLandscapeLeft}.");
    }
}

/// <summary>
/// Frees the engine's frame rate and paces frames itself: each frame ends at least 1 / <see cref="desiredFPS"/>
/// seconds after the previous one ended (a steady clock).
/// </summary>
/// <remarks>
/// The period is counted from the previous frame's end, not from this frame's own work, so frames run at
/// the wanted rate instead of one full period slower. A headless run has no display to pace.
/// </remarks>
public sealed class FrameLimiter : Behaviour
{
    public int desiredFPS = 60;
    private long _last;

    protected override void Awake()
    {
        Screen.TargetFrameRate = -1;
        Screen.VSyncCount = 0;
        _last = Stopwatch.GetTimestamp();
    }

    protected override void Update()
    {
        if (desiredFPS <= 0 || Engine.Headless)
        {
            _last = Stopwatch.GetTimestamp();
            return;
        }
        long period = Stopwatch.Frequency / desiredFPS;
        long due = _last + period;
        long now = Stopwatch.GetTimestamp();
        // Sleep most of the remainder, then poll the clock for the last stretch.
        while (now < due)
        {
            long left = due - now;
            if (left > Stopwatch.Frequency / 500) Thread.Sleep(1);
            else Thread.SpinWait(64);
            now = Stopwatch.GetTimestamp();
        }
        // A frame far behind does not try to catch up.
        _last = now - due > period ? now : due;
    }
}

/// <summary>Keeps only the rotation about the z axis, after all per-frame work.</summary>
public sealed class lockRotation : Behaviour
{
    public float lockPos;

    protected override void LateUpdate()
    {
        float z = Transform.EulerAngles.Z;
        Transform.Rotation = MathUtil.Euler(lockPos, lockPos, z);
    }
}

/// <summary>Logs the graphics interface in use.</summary>
public sealed class GraphicsDebug : Behaviour
{
    protected override void Start() => Log.Info("Graphics device: " + Device.GraphicsDeviceType);
}
