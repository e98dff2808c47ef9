using System.Numerics;

namespace Pictavo.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour (to the background colour) and depth.</summary>
    SolidColor,
    DepthOnly,
    Nothing,
}

/// <summary>
/// A view of the scene from its object's transform (looking along +Z, up +Y) into the screen or a render texture.
/// </summary>
/// <remarks>
/// Screen points are pixels from the bottom-left of the target; viewport points are 0..1 across the camera's
/// <see cref="Rect"/>; the z of both is the distance in world units in front of the camera. All the maths works
/// headless; only drawing needs a window.
/// </remarks>
public sealed partial class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (perspective only), held within [1, 179]: 180 or more has no projection.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsNaN(value) ? _fieldOfView : Math.Clamp(value, 1f, 179f);
    }

    private float _fieldOfView = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units (orthographic only).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The part of the target drawn into, as fractions from its bottom-left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Cameras draw in increasing depth; a higher depth draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Bit <c>1 &lt;&lt; layer</c> set: objects on that layer are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Draw into this render texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The main camera of <paramref name="engine"/>: the first enabled camera on an active object tagged "MainCamera".</summary>
    public static Camera? Main(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var b in engine.Lifecycle.AllList)
            if (b is Camera c && c.IsAlive && c.IsActiveAndEnabled && c.SceneObject.CompareTag(MainCameraTag)) return c;
        return null;
    }

    /// <summary>Whether objects on <paramref name="layer"/> are drawn by this camera.</summary>
    public bool Sees(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>Width and height of the target in pixels: the render texture's or the screen's.</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(Screen.Width, Screen.Height);

    /// <summary>The viewport in pixels of the target, from its bottom-left (clipped to the target).</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            float x0 = Math.Clamp(Rect.XMin, 0f, 1f) * size.X, y0 = Math.Clamp(Rect.YMin, 0f, 1f) * size.Y;
            float x1 = Math.Clamp(Rect.XMax, 0f, 1f) * size.X, y1 = Math.Clamp(Rect.YMax, 0f, 1f) * size.Y;
            return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the viewport; 1 for an empty viewport.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0 && r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }
}
