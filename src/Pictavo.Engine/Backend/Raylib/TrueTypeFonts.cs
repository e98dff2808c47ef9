/*
 * Reads glyph advances out of TrueType files into UiFont objects, so text can be measured with no
 * window open. Load turns a file's bytes into an advance table and answers null when that fails.
 * The default font is found on first use by trying fontconfig's answer and then a fixed path
 * through the same Load, ending at UiFont.Fixed.
 */
using System.Diagnostics;
using Pictavo.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Pictavo.Engine.Backend;

/// <summary>
/// Glyph advances through Raylib's CPU font loader, which needs no window: the headless backend and the window
/// measure text with the same numbers.
/// </summary>
/// <remarks>Holds no GPU object and nothing an engine could change; the default font is read once per process.</remarks>
internal sealed class TrueTypeFonts : IFontMetrics
{
    /// <summary>
    /// Laziness matters: LoadDefault goes through Shared, which is initialised after this field, so
    /// running it right here would meet a null Shared.
    /// </summary>
    private static readonly Lazy<UiFont> DefaultFont = new(LoadDefault);

    public static TrueTypeFonts Shared { get; } = new();

    private TrueTypeFonts() { }

    public UiFont Default => DefaultFont.Value;

    public UiFont? Load(string path, Logger? log = null)
    {
        try
        {
            var advances = ReadAdvances(File.ReadAllBytes(path), UiFont.BaseSize, UiFont.Codepoints);
            // Thrown into the catch below, so a file without glyphs is logged and answered with
            // null just like an unreadable one.
            if (advances.Count == 0) throw new InvalidDataException("no glyphs");
            return new UiFont(path, advances, advances.TryGetValue('?', out var q) ? q : UiFont.BaseSize * 0.6f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log?.Warning($"Font '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    private static unsafe Dictionary<int, float> ReadAdvances(byte[] ttf, int size, int[] codepoints)
    {
        var result = new Dictionary<int, float>();
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, Raylib_cs.FontType.Default);
            if (glyphs == null) return result;
            try
            {
                // Copies the advances out before the native array is freed; a repeated code point
                // keeps its last advance.
                for (int i = 0; i < codepoints.Length; i++) result[glyphs[i].Value] = glyphs[i].AdvanceX;
            }
            finally { RL.UnloadFontData(glyphs, codepoints.Length); }
        }
        return result;
    }

    private static UiFont LoadDefault()
    {
        foreach (var path in new[] { FindWithFontconfig("DejaVu Sans"), "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" })
            if (path != null && File.Exists(path) && Shared.Load(path) is { } font) return font;
        return UiFont.Fixed();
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
            // The order matters: ExitCode throws while the process still runs, so it is read only
            // after WaitForExit reports the end.
            return p.WaitForExit(5000) && p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Process.Start throws Win32Exception where fc-match is not installed; null sends
            // LoadDefault on to its fixed path.
            return null;
        }
    }
}
