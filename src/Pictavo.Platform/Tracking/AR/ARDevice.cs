using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

/// <summary>
/// The hand-held device the visitor moves over the table: it orbits a pivot on the table at a distance,
/// with a yaw, a pitch (90 = looking straight down) and a tilt, plus an optional hand tremor.
/// </summary>
public sealed class ARDevice
{
    private readonly Vector3[] _history = new Vector3[3];
    private int _historyCount;
    private Vector3 _linearAcceleration;
    private double _tremorTime;

    public ARDevice(float verticalFov = 60f, int feedWidth = 1280, int feedHeight = 720) =>
        Camera = new FeedCamera(verticalFov, feedWidth, feedHeight);

    public FeedCamera Camera { get; }

    /// <summary>The point on the table the device looks at.</summary>
    public Vector3 Pivot { get; set; } = Vector3.Zero;

    /// <summary>Turn about the vertical axis in degrees; 0 looks along +Z (the top of unrotated cards).</summary>
    public float Yaw { get; set; }

    /// <summary>Elevation in degrees: 90 looks straight down, 20 grazes the table.</summary>
    public float Pitch { get; set; } = 60f;

    /// <summary>Extra tilt of the device about its own right axis, in degrees.</summary>
    public float Tilt { get; set; }

    /// <summary>Distance from the pivot in metres.</summary>
    public float Distance { get; set; } = 0.6f;

    public bool Tremor { get; set; }

    public const float MinPitch = 15f, MaxPitch = 90f, MinDistance = 0.08f, MaxDistance = 4f;

    /// <summary>
    /// World units in one metre of the scene (1 by default). The distance limits, the tremor and the accelerometer
    /// are physical, so they scale with it; a scene in decimetres sets 10.
    /// </summary>
    public float UnitsPerMetre
    {
        get => _unitsPerMetre;
        set => _unitsPerMetre = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Units per metre must be positive.");
    }

    private float _unitsPerMetre = 1f;

    /// <summary>Acceleration in g along the device's axes (x right, y toward the top of the screen, z out of the screen).</summary>
    public Vector3 Accelerometer { get; private set; } = new(0, 0, -1);

    /// <summary>Applies the controls' values to the camera pose; call once per frame.</summary>
    public void Update(float deltaTime, EngineRandom? random)
    {
        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        Distance = Math.Clamp(Distance, MinDistance * _unitsPerMetre, MaxDistance * _unitsPerMetre);
        var pose = PoseFor(Pivot, Yaw, Pitch, Distance, Tilt);
        if (Tremor && deltaTime > 0)
        {
            _tremorTime += deltaTime;
            float t = (float)_tremorTime;
            // A few incommensurate sines read as a hand that cannot hold still.
            var shake = new Vector3(MathF.Sin(t * 7.3f) + 0.5f * MathF.Sin(t * 17.1f), MathF.Sin(t * 5.9f + 1f), MathF.Sin(t * 9.7f + 2f) + 0.4f * MathF.Sin(t * 23f)) * (0.0025f * _unitsPerMetre);
            var wobble = Quaternion.CreateFromYawPitchRoll(MathF.Sin(t * 6.1f) * 0.006f, MathF.Sin(t * 8.3f) * 0.006f, MathF.Sin(t * 4.7f) * 0.004f);
            pose = new CameraPose(pose.Position + shake, Quaternion.Normalize(pose.Rotation * wobble));
        }
        Camera.Pose = pose;
        UpdateAccelerometer(deltaTime);
    }

    /// <summary>The pose of a device orbiting <paramref name="pivot"/>; the feed's top points away from the device.</summary>
    public static CameraPose PoseFor(Vector3 pivot, float yaw, float pitch, float distance, float tilt = 0)
    {
        float yawRad = yaw * MathUtil.Deg2Rad, pitchRad = pitch * MathUtil.Deg2Rad;
        var horizontal = new Vector3(MathF.Sin(yawRad), 0, MathF.Cos(yawRad));
        var position = pivot - horizontal * (distance * MathF.Cos(pitchRad)) + Vector3.UnitY * (distance * MathF.Sin(pitchRad));
        var forward = Vector3.Normalize(pivot - position);
        // Straight down, "up" on the feed is the horizontal direction the device faces.
        var up = Vector3.Normalize(horizontal * MathF.Sin(pitchRad) + Vector3.UnitY * MathF.Cos(pitchRad));
        var pose = CameraPose.LookAt(position, position + forward, up);
        if (tilt != 0) pose = new CameraPose(position, Quaternion.Normalize(pose.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathUtil.Deg2Rad)));
        return pose;
    }

    private void UpdateAccelerometer(float dt)
    {
        var p = Camera.Pose.Position;
        _history[2] = _history[1];
        _history[1] = _history[0];
        _history[0] = p;
        _historyCount = Math.Min(_historyCount + 1, 3);
        var raw = _historyCount == 3 && dt > 1e-5f ? (_history[0] - 2 * _history[1] + _history[2]) / (dt * dt) : Vector3.Zero;
        // Lightly smoothed, like a sensor's own low-pass; a device left alone settles to pure gravity.
        _linearAcceleration = Vector3.Lerp(_linearAcceleration, raw, 0.5f);
        var g = new Vector3(0, -1, 0) - _linearAcceleration / (9.81f * _unitsPerMetre);
        var pose = Camera.Pose;
        // The back camera looks out of the device's back: device z is the camera's backward.
        Accelerometer = new Vector3(Vector3.Dot(g, pose.Right), Vector3.Dot(g, pose.Up), Vector3.Dot(g, -pose.Forward));
    }
}
