using System.Numerics;

namespace Pictavo.Engine.UI;

/// <summary>
/// The interface rectangle of a scene object, placed inside its parent's rectangle. Anchors are fractions of
/// the parent rectangle; the pivot is a fraction of this one; <see cref="AnchoredPosition"/> moves the pivot from
/// the anchor reference point; <see cref="SizeDelta"/> is the size beyond the anchors' span.
/// Units are canvas units (screen pixels divided by the canvas's scale), y up.
/// </summary>
/// <remarks>The object's local scale (x, y) scales the rectangle and its children around the pivot.</remarks>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
        }
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
    }

    /// <summary>The parent rectangle, or null for the root of a canvas (whose rectangle is the canvas).</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The root canvas this rectangle belongs to.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true) is { } c ? c.RootCanvas : null;

    /// <summary>The rectangle's own size in canvas units, before scale.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The rectangle relative to the pivot, in canvas units, before scale.</summary>
    public Rect Rect
    {
        get
        {
            Compute(out _, out var scale, out var size, out _);
            var unscaled = size / scale;
            return new Rect(-_pivot.X * unscaled.X, -_pivot.Y * unscaled.Y, unscaled.X, unscaled.Y);
        }
    }

    /// <summary>The rectangle in its root canvas, canvas units, y up from the bottom-left of the screen.</summary>
    public Rect CanvasRect
    {
        get
        {
            Compute(out var rect, out _, out _, out _);
            return rect;
        }
    }

    /// <summary>The rectangle in screen pixels from the bottom-left.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            float s = Canvas?.ScaleFactor ?? 1f;
            return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>True when a screen point (pixels from the bottom-left) lies inside <see cref="ScreenRect"/>.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>Canvas units per unit of this rectangle (the product of the local scales up to the canvas).</summary>
    public Vector2 CanvasScale
    {
        get
        {
            Compute(out _, out var scale, out _, out _);
            return scale;
        }
    }

    // Every value is in root-canvas units: rect, accumulated scale, scaled size and the pivot point.
    private void Compute(out Rect rect, out Vector2 scale, out Vector2 size, out Vector2 pivotPoint)
    {
        var own = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var canvas = GetComponent<Canvas>();
        var parent = ParentRect;
        if ((canvas != null && canvas.IsRootCanvas) || parent == null)
        {
            var screen = canvas?.RootSize ?? (Canvas?.RootSize ?? new Vector2(Screen.Width, Screen.Height));
            rect = new Rect(0, 0, screen.X, screen.Y);
            scale = Vector2.One;
            size = screen;
            pivotPoint = screen * _pivot;
            return;
        }
        parent.Compute(out var pr, out var ps, out _, out _);
        var aMin = pr.Position + _anchorMin * pr.Size;
        var aMax = pr.Position + _anchorMax * pr.Size;
        var span = aMax - aMin;
        pivotPoint = aMin + span * _pivot + _anchoredPosition * ps;
        scale = ps * own;
        size = (span + _sizeDelta * ps) * own;
        rect = new Rect(pivotPoint.X - _pivot.X * size.X, pivotPoint.Y - _pivot.Y * size.Y, size.X, size.Y);
    }
}
