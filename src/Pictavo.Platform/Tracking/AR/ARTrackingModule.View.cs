using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Platform.Tracking;

public sealed partial class ARTrackingModule
{
    public const string VideoBackgroundName = "VideoBackground";

    /// <summary>The layout keyword of the feed the video background's material shows.</summary>
    public const string RgbLayoutKeyword = "RGB";

    private Material? _videoMaterial;
    private Mesh? _videoMesh;
    private float _videoMeshDistance;

    /// <summary>Distance of the video background plane in front of the main camera.</summary>
    public float VideoBackgroundDistance { get; set; } = 40f;

    /// <summary>
    /// Where the feed is drawn on the screen: pixels from the screen's top-left, aspect-filled, so it may
    /// reach past the screen's edges.
    /// </summary>
    public Rect VideoBackgroundRect
    {
        get
        {
            float sw = _engine.Screen.Width, sh = _engine.Screen.Height;
            float fw = Device.Camera.Width, fh = Device.Camera.Height;
            float scale = MathF.Max(sw / fw, sh / fh);
            float w = fw * scale, h = fh * scale;
            return new Rect((sw - w) / 2, (sh - h) / 2, w, h);
        }
    }

    /// <summary>
    /// The camera-frame pixel under a screen point (pixels from the bottom-left), through the video background's
    /// rectangle, for a frame of <paramref name="frameWidth"/> x <paramref name="frameHeight"/>; origin top-left.
    /// </summary>
    public static (int X, int Y) ScreenToCameraFramePixel(Vector2 screenPoint, Rect videoRect, int screenHeight, int frameWidth, int frameHeight, bool mirrored = false)
    {
        float topY = screenHeight - screenPoint.Y;
        float fx = (screenPoint.X - videoRect.X) / videoRect.Width;
        if (mirrored) fx = 1 - fx;
        float fy = (topY - videoRect.Y) / videoRect.Height;
        return ((int)MathF.Floor(fx * frameWidth), (int)MathF.Floor(fy * frameHeight));
    }

    public (int X, int Y) ScreenToCameraFramePixel(Vector2 screenPoint, int frameWidth, int frameHeight) =>
        ScreenToCameraFramePixel(screenPoint, VideoBackgroundRect, _engine.Screen.Height, frameWidth, frameHeight);

    /// <summary>The main camera's vertical field of view that shows the aspect-filled feed at its true scale.</summary>
    public float MainCameraFieldOfView
    {
        get
        {
            var rect = VideoBackgroundRect;
            float half = MathF.Tan(Device.Camera.VerticalFov * MathUtil.Deg2Rad / 2) * (_engine.Screen.Height / rect.Height);
            return 2 * MathF.Atan(half) * MathUtil.Rad2Deg;
        }
    }

    /// <summary>Puts the main camera where the device is and keeps the video background under it.</summary>
    private void SyncMainCamera()
    {
        var camera = Camera.Main(_engine);
        if (camera == null) return;
        var pose = Device.Camera.Pose;
        camera.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        camera.FieldOfView = MainCameraFieldOfView;
        camera.NearClipPlane = 0.01f * Device.UnitsPerMetre;
        camera.FarClipPlane = Math.Max(camera.FarClipPlane > 100 ? 100 : camera.FarClipPlane, VideoBackgroundDistance * 1.5f);
        EnsureVideoBackground(camera);
    }

    // A window that shows the GPU feed a frame late while it changes gets the camera of that frame too, so the scene
    // stays on the pictured table (and a tap aims at what is seen).
    private void ShowFeedPose()
    {
        if (!_showingGpuFeed || GpuFeed is not { Texture.ShownAFrameLate: true } gpu) return;
        var shown = gpu.ShownPose;
        if (shown == Device.Camera.Pose || Camera.Main(_engine) is not { } camera) return;
        camera.Transform.SetPositionAndRotation(shown.Position, shown.Rotation);
    }

    private void EnsureVideoBackground(Camera camera)
    {
        var existing = camera.Transform.Find(VideoBackgroundName);
        if (existing != null) return;
        var plane = _engine.CreateObject(VideoBackgroundName, camera.Transform);
        plane.Transform.LocalPosition = new Vector3(0, 0, VideoBackgroundDistance);
        // The plane's size follows the distance, which changes with the scene's units.
        if (_videoMesh == null || _videoMeshDistance != VideoBackgroundDistance)
        {
            _videoMesh = VideoPlane();
            _videoMeshDistance = VideoBackgroundDistance;
        }
        plane.AddComponent<MeshFilter>().SharedMesh = _videoMesh;
        _videoMaterial ??= CreateVideoMaterial();
        plane.AddComponent<MeshRenderer>().SharedMaterial = _videoMaterial;
    }

    private Material CreateVideoMaterial()
    {
        var material = new Material(BuiltinShaders.UnlitTexture) { Name = "VideoBackground", RenderQueue = 1000 };
        // With a GPU feed the background starts on it; the feed's update turns to the CPU's when a frame needs that.
        _showingGpuFeed = GpuFeed != null;
        material.MainTexture = GpuFeed != null ? GpuFeed.Texture : FeedTexture;
        material.EnableKeyword(RgbLayoutKeyword);
        return material;
    }

    /// <summary>A quad facing the camera that exactly fills the device camera's view at the background distance.</summary>
    private Mesh VideoPlane()
    {
        float h = 2 * VideoBackgroundDistance * MathF.Tan(Device.Camera.VerticalFov * MathUtil.Deg2Rad / 2);
        float w = h * Device.Camera.Width / Device.Camera.Height;
        var mesh = new Mesh { Name = "VideoBackgroundPlane" };
        mesh.Vertices = [new(-w / 2, -h / 2, 0), new(w / 2, -h / 2, 0), new(w / 2, h / 2, 0), new(-w / 2, h / 2, 0)];
        mesh.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
