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
    /// Region index per pixel of the original line art (4-connected non-line pixels), -1 on lines.
    /// Four-connectivity keeps a fill from leaking through a diagonal, one-pixel line.
    /// </summary>
    private int[] LabelRegions()
    {
        var labels = new int[Width * Height];
        Array.Fill(labels, int.MinValue);
        var stack = new Stack<int>();
        int next = 0;
        for (int start = 0; start < labels.Length; start++)
        {
            if (labels[start] != int.MinValue) continue;
            if (IsLinePixel(start))
            {
                labels[start] = -1;
                continue;
            }
            int region = next++;
            labels[start] = region;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                int x = i % Width, y = i / Width;
                if (x > 0) Visit(i - 1);
                if (x < Width - 1) Visit(i + 1);
                if (y > 0) Visit(i - Width);
                if (y < Height - 1) Visit(i + Width);
            }

            void Visit(int j)
            {
                if (labels[j] != int.MinValue) return;
                if (IsLinePixel(j))
                {
                    labels[j] = -1;
                    return;
                }
                labels[j] = region;
                stack.Push(j);
            }
        }
        return labels;
    }
}
