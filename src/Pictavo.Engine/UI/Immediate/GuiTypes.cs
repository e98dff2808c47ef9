using System.Numerics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Engine.UI.Immediate;

public enum GuiEventType
{
    Layout,
    Repaint,
    MouseDown,
    MouseUp,
    MouseDrag,
    KeyDown,
}

/// <summary>The event an immediate-mode pass runs for. Coordinates are pixels with y pointing down.</summary>
public sealed class GuiEvent
{
    public GuiEventType Type { get; internal set; }
    public Vector2 MousePosition { get; internal set; }
    public char Character { get; internal set; }
    public Key Key { get; internal set; }

    /// <summary>A control took the event; later controls in the pass see it as used.</summary>
    public bool IsUsed { get; private set; }

    public void Use() => IsUsed = true;

    internal GuiEvent Set(GuiEventType type, Vector2 mouse, Key key = default, char character = default)
    {
        Type = type;
        MousePosition = mouse;
        Key = key;
        Character = character;
        IsUsed = false;
        return this;
    }
}

/// <summary>The look of a style in one state: background texture (none draws nothing) and text colour.</summary>
public sealed class GuiStyleState
{
    public Texture2D? Background { get; set; }
    public Color TextColor { get; set; } = Color.White;
}

/// <summary>How a kind of control looks and measures itself.</summary>
public sealed class GuiStyle
{
    public GuiStyleState Normal { get; set; } = new();

    /// <summary>While pressed (buttons, sliders) or focused (text fields).</summary>
    public GuiStyleState Active { get; set; } = new();

    /// <summary>A toggle that is on.</summary>
    public GuiStyleState OnNormal { get; set; } = new();

    public int FontSize { get; set; } = 14;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;
    public RectOffset Padding { get; set; } = new(4, 4, 3, 3);
    public bool WordWrap { get; set; }

    /// <summary>Height given by automatic layout; 0 measures the text.</summary>
    public float FixedHeight { get; set; }

    public GuiStyle Clone() => new()
    {
        Normal = new GuiStyleState { Background = Normal.Background, TextColor = Normal.TextColor },
        Active = new GuiStyleState { Background = Active.Background, TextColor = Active.TextColor },
        OnNormal = new GuiStyleState { Background = OnNormal.Background, TextColor = OnNormal.TextColor },
        FontSize = FontSize, Bold = Bold, Alignment = Alignment, Padding = Padding, WordWrap = WordWrap, FixedHeight = FixedHeight,
    };
}

/// <summary>A set of styles and a font for the immediate-mode controls.</summary>
public sealed class GuiSkin
{
    public UiFont? Font { get; set; }
    public GuiStyle Label { get; set; } = new();
    public GuiStyle Button { get; set; } = new();
    public GuiStyle Toggle { get; set; } = new();
    public GuiStyle TextField { get; set; } = new();
    public GuiStyle Box { get; set; } = new();
    public GuiStyle HorizontalSlider { get; set; } = new();
    public GuiStyle HorizontalSliderThumb { get; set; } = new();

    /// <summary>A plain dark skin with flat backgrounds.</summary>
    public static GuiSkin CreateDefault()
    {
        var skin = new GuiSkin();
        skin.Label.Normal.Background = null;
        skin.Label.Padding = new RectOffset(2, 2, 2, 2);
        skin.Label.WordWrap = true;
        Flat(skin.Button, new Color32(70, 74, 86), new Color32(40, 44, 54));
        skin.Button.Alignment = TextAnchor.MiddleCenter;
        Flat(skin.Toggle, new Color32(70, 74, 86), new Color32(40, 44, 54));
        skin.Toggle.OnNormal.Background = Solid(new Color32(90, 150, 230));
        Flat(skin.TextField, new Color32(28, 30, 36), new Color32(20, 22, 28));
        Flat(skin.Box, new Color32(30, 32, 40, 220), new Color32(30, 32, 40, 220));
        skin.Box.Alignment = TextAnchor.UpperCenter;
        Flat(skin.HorizontalSlider, new Color32(40, 44, 54), new Color32(40, 44, 54));
        skin.HorizontalSlider.FixedHeight = 12;
        Flat(skin.HorizontalSliderThumb, new Color32(160, 170, 190), new Color32(220, 225, 235));
        return skin;
    }

    private static void Flat(GuiStyle style, Color32 normal, Color32 active)
    {
        style.Normal.Background = Solid(normal);
        style.Active.Background = Solid(active);
        style.OnNormal.Background = Solid(normal);
    }

    private static Texture2D Solid(Color32 c)
    {
        var t = new Texture2D(2, 2) { Name = "gui-flat" };
        t.SetPixels32([c, c, c, c]);
        t.Apply();
        return t;
    }
}

/// <summary>One thing a repaint pass drew: a background or flat colour, or a line of text. Rectangles are y-down pixels.</summary>
public readonly record struct GuiDrawCommand(Rect Rect, Texture? Texture, Color Color, string? Text, UiFont? Font, float FontSize, bool Bold, Rect? Clip);

/// <summary>A size rule for an automatically laid-out control.</summary>
public readonly record struct GuiLayoutOption(float? Width = null, float? Height = null, bool? ExpandWidth = null);
