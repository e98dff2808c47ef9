using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Coloring;

/// <summary>The camera-frame size a capture's page corners are measured in.</summary>
public readonly record struct VideoModeData(int width, int height, float frameRate);

/// <summary>
/// Copies the live camera picture into a readable RGB24 texture (the screenshot): the feed found through
/// the tracking layer's video background is copied into an off-screen target at the end of the frame
/// after a request, and read back. Rows are bottom-up, like every engine texture.
/// </summary>
public sealed class CameraImageAccess : Behaviour
{
    public const string LayoutRgb = ARTrackingModule.RgbLayoutKeyword;
    public const string LayoutYuvNv21 = "YUV_NV21";
    public const string LayoutYuvNv12 = "YUV_NV12";
    public const string LayoutYuv420P = "YUV_420P";
    public const string LayoutYuvYv12 = "YUV_YV12";

    private static CameraImageAccess? instance;

    [NotCopied] public Texture? cameraFeed;
    [NotCopied] public Material? sharedVBMaterial;
    [NotCopied] public RenderTexture? renderTexture;
    [NotCopied] public Texture2D? screenshotTexture;
    public int targetWidth;
    public int targetHeight;
    public bool isRGB, isYUVNV21, isYUVNV12, isYUV420P, isYUVYV12;
    public TextureFormat textureFormat = TextureFormat.RGB24;
    public bool isRecordingImage;
    [NotCopied] private ARTrackingModule? _tracker;

    public static CameraImageAccess? Instance => instance;

    /// <summary>
    /// Where the main camera was when the current screenshot was taken: a moving device has moved on by the
    /// time the page corners are projected, so they are projected from here.
    /// </summary>
    public (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, float FieldOfView)? ScreenshotCameraPose { get; private set; }

    public int Width => screenshotTexture?.Width ?? 0;
    public int Height => screenshotTexture?.Height ?? 0;
    public TextureFormat TextureFormat => textureFormat;
    public bool IsRecordingImage => isRecordingImage;
    public bool ImageAvailable => screenshotTexture != null;
    public VideoModeData VideoModeData => new(targetWidth, targetHeight, 0);

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        _tracker = Engine.GetOrAddModule<ARTrackingModule>();
        _tracker.TrackablesUpdated += OnTrackablesUpdated;
        _tracker.RegisterStartedCallback(OnTrackerStarted);
    }

    protected override void OnDestroy()
    {
        if (_tracker != null)
        {
            _tracker.TrackablesUpdated -= OnTrackablesUpdated;
            _tracker.UnregisterStartedCallback(OnTrackerStarted);
        }
        if (instance == this) instance = null;
    }

    private static void OnTrackerStarted() { }

    protected override void Update()
    {
        if (cameraFeed == null) SetUp();
    }

    private void SetUp()
    {
        var camera = Camera.Main(Engine);
        var plane = camera?.Transform.Find(ARTrackingModule.VideoBackgroundName);
        var renderer = plane?.SceneObject.GetComponent<MeshRenderer>();
        var material = renderer?.SharedMaterial;
        var feed = material?.MainTexture;
        if (feed == null) return;
        sharedVBMaterial = material;
        cameraFeed = feed;
        if (targetWidth == 0)
        {
            targetWidth = feed.Width;
            targetHeight = feed.Height;
        }
        renderTexture = new RenderTexture(targetWidth, targetHeight, 0);
        textureFormat = TextureFormat.RGB24;
        SetScreenshotResolution(1024);
        isRGB = material!.IsKeywordEnabled(LayoutRgb);
        isYUVNV21 = material.IsKeywordEnabled(LayoutYuvNv21);
        isYUVNV12 = material.IsKeywordEnabled(LayoutYuvNv12);
        isYUV420P = material.IsKeywordEnabled(LayoutYuv420P);
        isYUVYV12 = material.IsKeywordEnabled(LayoutYuvYv12);
    }

    /// <summary>At most <paramref name="width"/> pixels wide, keeping the feed's aspect ratio.</summary>
    public void SetScreenshotResolution(int width)
    {
        if (width <= 0 || targetWidth == 0 || cameraFeed == null) return;
        (targetWidth, targetHeight) = ScreenshotSize(cameraFeed.Width, cameraFeed.Height, width);
        renderTexture?.Release();
        renderTexture = new RenderTexture(targetWidth, targetHeight, 0);
    }

    /// <summary>The screenshot size for a feed: at most <paramref name="width"/> wide, height rounded half to even.</summary>
    public static (int Width, int Height) ScreenshotSize(int feedWidth, int feedHeight, int width)
    {
        int w = Math.Min(feedWidth, width);
        int h = (int)MathF.Round((float)feedHeight / feedWidth * w, MidpointRounding.ToEven);
        return (w, h);
    }

    public void StartRecordingImage()
    {
        screenshotTexture = null;
        ScreenshotCameraPose = null;
        isRecordingImage = true;
        _request++;
    }

    private bool _inFlight;
    private int _request;

    private void OnTrackablesUpdated()
    {
        if (isRecordingImage && !_inFlight && IsActiveAndEnabled)
        {
            _inFlight = true;
            StartSequence(TakeScreenshot());
        }
    }

    public bool TryGetCameraFrame(out Texture2D? tex)
    {
        tex = screenshotTexture;
        return tex != null;
    }

    private IEnumerator<Wait?> TakeScreenshot()
    {
        yield return Wait.EndOfFrame;
        int request = _request;
        if (!isRecordingImage)
        {
            _inFlight = false;
            yield break;
        }
        var shot = new Texture2D(targetWidth, targetHeight, textureFormat) { Name = "Screenshot" };
        var camera = Camera.Main(Engine);
        ScreenshotCameraPose = camera != null ? (camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView) : null;
        // The tracker draws the CPU picture of the feed only when asked: the window shows the GPU's.
        if (isRGB && (_tracker?.CurrentFeed() ?? sharedVBMaterial!.GetTexture("_MainTex")) is Texture2D feed)
        {
            // The frame is taken now; scaling and reading it back run off the frame loop on that copy, with a
            // graphics context and target of their own, and the screenshot is handed out once it is complete.
            var frame = _tracker?.CurrentFeedCopy() ?? CopyOf(feed);
            var target = renderTexture!;
            int w = targetWidth, h = targetHeight;
            var copy = Task.Run(() =>
            {
                var graphics = new Graphics();
                graphics.Blit(frame, target);
                graphics.ActiveRenderTexture = target;
                shot.ReadPixels(graphics, new Rect(0, 0, w, h), 0, 0);
            });
            // Headless runs have no frame pace to protect; waiting keeps them repeatable frame by frame.
            if (Engine.Headless) copy.Wait();
            while (!copy.IsCompleted) yield return null;
            _inFlight = false;
            if (copy.IsFaulted) Log.Exception(copy.Exception!.GetBaseException(), this);
            // A newer request wants a newer frame; this one is dropped and the next update takes it.
            if (request != _request) yield break;
            screenshotTexture = shot;
            isRecordingImage = false;
            yield break;
        }
        screenshotTexture = shot;
        var graphics = Engine.Module<RenderModule>()?.Graphics ?? throw new InvalidOperationException("Rendering is not set up.");
        if (isRGB)
        {
            graphics.Blit(sharedVBMaterial!.GetTexture("_MainTex")!, renderTexture!);
            graphics.ActiveRenderTexture = renderTexture;
            shot.ReadPixels(graphics, new Rect(0, 0, targetWidth, targetHeight), 0, 0);
        }
        else if (isYUVNV21)
        {
            var y = new Texture2D(targetWidth, targetHeight, TextureFormat.R8);
            var c = new Texture2D(targetWidth, targetHeight, TextureFormat.RGB24);
            graphics.Blit(sharedVBMaterial!.GetTexture("_MainTex")!, renderTexture!);
            graphics.ActiveRenderTexture = renderTexture;
            y.ReadPixels(graphics, new Rect(0, 0, targetWidth, targetHeight), 0, 0);
            graphics.Blit(sharedVBMaterial.GetTexture("_UVTex1")!, renderTexture!);
            c.ReadPixels(graphics, new Rect(0, 0, targetWidth, targetHeight), 0, 0);
            shot.LoadRawTextureData(Nv21ToRgb(y.GetRawTextureData(), c.GetRawTextureData()));
        }
        else
        {
            string keywords = string.Concat(sharedVBMaterial!.ShaderKeywords.Select(k => k + ", "));
            Log.Error("Shader not supported for taking screenshots. Shader keywords were " + keywords);
        }
        isRecordingImage = false;
        _inFlight = false;
    }

    private static Texture2D CopyOf(Texture2D texture)
    {
        var copy = new Texture2D(texture.Width, texture.Height, texture.Format);
        copy.LoadRawTextureData(texture.GetRawTextureData());
        return copy;
    }

    /// <summary>ITU-R BT.601 from a luma plane and a chroma picture whose first two bytes per pixel are Cr, Cb.</summary>
    public static byte[] Nv21ToRgb(byte[] luma, byte[] chroma)
    {
        var rgb = new byte[luma.Length * 3];
        for (int j = 0; j < luma.Length; j++)
        {
            float y = luma[j], cr = chroma[3 * j] - 128, cb = chroma[3 * j + 1] - 128;
            rgb[3 * j] = ToByte(1.164f * (y - 16) + 1.596f * cr);
            rgb[3 * j + 1] = ToByte(1.164f * (y - 16) - 0.813f * cr - 0.391f * cb);
            rgb[3 * j + 2] = ToByte(1.164f * (y - 16) + 2.018f * cb);
        }
        return rgb;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v, MidpointRounding.ToEven), 0, 255);
}
