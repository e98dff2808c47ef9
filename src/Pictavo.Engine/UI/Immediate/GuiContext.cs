using System.Numerics;

namespace Pictavo.Engine.UI.Immediate;

/// <summary>
/// The state of one engine's immediate-mode interface: the event of the pass, control ids, the pressed and the
/// focused control, the automatic layout and what the repaint pass drew.
/// </summary>
public sealed partial class GuiContext
{
    internal int NextId;
    internal int HotControl;
    internal int KeyboardControl;
    internal readonly List<GuiDrawCommand> Commands = [];

    internal GuiContext(EngineHost engine) => Engine = engine;

    public EngineHost Engine { get; }
    public GuiEvent Event { get; internal set; } = new();
    public GuiSkin Skin { get; set; } = GuiSkin.CreateDefault();

    private UiFont SkinFont => Skin.Font ?? Engine.Backend.Fonts.Default;

    /// <summary>Multiplies everything drawn; set back by the code that changed it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Set when a control's value changed in this pass.</summary>
    public bool Changed { get; set; }

    /// <summary>What the last repaint pass drew, in order.</summary>
    public IReadOnlyList<GuiDrawCommand> DrawCommands => Commands;

    internal Rect? Clip;

    internal void BeginPass(GuiEvent e)
    {
        Event = e;
        NextId = 0;
        Changed = false;
        Color = Color.White;
        Clip = null;
        if (e.Type == GuiEventType.Repaint)
        {
            Commands.Clear();
            AgeTextCache();
        }
        BeginLayoutPass();
    }

    internal void EndPass() => EndLayoutPass();

    internal int ControlId() => ++NextId;

    internal bool IsRepaint => Event.Type == GuiEventType.Repaint;

    internal Vector2 Mouse => Event.MousePosition;

    internal void DrawBackground(Rect rect, GuiStyleState state)
    {
        if (!IsRepaint || state.Background == null) return;
        Commands.Add(new GuiDrawCommand(rect, state.Background, Color, null, null, 0, false, Clip));
    }

    internal void DrawRect(Rect rect, Rendering.Texture? texture, Color color)
    {
        if (!IsRepaint) return;
        Commands.Add(new GuiDrawCommand(rect, texture, color * Color, null, null, 0, false, Clip));
    }

    internal void DrawText(Rect rect, string text, GuiStyle style, GuiStyleState state, bool forceBold = false)
    {
        if (!IsRepaint || text.Length == 0) return;
        var font = SkinFont;
        var p = style.Padding;
        var inner = new Rect(rect.X + p.Left, rect.Y + p.Top, rect.Width - p.Left - p.Right, rect.Height - p.Top - p.Bottom);
        var layout = CachedLayout(text, font, style.FontSize, inner.Width, inner.Height, style.Alignment, style.WordWrap);
        var runs = layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var color = (run.Color is { } c ? (Color)c : state.TextColor) * Color;
            Commands.Add(new GuiDrawCommand(new Rect(inner.X + run.X, inner.Y + run.Y, run.Width, font.LineHeight(style.FontSize)),
                null, color, run.Text, font, style.FontSize, run.Bold || style.Bold || forceBold, Clip));
        }
    }

    /// <summary>The size a control needs for <paramref name="text"/> in <paramref name="style"/>.</summary>
    public Vector2 CalcSize(string text, GuiStyle style, bool bold = false)
    {
        return CachedSize(text, style, bold, SkinFont);
    }

    /// <summary>Height of <paramref name="text"/> wrapped to <paramref name="width"/>.</summary>
    public float CalcHeight(string text, GuiStyle style, float width, bool bold = false)
    {
        if (style.FixedHeight > 0) return style.FixedHeight;
        var p = style.Padding;
        var r = CachedLayout(text, SkinFont, style.FontSize, width - p.Left - p.Right, 0, TextAnchor.UpperLeft, style.WordWrap);
        return r.Height + p.Top + p.Bottom;
    }
}
