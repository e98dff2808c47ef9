using System.Numerics;

namespace Pictavo.Engine.UI;

/// <summary>Space inside a layout group's rectangle, canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom);

/// <summary>Overrides the size a layout group gives a child.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Preferred height; negative means none (the child's own height, or its text's).</summary>
    public float PreferredHeight { get; set; } = -1;

    /// <summary>A child that the layout groups skip.</summary>
    public bool IgnoreLayout { get; set; }
}

/// <summary>Stacks the active children top to bottom inside the padding, with <see cref="Spacing"/> between them.</summary>
/// <remarks>
/// Applied by the event system each frame before pointers are routed, and again before drawing. Children are
/// re-anchored to the top-left corner; their positions and (when controlled) sizes are set by the group.
/// </remarks>
public sealed class VerticalLayoutGroup : Behaviour
{
    public RectOffset Padding { get; set; }
    public float Spacing { get; set; }

    /// <summary>Where the stack sits when it is smaller than the rectangle.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Set each child's width to the inner width.</summary>
    public bool ChildControlWidth { get; set; } = true;

    /// <summary>Set each child's height to its preferred height (a layout element's, a text's, else its own).</summary>
    public bool ChildControlHeight { get; set; }

    /// <summary>Grow this rectangle's height to the stack (what a content size fitter does for scroll contents).</summary>
    public bool FitHeightToContent { get; set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The height the stack needs, padding included.</summary>
    public float PreferredHeight
    {
        get
        {
            float h = Padding.Top + Padding.Bottom;
            int n = 0;
            foreach (var t in Transform.Children)
            {
                if (LaidOut(t) is not { } child) continue;
                h += ChildHeight(child);
                n++;
            }
            return h + Spacing * Math.Max(0, n - 1);
        }
    }

    // The layout runs every frame: the children are walked in place rather than through an iterator.
    private static RectTransform? LaidOut(Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf || o.GetComponent<RectTransform>() is not { } rt) return null;
        if (o.GetComponent<LayoutElement>() is { IgnoreLayout: true }) return null;
        return rt;
    }

    private float ChildHeight(RectTransform child)
    {
        if (!ChildControlHeight) return child.Rect.Height;
        if (child.GetComponent<LayoutElement>() is { PreferredHeight: >= 0 } e) return e.PreferredHeight;
        if (child.GetComponent<VerticalLayoutGroup>() is { } g) return g.PreferredHeight;
        if (child.GetComponent<Text>() is { } text) return text.PreferredHeight;
        return child.Rect.Height;
    }

    /// <summary>Places the children now.</summary>
    public void ApplyLayout()
    {
        var rt = RectTransform;
        if (FitHeightToContent)
        {
            var size = rt.SizeDelta;
            float span = (rt.AnchorMax.Y - rt.AnchorMin.Y) * (rt.ParentRect?.Rect.Height ?? 0);
            rt.SizeDelta = new Vector2(size.X, PreferredHeight - span);
        }
        var rect = rt.Rect;
        float innerWidth = rect.Width - Padding.Left - Padding.Right;
        float total = PreferredHeight;
        int row = (int)ChildAlignment / 3, column = (int)ChildAlignment % 3;
        float y = Padding.Top + row switch { 0 => 0, 1 => (rect.Height - total) / 2, _ => rect.Height - total };
        foreach (var t in Transform.Children)
        {
            if (LaidOut(t) is not { } child) continue;
            float h = ChildHeight(child);
            float w = ChildControlWidth ? innerWidth : child.Rect.Width;
            float x = Padding.Left + column switch { 0 => 0, 1 => (innerWidth - w) / 2, _ => innerWidth - w };
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.SizeDelta = new Vector2(w, h);
            child.AnchoredPosition = new Vector2(x + child.Pivot.X * w, -y - (1 - child.Pivot.Y) * h);
            y += h + Spacing;
        }
    }
}
