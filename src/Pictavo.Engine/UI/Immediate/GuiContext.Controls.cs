/*
 * Draws the basic controls and turns mouse and key events into clicks and new values. The calling
 * code runs every control again in each pass: it takes an id by call order, reacts if the event
 * concerns it, then issues draw calls that record something only in the repaint. Values are not
 * stored here, so the caller keeps what is returned and passes it back. HotControl (pressed) and
 * KeyboardControl (focused) carry over between passes by id, so the order of calls must stay the
 * same.
 */
namespace Pictavo.Engine.UI.Immediate;

public sealed partial class GuiContext
{
    public void Label(Rect rect, string text, GuiStyle? style = null, bool bold = false)
    {
        ControlId();
        style ??= Skin.Label;
        DrawBackground(rect, style.Normal);
        DrawText(rect, text, style, style.Normal, bold);
    }

    public void Box(Rect rect, string text, GuiStyle? style = null)
    {
        ControlId();
        style ??= Skin.Box;
        DrawBackground(rect, style.Normal);
        DrawText(rect, text, style, style.Normal);
    }

    /// <summary>Draws a texture (or a flat colour without one) over <paramref name="rect"/>.</summary>
    public void DrawTexture(Rect rect, Rendering.Texture? texture) => DrawRect(rect, texture, Color.White);

    /// <summary>True in the pass where a press that began on the button is released over it.</summary>
    public bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        int id = ControlId();
        style ??= Skin.Button;
        bool clicked = Press(id, rect);
        // Drawing waits for the repaint, so an earlier pass set HotControl; the button stays
        // Active while held, even with the pointer off it.
        var state = HotControl == id ? style.Active : style.Normal;
        DrawBackground(rect, state);
        DrawText(rect, text, style, state);
        return clicked;
    }

    public bool Toggle(Rect rect, bool value, string text, GuiStyle? style = null)
    {
        int id = ControlId();
        style ??= Skin.Toggle;
        if (Press(id, rect))
        {
            value = !value;
            Changed = true;
        }
        var state = HotControl == id ? style.Active : value ? style.OnNormal : style.Normal;
        DrawBackground(rect, state);
        DrawText(rect, CheckLabel(value, text), style, state);
        return value;
    }

    /// <summary>A one-line text field: a press focuses it; typed characters and backspace edit it while focused.</summary>
    public string TextField(Rect rect, string text, GuiStyle? style = null)
    {
        int id = ControlId();
        style ??= Skin.TextField;
        var e = Event;
        if (e.Type == GuiEventType.MouseDown && !e.IsUsed)
        {
            // A press elsewhere drops this field's own focus but leaves the event unused, so a
            // later control under the pointer can still take it.
            if (rect.Contains(Mouse)) { KeyboardControl = id; e.Use(); }
            else if (KeyboardControl == id) KeyboardControl = 0;
        }
        else if (e.Type == GuiEventType.KeyDown && KeyboardControl == id && !e.IsUsed)
        {
            if (e.Key == Key.Backspace && text.Length > 0) { text = text[..^1]; Changed = true; e.Use(); }
            else if (e.Key is Key.Enter or Key.Escape) { KeyboardControl = 0; e.Use(); }
            else if (e.Character != '\0' && !char.IsControl(e.Character)) { text += e.Character; Changed = true; e.Use(); }
        }
        var state = KeyboardControl == id ? style.Active : style.Normal;
        DrawBackground(rect, state);
        DrawText(rect, KeyboardControl == id ? text + "|" : text, style, state);
        return text;
    }

    /// <summary>A horizontal slider from <paramref name="min"/> (left) to <paramref name="max"/>; press or drag to set it.</summary>
    public float HorizontalSlider(Rect rect, float value, float min, float max)
    {
        int id = ControlId();
        var e = Event;
        const float thumb = 12f;
        float ValueAt(float x)
        {
            // The thumb's centre follows the pointer over the width less one thumb: X 10, width
            // 112 and pointer 66 give (66 - 10 - 6) / 100 = 0.5. A rect with no room to travel
            // yields min.
            float t = rect.Width <= thumb ? 0 : Math.Clamp((x - rect.X - thumb / 2) / (rect.Width - thumb), 0, 1);
            return min + (max - min) * t;
        }
        if (e.Type == GuiEventType.MouseDown && !e.IsUsed && rect.Contains(Mouse))
        {
            HotControl = id;
            value = ValueAt(Mouse.X);
            Changed = true;
            e.Use();
        }
        else if (e.Type == GuiEventType.MouseDrag && HotControl == id)
        {
            // HotControl alone decides here, so a drag goes on outside the rect, held at the ends
            // by the clamp.
            value = ValueAt(Mouse.X);
            Changed = true;
            e.Use();
        }
        else if (e.Type == GuiEventType.MouseUp && HotControl == id)
        {
            HotControl = 0;
            e.Use();
        }
        float span = max - min;
        // An empty range puts the thumb at the left instead of dividing by zero; an out-of-range
        // value is clamped for drawing only and returned unchanged.
        float f = span == 0 ? 0 : Math.Clamp((value - min) / span, 0, 1);
        DrawBackground(rect, Skin.HorizontalSlider.Normal);
        var thumbRect = new Rect(rect.X + f * (rect.Width - thumb), rect.Y, thumb, rect.Height);
        DrawBackground(thumbRect, HotControl == id ? Skin.HorizontalSliderThumb.Active : Skin.HorizontalSliderThumb.Normal);
        return value;
    }

    // Down on the control takes it; up over it (still taken) is the click.
    private bool Press(int id, Rect rect)
    {
        var e = Event;
        if (e.IsUsed) return false;
        if (e.Type == GuiEventType.MouseDown && rect.Contains(Mouse))
        {
            HotControl = id;
            e.Use();
        }
        else if (e.Type == GuiEventType.MouseUp && HotControl == id)
        {
            // Let go wherever the release happens, so releasing off the control cancels the press
            // without a click.
            HotControl = 0;
            e.Use();
            return rect.Contains(Mouse);
        }
        return false;
    }
}
