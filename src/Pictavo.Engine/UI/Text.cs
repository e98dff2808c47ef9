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
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            // Drawn and measured every frame: parsed again only when the text or its styling changes.
            if (_runs == null || _runsRich != SupportRichText || !string.Equals(_runsFor, Value, StringComparison.Ordinal))
            {
                _runsFor = Value;
                _runsRich = SupportRichText;
                _runs = SupportRichText ? StyledText.Parse(Value) : [new TextRun(Value, false, null)];
            }
            return _runs;
        }
    }

    [NotCopied] private IReadOnlyList<TextRun>? _runs;
    [NotCopied] private string? _runsFor;
    [NotCopied] private bool _runsRich;

    // The last result of each measurement and what it was made from; the same inputs give the same result.
    private readonly record struct LayoutKey(string Value, bool Rich, UiFont Font, int Size, int MaxSize, float Width, float Height,
        TextAnchor Alignment, bool Wrap, float LineSpacing);

    [NotCopied] private LayoutKey? _fitKey, _layoutKey, _preferredKey;
    [NotCopied] private int _fitSize;
    [NotCopied] private TextLayoutResult? _layout, _preferred;

    private LayoutKey KeyFor(int size, int maxSize)
    {
        var rect = RectTransform.Rect.Size;
        return new LayoutKey(Value, SupportRichText, EffectiveFont, size, maxSize, rect.X, rect.Y, Alignment, Wrap, LineSpacing);
    }

    /// <summary>The size drawn: <see cref="FontSize"/>, or the best fit for the rectangle.</summary>
    public int ResolvedFontSize
    {
        get
        {
            if (!ResizeTextForBestFit) return FontSize;
            var key = KeyFor(ResizeTextMinSize, ResizeTextMaxSize) with { Alignment = default };
            if (_fitKey != key)
            {
                _fitSize = TextLayout.BestFitSize(Runs, key.Font, ResizeTextMinSize, ResizeTextMaxSize, key.Width, key.Height, Wrap, LineSpacing);
                _fitKey = key;
            }
            return _fitSize;
        }
    }

    /// <summary>The text laid out in this control's rectangle (canvas units, y down from its top-left).</summary>
    public TextLayoutResult Layout()
    {
        var key = KeyFor(ResolvedFontSize, 0);
        if (_layout == null || _layoutKey != key)
        {
            _layout = TextLayout.Layout(Runs, key.Font, key.Size, key.Width, key.Height, Alignment, Wrap, LineSpacing);
            _layoutKey = key;
        }
        return _layout;
    }

    /// <summary>The height the text needs at its width (used by layout groups that size their children).</summary>
    public float PreferredHeight
    {
        get
        {
            var key = KeyFor(FontSize, 0);
            if (_preferred == null || _preferredKey != key)
            {
                _preferred = TextLayout.Layout(Runs, key.Font, key.Size, key.Width, key.Height, Alignment, Wrap, LineSpacing);
                _preferredKey = key;
            }
            return _preferred.Height;
        }
    }
}
