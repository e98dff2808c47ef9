/*
 * Gives code inside an interface pass static access to the running GuiContext, which does the
 * actual work. Gui forwards calls that already have a rectangle. GuiLayout first measures the
 * content with CalcSize, then has GetRect turn that size and the caller's option into a rectangle,
 * and draws the control there. Both reach the context through Gui.Current, so they share its skin,
 * colour and layout groups.
 */
namespace Pictavo.Engine.UI.Immediate;

/// <summary>
/// Immediate-mode controls at given rectangles (pixels, y down), for code inside an interface hook.
/// The hook runs once per pass and several passes run each frame (a layout pass before each event pass and
/// the repaint); every call returns this pass's answer, so code must draw the same controls in every pass.
/// </summary>
/// <exception cref="InvalidOperationException">Called outside an interface pass.</exception>
public static class Gui
{
    /// <summary>
    /// One slot per thread, null until set on that thread; a pass running on one thread is not
    /// visible from another.
    /// </summary>
    [ThreadStatic] private static GuiContext? _current;

    /// <summary>
    /// Reads the slot without throwing, unlike Current, so it can be used to test whether a pass is
    /// running.
    /// </summary>
    internal static GuiContext? CurrentOrNull { get => _current; set => _current = value; }

    /// <summary>The context of the pass running on this thread.</summary>
    public static GuiContext Current => _current ?? throw new InvalidOperationException("Immediate-mode controls are only valid inside an interface pass.");

    public static GuiEvent CurrentEvent => Current.Event;

    public static GuiSkin Skin { get => Current.Skin; set => Current.Skin = value; }

    /// <summary>
    /// Like Skin and Changed, this reads and writes the context itself, so a new value affects that
    /// context and is not kept here.
    /// </summary>
    public static Color Color { get => Current.Color; set => Current.Color = value; }

    public static bool Changed { get => Current.Changed; set => Current.Changed = value; }

    public static void Label(Rect rect, string text, GuiStyle? style = null) => Current.Label(rect, text, style);
    public static void Box(Rect rect, string text, GuiStyle? style = null) => Current.Box(rect, text, style);
    public static bool Button(Rect rect, string text, GuiStyle? style = null) => Current.Button(rect, text, style);
    public static bool Toggle(Rect rect, bool value, string text, GuiStyle? style = null) => Current.Toggle(rect, value, text, style);
    public static string TextField(Rect rect, string text, GuiStyle? style = null) => Current.TextField(rect, text, style);
    public static float HorizontalSlider(Rect rect, float value, float min, float max) => Current.HorizontalSlider(rect, value, min, max);
    public static void DrawTexture(Rect rect, Rendering.Texture? texture) => Current.DrawTexture(rect, texture);
}

/// <summary>Immediate-mode controls placed by automatic layout inside areas and vertical or horizontal groups.</summary>
public static class GuiLayout
{
    /// <summary>
    /// Sets the width only; the other fields keep their defaults, as with Height and ExpandWidth.
    /// </summary>
    public static GuiLayoutOption Width(float w) => new(Width: w);
    public static GuiLayoutOption Height(float h) => new(Height: h);
    public static GuiLayoutOption ExpandWidth(bool expand) => new(ExpandWidth: expand);

    public static void BeginArea(Rect area) => Gui.Current.BeginArea(area);
    public static void EndArea() => Gui.Current.EndArea();
    /// <summary>
    /// The flag passed to BeginGroup is true for vertical and false for horizontal. Both kinds
    /// close through the same EndGroup, which is not told which one is ending, so Begin and End
    /// calls must be nested in pairs.
    /// </summary>
    public static void BeginVertical(GuiLayoutOption option = default) => Gui.Current.BeginGroup(true, option);
    public static void EndVertical() => Gui.Current.EndGroup();
    public static void BeginHorizontal(GuiLayoutOption option = default) => Gui.Current.BeginGroup(false, option);
    public static void EndHorizontal() => Gui.Current.EndGroup();
    public static void Space(float pixels) => Gui.Current.Space(pixels);

    public static void Label(string text, GuiLayoutOption option = default) => LabelCore(text, false, option);

    /// <summary>A label in bold.</summary>
    public static void BoldLabel(string text, GuiLayoutOption option = default) => LabelCore(text, true, option);

    private static void LabelCore(string text, bool bold, GuiLayoutOption option)
    {
        var c = Gui.Current;
        // Bold goes into both the measuring and the drawing, so the rectangle is sized for the
        // text as it is drawn.
        var r = c.GetRect(c.CalcSize(text, c.Skin.Label, bold), true, option);
        c.Label(r, text, c.Skin.Label, bold);
    }

    public static bool Button(string text, GuiLayoutOption option = default)
    {
        var c = Gui.Current;
        // Measured with Skin.Button, while the draw call gets no style; a different style would
        // have to be given to both.
        return c.Button(c.GetRect(c.CalcSize(text, c.Skin.Button), true, option), text);
    }

    public static bool Toggle(bool value, string text, GuiLayoutOption option = default)
    {
        var c = Gui.Current;
        // Measured as if checked, whatever the value, so the requested size stays the same when
        // the toggle flips.
        return c.Toggle(c.GetRect(c.CalcSize(c.CheckLabel(true, text), c.Skin.Toggle), true, option), value, text);
    }

    public static string TextField(string text, GuiLayoutOption option = default)
    {
        var c = Gui.Current;
        // An empty text is measured as one space, so the field is sized from a real character.
        // Null is not accepted, as Length is read first.
        var size = c.CalcSize(text.Length == 0 ? " " : text, c.Skin.TextField);
        // The requested width is at least 40: a text 12 wide asks for 40, one 75 wide keeps 75.
        // The height stays as measured.
        return c.TextField(c.GetRect(size with { X = Math.Max(size.X, 40) }, true, option), text);
    }

    public static float HorizontalSlider(float value, float min, float max, GuiLayoutOption option = default)
    {
        var c = Gui.Current;
        // A skin height of zero or less counts as unset and gives 12.
        float h = c.Skin.HorizontalSlider.FixedHeight > 0 ? c.Skin.HorizontalSlider.FixedHeight : 12;
        // There is no text to measure, so the requested width is a fixed 60, passed to GetRect
        // with the option.
        return c.HorizontalSlider(c.GetRect(new System.Numerics.Vector2(60, h), true, option), value, min, max);
    }

    public static void Box(string text, GuiLayoutOption option = default)
    {
        var c = Gui.Current;
        c.Box(c.GetRect(c.CalcSize(text, c.Skin.Box), true, option), text);
    }
}
