using System.Numerics;

namespace Pictavo.Platform.Tracking;

/// <summary>A ray in world space; <see cref="Direction"/> has unit length.</summary>
public readonly record struct CameraRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Position and rotation of a camera in world space; the camera looks along its local +Z.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 WorldToCamera(Vector3 world) => Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));

    public Vector3 CameraToWorldDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>A pose at <paramref name="position"/> looking at <paramref name="target"/>, its top toward <paramref name="up"/>.</summary>
    public static CameraPose LookAt(Vector3 position, Vector3 target, Vector3 up)
    {
        var forward = Vector3.Normalize(target - position);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f) throw new ArgumentException("Up must not be parallel to the view direction.", nameof(up));
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return new CameraPose(position, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis)));
    }
}

/// <summary>Mapping between world space and camera-feed pixels.</summary>
public static class FeedProjection
{
    /// <summary>Feed pixel position of a world point, or null when the point is behind the camera.</summary>
    public static Vector2? WorldToFeed(CameraPose pose, CameraIntrinsics intrinsics, Vector3 world) =>
        intrinsics.Project(pose.WorldToCamera(world));

    /// <summary>The world ray from the camera through a feed pixel position.</summary>
    public static CameraRay FeedToRay(CameraPose pose, CameraIntrinsics intrinsics, Vector2 pixel) =>
        new(pose.Position, Vector3.Normalize(pose.CameraToWorldDirection(intrinsics.Unproject(pixel))));
}
