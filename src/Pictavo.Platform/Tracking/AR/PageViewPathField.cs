using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.Platform.Tracking;

/// <summary>
/// A one-line text field for a picture path: a press gives it the keyboard, typed text goes in, Backspace
/// deletes, Enter submits.
/// </summary>
public sealed class PageViewPathField : Behaviour, IPointerDownHandler
{
    public const string Placeholder = "Type a picture path here";

    private const int MaxLength = 1024;

    [NotCopied] private Text? _text;
    [NotCopied] private Image? _background;
    private bool _focused;

    public string Value { get; set; } = "";

    public bool Focused
    {
        get => _focused;
        set
        {
            _focused = value;
            Refresh();
        }
    }

    /// <summary>Raised with the text when Enter is pressed in the field.</summary>
    public event Action<string>? Submitted;

    internal static PageViewPathField Build(RectTransform rect)
    {
        var background = rect.SceneObject.AddComponent<Image>();
        var label = rect.CreateElement("Text");
        label.Stretch();
        label.OffsetMin = new Vector2(8, 0);
        label.OffsetMax = new Vector2(-8, 0);
        var text = label.SceneObject.AddComponent<Text>();
        text.FontSize = 14;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;
        text.SupportRichText = false;
        var field = rect.SceneObject.AddComponent<PageViewPathField>();
        field._text = text;
        field._background = background;
        field.Refresh();
        return field;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => Focused = true;

    protected override void Update()
    {
        if (!_focused) return;
        bool changed = false;
        foreach (char c in Input.InputString)
        {
            if (char.IsControl(c) || Value.Length >= MaxLength) continue;
            Value += c;
            changed = true;
        }
        if (Input.GetKeyDown(Key.Backspace) && Value.Length > 0)
        {
            Value = Value[..^1];
            changed = true;
        }
        if (changed) Refresh();
        if (Input.GetKeyDown(Key.Enter)) Submitted?.Invoke(Value);
    }

    private void Refresh()
    {
        if (_background.Alive()) _background!.Color = _focused ? new Color(0.97f, 0.97f, 1f, 1f) : new Color(0.80f, 0.82f, 0.88f, 1f);
        if (!_text.Alive()) return;
        bool empty = Value.Length == 0;
        // The end of a long path matters most (the file name), so the field shows its tail.
        string shown = Value.Length > 34 ? "..." + Value[^31..] : Value;
        _text!.Value = empty && !_focused ? Placeholder : shown + (_focused ? "|" : "");
        _text.Color = empty && !_focused ? new Color(0.35f, 0.37f, 0.42f, 1f) : new Color(0.08f, 0.09f, 0.12f, 1f);
    }
}
