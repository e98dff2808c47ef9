using System.Globalization;
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Coloring;

/// <summary>
/// The four page corners in the pixel grid of the captured camera frame, origin bottom-left (the frame's
/// row order): p1 = corner 0 (far left) ... p4 = corner 3 (far right).
/// </summary>
public sealed class TrackerBounds
{
    public Vector2 p1, p2, p3, p4;

    /// <summary>Projects world corners through the main camera and the video background into the frame's grid.</summary>
    public TrackerBounds(Vector3[]? bounds)
    {
        if (bounds == null || bounds.Length < 4) throw new ArgumentException("Bounds::ctor() Please provide a valid bounds array! Vector3[4]");
        var engine = EngineHost.Current ?? throw new InvalidOperationException("No engine is running.");
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        var rect = tracker.VideoBackgroundRect;
        var mode = CameraImageAccess.Instance?.VideoModeData ?? new VideoModeData(0, 0, 0);
        var camera = Camera.Main(engine) ?? throw new InvalidOperationException("No main camera to project the page corners with.");
        var points = new Vector2[4];
        // Project from where the camera was when the frame was taken, then put it back.
        var now = (camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView);
        if (CameraImageAccess.Instance?.ScreenshotCameraPose is { } then)
        {
            camera.Transform.SetPositionAndRotation(then.Position, then.Rotation);
            camera.FieldOfView = then.FieldOfView;
        }
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var screen = camera.WorldToScreenPoint(bounds[i]);
                var (cx, cy) = ARTrackingModule.ScreenToCameraFramePixel(new Vector2(screen.X, screen.Y), rect, engine.Screen.Height, mode.width, mode.height);
                points[i] = new Vector2(cx, mode.height - cy);
            }
        }
        finally
        {
            camera.Transform.SetPositionAndRotation(now.Position, now.Rotation);
            camera.FieldOfView = now.FieldOfView;
        }
        (p1, p2, p3, p4) = (points[0], points[1], points[2], points[3]);
        FrameSize = new Vector2(mode.width, mode.height);
    }

    /// <summary>Corners given directly in frame pixels (bottom-left origin), for a frame of the given size.</summary>
    public TrackerBounds(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 frameSize)
    {
        (p1, p2, p3, p4) = (a, b, c, d);
        FrameSize = frameSize;
    }

    /// <summary>The capture resolution the corners were measured in.</summary>
    public Vector2 FrameSize { get; }

    public Vector2[] Bounds => [p1, p2, p3, p4];

    /// <summary>[p1, p3, p2, p4] divided by the frame size.</summary>
    public Vector2[] GetUV()
    {
        var size = CameraImageAccess.Instance is { } access ? new Vector2(access.VideoModeData.width, access.VideoModeData.height) : FrameSize;
        return [p1 / size, p3 / size, p2 / size, p4 / size];
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "a: {0} b: {1} c: {2} d: {3}", V(p1), V(p2), V(p3), V(p4));

    private static string V(Vector2 v) => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", v.X, v.Y);
}

/// <summary>Base of every painted object: knows its printed page and that page's corners in the world.</summary>
public class ARObjectBehaviour : Behaviour
{
    public ImageTargetBehaviour? imageTarget;
    public SceneObject? particlesTemplate;
    public Transform? particlesPivot;
    public float destroyParticlesAfter = 3f;
    public Vector3[] targetBounds = [];

    /// <summary>The target's corners: far left, near left, near right, far right (far = the picture's top edge).</summary>
    public virtual void CalculateBounds()
    {
        // Recomputed every frame, into the same array.
        if (targetBounds.Length != 4) targetBounds = new Vector3[4];
        if (imageTarget != null) imageTarget.WorldCorners(targetBounds);
        else Array.Clear(targetBounds);
    }

    /// <summary>All four corners inside the main camera's viewport (depth not considered).</summary>
    public bool IsTrackerVisible
    {
        get
        {
            var camera = Camera.Main(Engine);
            if (camera == null || targetBounds.Length < 4) return false;
            foreach (var p in targetBounds)
            {
                var v = camera.WorldToViewportPoint(p);
                if (v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1) return false;
            }
            return true;
        }
    }

    public void Enable(bool enabled)
    {
        if (IsAlive) SceneObject.SetActive(enabled);
    }

    public void SpawnParticles()
    {
        if (particlesTemplate == null || particlesPivot == null) return;
        var particles = Engine.Instantiate(particlesTemplate, particlesPivot, worldPositionStays: false);
        Engine.Destroy(particles, destroyParticlesAfter);
    }
}
