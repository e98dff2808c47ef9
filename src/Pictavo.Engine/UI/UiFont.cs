using System.Diagnostics;

namespace Pictavo.Engine.UI;

/// <summary>
/// A TTF font and its glyph advances, known without a window so that text layout is the same headless.
/// Advances are read at <see cref="BaseSize"/> pixels and scale linearly with the size.
/// </summary>
public sealed class UiFont
{
    /// <summary>Size at which glyph advances are read (and the window rasterises the atlas).</summary>
    public const int BaseSize = 64;

    private static readonly Lazy<UiFont> DefaultFont = new(LoadDefault);
    private readonly Dictionary<int, float> _advances;
    private readonly float _fallbackAdvance;

    private UiFont(string? path, Dictionary<int, float> advances, float fallbackAdvance)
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

    /// <summary>DejaVu Sans found through fontconfig, or the fixed metric when there is none.</summary>
    public static UiFont Default => DefaultFont.Value;

    /// <summary>A metric where every glyph advances <paramref name="advanceFraction"/> of the size; for tests and as fallback.</summary>
    public static UiFont Fixed(float advanceFraction = 0.6f) => new(null, [], advanceFraction * BaseSize);

    /// <summary>Reads a TTF file's advances; null (and a warning) when the file cannot be read.</summary>
    public static UiFont? Load(string path, Logger? log = null)
    {
        try
        {
            var advances = Backend.RaylibBackend.UiFontData.ReadAdvances(File.ReadAllBytes(path), BaseSize, Codepoints);
            if (advances.Count == 0) throw new InvalidDataException("no glyphs");
            return new UiFont(path, advances, advances.TryGetValue('?', out var q) ? q : BaseSize * 0.6f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log?.Warning($"Font '{path}' could not be read: {e.Message}");
            return null;
        }
    }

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

    private static UiFont LoadDefault()
    {
        foreach (var path in new[] { FindWithFontconfig("DejaVu Sans"), "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" })
            if (path != null && File.Exists(path) && Load(path) is { } font) return font;
        return Fixed();
    }

    private static string? FindWithFontconfig(string family)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(family);
            using var p = Process.Start(info);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            return p.WaitForExit(5000) && p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
