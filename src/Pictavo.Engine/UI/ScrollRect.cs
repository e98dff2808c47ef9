using System.Numerics;

namespace Pictavo.Engine.UI;

public enum MovementType
{
    Unrestricted,
    /// <summary>The content may be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> by drag (with inertia), by the mouse
/// wheel, or by <see cref="NormalizedPosition"/> ((0, 1) is the top-left, (0, 0) the bottom).
/// </summary>
public sealed partial class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [NotCopied] private Vector2 _pointerStart;
    [NotCopied] private Vector2 _contentStart;
    [NotCopied] private Vector2 _previousPosition;
    [NotCopied] private bool _dragging;
    [NotCopied] private Vector2 _lastReported = new(float.NaN);

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; this object's rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Time in seconds the elastic spring takes to bring the content back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of free movement.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    public SceneEvent<Vector2> OnValueChanged { get; private set; } = new();

    private RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    public void StopMovement() => Velocity = Vector2.Zero;

    private float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        var (view, content) = Bounds();
        float hidden = Get(content.Size, axis) - Get(view.Size, axis);
        if (hidden <= 0) return Get(view.Position, axis) > Get(content.Position, axis) ? 1 : 0;
        return (Get(view.Position, axis) - Get(content.Position, axis)) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        var (view, content) = Bounds();
        float hidden = Get(content.Size, axis) - Get(view.Size, axis);
        float target = Get(view.Position, axis) - value * hidden;
        float delta = target - Get(content.Position, axis);
        if (MathF.Abs(delta) < 1e-4f) return;
        var move = axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta);
        SetContentCanvasOffset(move);
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    // Both in canvas units; a content smaller than the view is grown around its pivot so it rests at the top.
    private (Rect View, Rect Content) Bounds()
    {
        var view = ViewRect.CanvasRect;
        var content = Content!.CanvasRect;
        var pivot = Content.Pivot;
        float w = content.Width, h = content.Height, x = content.X, y = content.Y;
        if (w < view.Width) { x -= (view.Width - w) * pivot.X; w = view.Width; }
        if (h < view.Height) { y -= (view.Height - h) * pivot.Y; h = view.Height; }
        return (view, new Rect(x, y, w, h));
    }

    private void SetContentCanvasOffset(Vector2 canvasDelta)
    {
        var parentScale = Content!.ParentRect?.CanvasScale ?? Vector2.One;
        Content.AnchoredPosition += canvasDelta / parentScale;
    }

    /// <summary>How far (canvas units) the content must move to rest inside its ends after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content == null) return Vector2.Zero;
        var (view, content) = Bounds();
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float min = content.XMin + delta.X, max = content.XMax + delta.X;
            if (min > view.XMin) offset.X = view.XMin - min;
            else if (max < view.XMax) offset.X = view.XMax - max;
        }
        if (Vertical)
        {
            float min = content.YMin + delta.Y, max = content.YMax + delta.Y;
            if (max < view.YMax) offset.Y = view.YMax - max;
            else if (min > view.YMin) offset.Y = view.YMin - min;
        }
        return offset;
    }
}
