namespace Pictavo.Engine.UI;

/// <summary>
/// A text control: styled text (<c>&lt;b&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c>) in its rectangle, aligned, wrapped,
/// and with best fit the largest size between the minimum and maximum at which it fits.
/// </summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";
    public UiFont? Font { get; set; }
    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Break lines to the rectangle's width; otherwise lines run past it.</summary>
    public bool Wrap { get; set; } = true;

    public bool ResizeTextForBestFit { get; set; }
    public int ResizeTextMinSize { get; set; } = 10;
    public int ResizeTextMaxSize { get; set; } = 40;
    public bool SupportRichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    public Text() => RaycastTarget = false;

    public UiFont EffectiveFont => Font ?? Engine.Backend.Fonts.Default;

    /// <summary>The runs of <see cref="Value"/>: styled when rich text is on, else one plain run.</summary>
    public IReadOnlyList<TextRun> Runs => SupportRichText ? StyledText.Parse(Value) : [new TextRun(Value, false, null)];

    /// <summary>The size drawn: <see cref="FontSize"/>, or the best fit for the rectangle.</summary>
    public int ResolvedFontSize
    {
        get
        {
            if (!ResizeTextForBestFit) return FontSize;
            var size = RectTransform.Rect.Size;
            return TextLayout.BestFitSize(Runs, EffectiveFont, ResizeTextMinSize, ResizeTextMaxSize, size.X, size.Y, Wrap, LineSpacing);
        }
    }

    /// <summary>The text laid out in this control's rectangle (canvas units, y down from its top-left).</summary>
    public TextLayoutResult Layout()
    {
        var size = RectTransform.Rect.Size;
        return TextLayout.Layout(Runs, EffectiveFont, ResolvedFontSize, size.X, size.Y, Alignment, Wrap, LineSpacing);
    }

    /// <summary>The height the text needs at its width (used by layout groups that size their children).</summary>
    public float PreferredHeight
    {
        get
        {
            var size = RectTransform.Rect.Size;
            return TextLayout.Layout(Runs, EffectiveFont, FontSize, size.X, size.Y, Alignment, Wrap, LineSpacing).Height;
        }
    }
}
