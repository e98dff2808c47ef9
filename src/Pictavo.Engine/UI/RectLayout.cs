using System.Numerics;

namespace Pictavo.Engine.UI;

/// <summary>The nine reference points of a rectangle, for anchors and pivots.</summary>
public enum Anchor
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    Center,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>
/// Placing interface rectangles the way a layout is described: "220 × 84 at the bottom centre, 36 up".
/// Every method sets the whole placement (anchors, pivot, position, size) and returns the rectangle.
/// </summary>
public static class RectLayout
{
    /// <summary>The point as fractions of a rectangle, x to the right and y up from its lower-left corner.</summary>
    public static Vector2 Fraction(this Anchor anchor) => new((int)anchor % 3 * 0.5f, 1f - (int)anchor / 3 * 0.5f);

    /// <summary>
    /// Pins the rectangle's own <paramref name="anchor"/> point to the same point of its parent, so a rectangle at
    /// <see cref="Anchor.BottomRight"/> sits in that corner; <paramref name="offset"/> moves it (canvas units, y up).
    /// </summary>
    public static RectTransform Place(this RectTransform rect, Anchor anchor, Vector2 size, Vector2 offset = default) =>
        rect.Place(anchor.Fraction(), size, offset, anchor.Fraction());

    /// <summary>Pins the rectangle's <paramref name="pivot"/> point to the parent's <paramref name="anchor"/> point.</summary>
    public static RectTransform Place(this RectTransform rect, Anchor anchor, Vector2 size, Vector2 offset, Anchor pivot) =>
        rect.Place(anchor.Fraction(), size, offset, pivot.Fraction());

    /// <summary>
    /// Pins the rectangle's <paramref name="pivot"/> (fractions of itself) to <paramref name="anchor"/> (fractions of the
    /// parent), moved by <paramref name="offset"/>: for points that are not one of the nine, such as a projected one.
    /// </summary>
    public static RectTransform Place(this RectTransform rect, Vector2 anchor, Vector2 size, Vector2 offset, Vector2 pivot)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> on each side (none when omitted).</summary>
    public static RectTransform Fill(this RectTransform rect, RectOffset inset = default)
    {
        rect.Stretch();
        rect.OffsetMin = new Vector2(inset.Left, inset.Bottom);
        rect.OffsetMax = new Vector2(-inset.Right, -inset.Top);
        return rect;
    }
}
