/*
 * Holds the camera's state and maps between world points and feed pixels by handing the current
 * pose and intrinsics to FeedProjection. Angle and size changes both go through SetIntrinsics,
 * which rebuilds the intrinsics whole. Comparing Version with an earlier value shows whether the
 * mapping has changed.
 */
using System.Numerics;

namespace Pictavo.Platform.Tracking;

/// <summary>The hand-held device's camera: pose, vertical field of view and feed size.</summary>
/// <remarks>Setting a property to a different value bumps <see cref="Version"/>.</remarks>
public sealed class FeedCamera
{
    /// <summary>
    /// A quarter turn about X takes +Z to -Y, so the camera starts looking straight down, its image
    /// top toward world +Z.
    /// </summary>
    private CameraPose _pose = new(new Vector3(0, 0.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
    private CameraIntrinsics _intrinsics;
    /// <summary>
    /// Kept in degrees because the intrinsics hold only focal lengths, and SetResolution needs the
    /// angle to rebuild them.
    /// </summary>
    private float _verticalFov;

    public FeedCamera(float verticalFovDegrees = 60f, int width = 1280, int height = 720)
    {
        _intrinsics = CameraIntrinsics.FromVerticalFov(verticalFovDegrees, width, height);
        _verticalFov = verticalFovDegrees;
    }

    public long Version { get; private set; }

    public CameraPose Pose
    {
        get => _pose;
        set
        {
            if (_pose == value) return;
            _pose = value;
            Version++;
        }
    }

    public float VerticalFov
    {
        get => _verticalFov;
        set => SetIntrinsics(value, _intrinsics.Width, _intrinsics.Height);
    }

    public int Width => _intrinsics.Width;
    public int Height => _intrinsics.Height;
    public CameraIntrinsics Intrinsics => _intrinsics;

    public void SetResolution(int width, int height) => SetIntrinsics(_verticalFov, width, height);

    public Vector2? WorldToFeed(Vector3 world) => FeedProjection.WorldToFeed(_pose, _intrinsics, world);

    public CameraRay FeedToRay(Vector2 pixel) => FeedProjection.FeedToRay(_pose, _intrinsics, pixel);

    private void SetIntrinsics(float fov, int width, int height)
    {
        // Throws on a bad angle or size before anything is assigned, leaving state and Version
        // untouched; 60 degrees at height 720 gives 360 / tan(30°), about 623.5 pixels.
        var next = CameraIntrinsics.FromVerticalFov(fov, width, height);
        if (next == _intrinsics) return;
        _intrinsics = next;
        _verticalFov = fov;
        Version++;
    }
}
