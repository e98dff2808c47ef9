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
        var b = Buffers.Get();
        BreakLines(b, runs, font, size, width, wrap);
        var lines = b.Lines;
        float lineHeight = font.LineHeight(size) * lineSpacing;
        float totalHeight = lines.Count * lineHeight;
        float maxWidth = MaxWidth(lines);
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch { 0 => 0, 1 => (height - totalHeight) / 2, _ => height - totalHeight };
        var placed = new PlacedRun[CountPieces(b)];
        int n = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = column switch { 0 => 0, 1 => (width - line.Width) / 2, _ => width - line.Width };
            for (int p = line.FirstPiece; p < line.FirstPiece + line.PieceCount; p++)
            {
                var piece = b.Pieces[p];
                var first = b.Chars[piece.Start];
                placed[n++] = new PlacedRun(b.Text(piece.Start, piece.End), first.Bold, first.Color, x, top + i * lineHeight, piece.Width);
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
        var b = Buffers.Get();
        // Fitting is monotonic in the size, so a binary search finds the largest fit; it only measures, it places nothing.
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            BreakLines(b, runs, font, mid, width, wrap);
            float h = b.Lines.Count * (font.LineHeight(mid) * lineSpacing);
            float w = MaxWidth(b.Lines);
            if (h <= height + 0.01f && w <= width + 0.01f) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private readonly record struct StyledChar(char C, bool Bold, Color32? Color, float Advance);

    // A line and a piece of the same style are ranges of the styled characters, so breaking makes no garbage.
    private readonly record struct Piece(int Start, int End, float Width);

    private readonly record struct Line(int FirstPiece, int PieceCount, float Width);

    // One set per thread (scenes are also built on workers); each call starts by clearing them.
    private sealed class Buffers
    {
        [ThreadStatic] private static Buffers? t_buffers;

        public readonly List<StyledChar> Chars = [];
        public readonly List<(int Start, int End)> Chunks = [];
        public readonly List<Piece> Pieces = [];
        public readonly List<Line> Lines = [];
        private char[] _text = new char[64];

        public static Buffers Get() => t_buffers ??= new Buffers();

        public string Text(int start, int end)
        {
            int n = end - start;
            if (_text.Length < n) _text = new char[Math.Max(n, _text.Length * 2)];
            for (int i = 0; i < n; i++) _text[i] = Chars[start + i].C;
            return new string(_text, 0, n);
        }
    }

    private static float MaxWidth(List<Line> lines)
    {
        if (lines.Count == 0) return 0;
        float max = lines[0].Width;
        for (int i = 1; i < lines.Count; i++)
            if (lines[i].Width > max) max = lines[i].Width;
        return max;
    }

    private static int CountPieces(Buffers b)
    {
        int n = 0;
        foreach (var line in b.Lines) n += line.PieceCount;
        return n;
    }

    private static void BreakLines(Buffers b, IReadOnlyList<TextRun> runs, UiFont font, float size, float width, bool wrap)
    {
        var chars = b.Chars;
        var chunks = b.Chunks;
        chars.Clear();
        chunks.Clear();
        b.Pieces.Clear();
        b.Lines.Clear();
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            foreach (var c in run.Text)
                chars.Add(new StyledChar(c, run.Bold, run.Color, c == '\n' ? 0 : font.Advance(c, size, run.Bold)));
        }

        // The current line is chars[start, end); a break drops the space it breaks at and the newline.
        int start = 0, end = 0;
        float lineWidth = 0;
        int lastSpace = -1;
        for (int k = 0; k < chars.Count; k++)
        {
            var sc = chars[k];
            if (sc.C == '\n')
            {
                chunks.Add((start, end));
                start = end = k + 1;
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }
            if (wrap && end > start && lineWidth + sc.Advance > width && sc.C != ' ')
            {
                if (lastSpace >= 0)
                {
                    chunks.Add((start, lastSpace));
                    start = lastSpace + 1;
                }
                else
                {
                    chunks.Add((start, end));
                    start = end;
                }
                // Summed as the sequence sum of the rest of the line (in double), so widths match to the last bit.
                double rest = 0;
                for (int i = start; i < end; i++) rest += chars[i].Advance;
                lineWidth = (float)rest;
                lastSpace = -1;
            }
            if (sc.C == ' ') lastSpace = end;
            end = k + 1;
            lineWidth += sc.Advance;
        }
        chunks.Add((start, end));

        foreach (var (from, to) in chunks)
        {
            // Spaces at the end of a wrapped line take no room.
            int stop = to;
            while (stop > from && chars[stop - 1].C == ' ') stop--;
            int firstPiece = b.Pieces.Count;
            float lineTotal = 0;
            int i = from;
            while (i < stop)
            {
                int j = i;
                float w = 0;
                while (j < stop && chars[j].Bold == chars[i].Bold && chars[j].Color == chars[i].Color)
                {
                    w += chars[j].Advance;
                    j++;
                }
                b.Pieces.Add(new Piece(i, j, w));
                lineTotal += w;
                i = j;
            }
            b.Lines.Add(new Line(firstPiece, b.Pieces.Count - firstPiece, lineTotal));
        }
    }
}
