using System.Buffers;
using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

public sealed partial class PaintablePage
{
    /// <summary>
    /// Lays a decoded picture (engine order, any size) over the whole page, stretched to it with
    /// bilinear sampling and blended by its alpha.
    /// </summary>
    public void LayPicture(Color32[] pixels, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"A {width} x {height} picture needs {Math.Max(0, width) * Math.Max(0, height)} pixels, got {pixels.Length}.", nameof(pixels));
        float sx = (float)width / Width, sy = (float)height / Height;
        for (int y = 0; y < Height; y++)
        {
            float py = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, height - 1);
            int y0 = (int)py, y1 = Math.Min(y0 + 1, height - 1);
            float fy = py - y0;
            for (int x = 0; x < Width; x++)
            {
                float px = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, width - 1);
                int x0 = (int)px, x1 = Math.Min(x0 + 1, width - 1);
                float fx = px - x0;
                Color a = pixels[x0 + y0 * width], b = pixels[x1 + y0 * width], c = pixels[x0 + y1 * width], d = pixels[x1 + y1 * width];
                var s = Color.Lerp(Color.Lerp(a, b, fx), Color.Lerp(c, d, fx), fy);
                int i = x + y * Width;
                var blended = Color.Lerp(Pixels[i], s, s.A);
                blended.A = 1;
                Pixels[i] = (Color32)blended;
            }
        }
        Version++;
    }

    /// <summary>
    /// Tints the connected non-line pixels of the original line art around <paramref name="seed"/>, a row span at a
    /// time: four-connected, which keeps a fill from leaking through a diagonal, one-pixel line. Only a bit per pixel
    /// is held while it runs, and nothing afterwards.
    /// </summary>
    private void FloodFill(int seed, Color32 color)
    {
        int w = Width, h = Height;
        var pixels = Pixels;
        int words = (w * h + 63) >> 6;
        var seen = ArrayPool<ulong>.Shared.Rent(words);
        try
        {
            Array.Clear(seen, 0, words);
            var spans = new Stack<int>();
            spans.Push(seed);
            while (spans.Count > 0)
            {
                int start = spans.Pop();
                if (Seen(seen, start)) continue;
                int y = start / w, row = y * w;
                int x0 = start - row, x1 = x0;
                while (x0 > 0 && Open(seen, row + x0 - 1)) x0--;
                while (x1 < w - 1 && Open(seen, row + x1 + 1)) x1++;
                for (int i = row + x0; i <= row + x1; i++)
                {
                    seen[i >> 6] |= 1UL << (i & 63);
                    pixels[i] = Tint(i, color);
                }
                if (y > 0) PushRuns(spans, seen, row - w, x0, x1);
                if (y < h - 1) PushRuns(spans, seen, row + w, x0, x1);
            }
        }
        finally { ArrayPool<ulong>.Shared.Return(seen); }
    }

    // One seed per run of open pixels of the row under a span.
    private void PushRuns(Stack<int> spans, ulong[] seen, int row, int x0, int x1)
    {
        bool inRun = false;
        for (int x = x0; x <= x1; x++)
        {
            bool open = Open(seen, row + x);
            if (open && !inRun) spans.Push(row + x);
            inRun = open;
        }
    }

    private bool Open(ulong[] seen, int i) => !Seen(seen, i) && !IsLinePixel(i);

    private static bool Seen(ulong[] seen, int i) => (seen[i >> 6] & (1UL << (i & 63))) != 0;
}
