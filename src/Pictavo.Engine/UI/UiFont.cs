namespace Pictavo.Engine.UI;

/// <summary>
/// A TTF font and its glyph advances, known without a window so that text layout is the same headless.
/// Advances are read at <see cref="BaseSize"/> pixels and scale linearly with the size. Fonts come from the
/// backend's <see cref="IFontMetrics"/> (<c>engine.Backend.Fonts</c>).
/// </summary>
public sealed class UiFont
{
    /// <summary>Size at which glyph advances are read (and the window rasterises the atlas).</summary>
    public const int BaseSize = 64;

    private readonly Dictionary<int, float> _advances;
    private readonly float _fallbackAdvance;

    /// <param name="path">The TTF file; none for a fixed metric.</param>
    /// <param name="advances">Advance in pixels at <see cref="BaseSize"/> by codepoint.</param>
    /// <param name="fallbackAdvance">Advance of characters the font has no glyph for.</param>
    internal UiFont(string? path, Dictionary<int, float> advances, float fallbackAdvance)
    {
        Path = path;
        _advances = advances;
        _fallbackAdvance = fallbackAdvance;
    }

    /// <summary>The TTF file; null for the built-in fixed metric (the window then draws with its own font).</summary>
    public string? Path { get; }

    /// <summary>The characters with glyphs: 32-126, 160-255, the euro sign, dashes, typographic quotes and the ellipsis.</summary>
    public static int[] Codepoints { get; } =
        [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026];

    /// <summary>A metric where every glyph advances <paramref name="advanceFraction"/> of the size; for tests and as fallback.</summary>
    public static UiFont Fixed(float advanceFraction = 0.6f) => new(null, new Dictionary<int, float>(), advanceFraction * BaseSize);

    /// <summary>Line height in pixels at <paramref name="size"/>.</summary>
    public float LineHeight(float size) => size * 1.2f;

    /// <summary>Advance of one character in pixels at <paramref name="size"/>; bold text is drawn twice, a pixel apart.</summary>
    public float Advance(char c, float size, bool bold)
    {
        float a = _advances.TryGetValue(c, out var v) ? v : _fallbackAdvance;
        return a * size / BaseSize + (bold ? Math.Max(1f, size / 16f) : 0f);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold)
    {
        float w = 0;
        foreach (var c in text) w += Advance(c, size, bold);
        return w;
    }
}
