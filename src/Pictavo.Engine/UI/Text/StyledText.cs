using System.Globalization;
using System.Text;

namespace Pictavo.Engine.UI;

/// <summary>A stretch of styled text with one style; <see cref="Color"/> null means the control's own colour.</summary>
public readonly record struct TextRun(string Text, bool Bold, Color32? Color);

/// <summary>
/// The rich-text subset of text controls: <c>&lt;b&gt;…&lt;/b&gt;</c> and <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>
/// (or #RRGGBBAA), nested. A tag that is unknown, malformed or closes what is not open stays as literal text;
/// tags left open run to the end of the text.
/// </summary>
public static class StyledText
{
    /// <summary>Splits <paramref name="text"/> into runs; neighbouring runs of the same style are merged and empty runs dropped.</summary>
    public static IReadOnlyList<TextRun> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Most texts carry no tag at all: one plain run, without the parser's builders.
        if (!text.Contains('<')) return text.Length == 0 ? [] : [new TextRun(text, false, null)];
        var runs = new List<TextRun>();
        var open = new List<(bool IsBold, Color32 Color)>();
        var current = new StringBuilder();
        (bool Bold, Color32? Color) style = (false, null);

        void Flush()
        {
            if (current.Length == 0) return;
            string piece = current.ToString();
            current.Clear();
            if (runs.Count > 0 && runs[^1].Bold == style.Bold && runs[^1].Color == style.Color)
                runs[^1] = runs[^1] with { Text = runs[^1].Text + piece };
            else
                runs.Add(new TextRun(piece, style.Bold, style.Color));
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, open, out int length, out var change))
            {
                Flush();
                if (change.Opened is { } opened) open.Add(opened);
                else open.RemoveAt(change.ClosedIndex);
                style = StyleOf(open);
                i += length;
                continue;
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its recognised tags: exactly the concatenated texts of <see cref="Parse"/>.</summary>
    public static string Strip(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new StringBuilder(text.Length);
        foreach (var run in Parse(text)) result.Append(run.Text);
        return result.ToString();
    }

    private readonly record struct TagChange((bool IsBold, Color32 Color)? Opened, int ClosedIndex);

    private static (bool, Color32?) StyleOf(List<(bool IsBold, Color32 Color)> open)
    {
        bool bold = false;
        Color32? color = null;
        foreach (var tag in open)
        {
            if (tag.IsBold) bold = true;
            else color = tag.Color;
        }
        return (bold, color);
    }

    private static bool TryTag(string text, int start, List<(bool IsBold, Color32 Color)> open, out int length, out TagChange change)
    {
        length = 0;
        change = default;
        int end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        length = end - start + 1;

        if (body.SequenceEqual("b"))
        {
            change = new TagChange((true, default), -1);
            return true;
        }
        if (body.StartsWith("color=") && TryColor(body["color=".Length..], out var color))
        {
            change = new TagChange((false, color), -1);
            return true;
        }
        bool closesBold = body.SequenceEqual("/b");
        if (closesBold || body.SequenceEqual("/color"))
        {
            // Closes the innermost open tag of its kind; a closing tag with none open is text.
            int index = open.FindLastIndex(t => t.IsBold == closesBold);
            if (index < 0) return false;
            change = new TagChange(null, index);
            return true;
        }
        return false;
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        if (!uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgba)) return false;
        if (value.Length == 7) rgba = (rgba << 8) | 0xFF;
        color = new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        return true;
    }
}
