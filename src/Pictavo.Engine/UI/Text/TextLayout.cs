namespace Pictavo.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One styled piece of a laid-out line; positions in pixels from the rectangle's top-left, y down.</summary>
public readonly record struct PlacedRun(string Text, bool Bold, Color32? Color, float X, float Y, float Width);

/// <summary>Text broken into lines and placed in a rectangle.</summary>
public sealed record TextLayoutResult(IReadOnlyList<PlacedRun> Runs, int LineCount, float Width, float Height, float Size);

/// <summary>Breaks styled text into lines (at spaces, or inside a word too long for a line) and aligns them.</summary>
public static class TextLayout
{
    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, UiFont font, float size, float width, float height,
        TextAnchor alignment, bool wrap, float lineSpacing = 1f)
    {
        var lines = BreakLines(runs, font, size, width, wrap);
        float lineHeight = font.LineHeight(size) * lineSpacing;
        float totalHeight = lines.Count * lineHeight;
        float maxWidth = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch { 0 => 0, 1 => (height - totalHeight) / 2, _ => height - totalHeight };
        var placed = new List<PlacedRun>();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = column switch { 0 => 0, 1 => (width - line.Width) / 2, _ => width - line.Width };
            foreach (var piece in line.Pieces)
            {
                placed.Add(new PlacedRun(piece.Text, piece.Bold, piece.Color, x, top + i * lineHeight, piece.Width));
                x += piece.Width;
            }
        }
        return new TextLayoutResult(placed, lines.Count, maxWidth, totalHeight, size);
    }

    /// <summary>
    /// The largest whole size in [<paramref name="minSize"/>, <paramref name="maxSize"/>] at which the text fits the
    /// rectangle (every line inside the width and all lines inside the height); the minimum when none fits.
    /// </summary>
    public static int BestFitSize(IReadOnlyList<TextRun> runs, UiFont font, int minSize, int maxSize, float width, float height,
        bool wrap, float lineSpacing = 1f)
    {
        if (maxSize < minSize) maxSize = minSize;
        int lo = minSize, hi = maxSize, best = minSize;
        // Fitting is monotonic in the size, so a binary search finds the largest fit.
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var r = Layout(runs, font, mid, width, height, TextAnchor.UpperLeft, wrap, lineSpacing);
            if (r.Height <= height + 0.01f && r.Width <= width + 0.01f) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private sealed record Piece(string Text, bool Bold, Color32? Color, float Width);

    private sealed class Line
    {
        public readonly List<Piece> Pieces = [];
        public float Width;
    }

    private readonly record struct StyledChar(char C, bool Bold, Color32? Color, float Advance);

    private static List<Line> BreakLines(IReadOnlyList<TextRun> runs, UiFont font, float size, float width, bool wrap)
    {
        var chars = new List<StyledChar>();
        foreach (var run in runs)
            foreach (var c in run.Text)
                chars.Add(new StyledChar(c, run.Bold, run.Color, c == '\n' ? 0 : font.Advance(c, size, run.Bold)));

        var lines = new List<List<StyledChar>>();
        var current = new List<StyledChar>();
        float lineWidth = 0;
        int lastSpace = -1;
        foreach (var sc in chars)
        {
            if (sc.C == '\n')
            {
                lines.Add(current);
                current = [];
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }
            if (wrap && current.Count > 0 && lineWidth + sc.Advance > width && sc.C != ' ')
            {
                if (lastSpace >= 0)
                {
                    var rest = current.GetRange(lastSpace + 1, current.Count - lastSpace - 1);
                    current.RemoveRange(lastSpace, current.Count - lastSpace);
                    lines.Add(current);
                    current = rest;
                }
                else
                {
                    lines.Add(current);
                    current = [];
                }
                lineWidth = current.Sum(c => c.Advance);
                lastSpace = -1;
            }
            if (sc.C == ' ') lastSpace = current.Count;
            current.Add(sc);
            lineWidth += sc.Advance;
        }
        lines.Add(current);

        var result = new List<Line>(lines.Count);
        foreach (var chunk in lines)
        {
            // Spaces at the end of a wrapped line take no room.
            int end = chunk.Count;
            while (end > 0 && chunk[end - 1].C == ' ') end--;
            var line = new Line();
            int i = 0;
            while (i < end)
            {
                int j = i;
                float w = 0;
                var sb = new System.Text.StringBuilder();
                while (j < end && chunk[j].Bold == chunk[i].Bold && chunk[j].Color == chunk[i].Color)
                {
                    sb.Append(chunk[j].C);
                    w += chunk[j].Advance;
                    j++;
                }
                line.Pieces.Add(new Piece(sb.ToString(), chunk[i].Bold, chunk[i].Color, w));
                line.Width += w;
                i = j;
            }
            result.Add(line);
        }
        return result;
    }
}
