using System.Numerics;

namespace Pictavo.Engine.UI.Immediate;

public sealed partial class GuiContext
{
    // Controls measure and draw their texts in every pass of every frame, mostly the same texts: each measure and
    // layout is kept while it is asked for, and dropped once unused for a while, so changing texts do not pile up.
    private const int TextKeepFrames = 120;

    private readonly record struct LayoutKey(string Text, UiFont Font, float Size, float Width, float Height, TextAnchor Alignment, bool Wrap);

    private readonly record struct SizeKey(string Text, UiFont Font, int Size, bool Bold, RectOffset Padding, float FixedHeight);

    private sealed class Cached<T>
    {
        public T Value = default!;
        public int Used;
    }

    private readonly Dictionary<LayoutKey, Cached<TextLayoutResult>> _layouts = [];
    private readonly Dictionary<SizeKey, Cached<Vector2>> _sizes = [];
    private readonly Dictionary<string, string> _checked = [], _unchecked = [];
    private int _textFrame;

    /// <summary>
    /// Runs the text caches' and the draw list's table code once on the calling thread, keeping nothing: tables of the
    /// engine's own value types are compiled at run time, so a start can have them compiled on another thread before
    /// the interface is made.
    /// </summary>
    public static void WarmUp()
    {
        var layouts = new Dictionary<LayoutKey, Cached<TextLayoutResult>>();
        var layoutKey = new LayoutKey("", null!, 1, 1, 1, TextAnchor.MiddleLeft, false);
        if (!layouts.TryGetValue(layoutKey, out _)) layouts[layoutKey] = new();
        var sizes = new Dictionary<SizeKey, Cached<Vector2>>();
        var sizeKey = new SizeKey("", null!, 1, false, default, 0);
        if (!sizes.TryGetValue(sizeKey, out _)) sizes[sizeKey] = new();
        List<GuiDrawCommand> commands = [];
        commands.Add(default);
        commands.Clear();
    }

    private TextLayoutResult CachedLayout(string text, UiFont font, float size, float width, float height, TextAnchor alignment, bool wrap)
    {
        var key = new LayoutKey(text, font, size, width, height, alignment, wrap);
        if (!_layouts.TryGetValue(key, out var entry))
            _layouts[key] = entry = new() { Value = TextLayout.Layout(StyledText.Parse(text), font, size, width, height, alignment, wrap) };
        entry.Used = _textFrame;
        return entry.Value;
    }

    private Vector2 CachedSize(string text, GuiStyle style, bool bold, UiFont font)
    {
        var key = new SizeKey(text, font, style.FontSize, bold || style.Bold, style.Padding, style.FixedHeight);
        if (!_sizes.TryGetValue(key, out var entry))
            _sizes[key] = entry = new() { Value = MeasureSize(text, style, key.Bold, font) };
        entry.Used = _textFrame;
        return entry.Value;
    }

    private static Vector2 MeasureSize(string text, GuiStyle style, bool bold, UiFont font)
    {
        float w = 0;
        foreach (var line in StyledText.Strip(text).Split('\n'))
            w = Math.Max(w, font.MeasureWidth(line, style.FontSize, bold));
        int lines = Math.Max(1, text.Count(c => c == '\n') + 1);
        float h = style.FixedHeight > 0 ? style.FixedHeight : font.LineHeight(style.FontSize) * lines + style.Padding.Top + style.Padding.Bottom;
        return new Vector2(w + style.Padding.Left + style.Padding.Right, h);
    }

    /// <summary>A toggle's text with its check mark; the same string every frame for the same label.</summary>
    internal string CheckLabel(bool on, string text)
    {
        var labels = on ? _checked : _unchecked;
        if (labels.TryGetValue(text, out var label)) return label;
        // A label made anew every frame would fill this: past a few hundred it starts over.
        if (labels.Count >= 256) labels.Clear();
        return labels[text] = (on ? "[x] " : "[ ] ") + text;
    }

    /// <summary>Once a frame (at the repaint): drops what no pass asked for lately.</summary>
    private void AgeTextCache()
    {
        _textFrame++;
        if (_textFrame % TextKeepFrames != 0) return;
        foreach (var (key, entry) in _layouts)
            if (_textFrame - entry.Used > TextKeepFrames) _layouts.Remove(key);
        foreach (var (key, entry) in _sizes)
            if (_textFrame - entry.Used > TextKeepFrames) _sizes.Remove(key);
    }
}
