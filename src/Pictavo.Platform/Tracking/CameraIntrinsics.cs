using System.Numerics;

namespace Pictavo.Platform.Tracking;

/// <summary>
/// Pinhole intrinsics of a camera feed. Pixel coordinates run from the feed's left edge (x) and its
/// bottom edge (y, engine texture order), so pixel (i, j) covers [i, i+1) x [j, j+1) and its centre is
/// (i + 0.5, j + 0.5). Camera space looks along +Z with +X right and +Y up.
/// </summary>
public readonly record struct CameraIntrinsics(int Width, int Height, float Fx, float Fy, float Cx, float Cy)
{
    /// <summary>Square pixels, principal point in the middle of the feed.</summary>
    public static CameraIntrinsics FromVerticalFov(float verticalFovDegrees, int width = 1280, int height = 720)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Feed size must be positive.");
        if (!(verticalFovDegrees > 0 && verticalFovDegrees < 180))
            throw new ArgumentOutOfRangeException(nameof(verticalFovDegrees), "Field of view must lie between 0 and 180 degrees.");
        float f = height * 0.5f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new CameraIntrinsics(width, height, f, f, width * 0.5f, height * 0.5f);
    }

    /// <summary>Feed pixel of a camera-space point, or null when it lies on or behind the camera plane.</summary>
    public Vector2? Project(Vector3 cameraPoint)
    {
        if (cameraPoint.Z <= 1e-6f) return null;
        return new Vector2(Cx + Fx * cameraPoint.X / cameraPoint.Z, Cy + Fy * cameraPoint.Y / cameraPoint.Z);
    }

    /// <summary>Camera-space direction (Z = 1, not normalised) through a feed pixel position.</summary>
    public Vector3 Unproject(Vector2 pixel) => new((pixel.X - Cx) / Fx, (pixel.Y - Cy) / Fy, 1f);
}
