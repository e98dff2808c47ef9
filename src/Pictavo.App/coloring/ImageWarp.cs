using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.App.Coloring;

/// <summary>
/// Rectification in managed code: the page quadrilateral is split recursively through its vanishing
/// points (perspective-correct midpoints) down to one output pixel per leaf, sampled nearest.
/// </summary>
/// <remarks>
/// The split is projectively exact, so each leaf's centre is the page's projective map applied to the
/// output pixel's centre: for square power-of-two outputs that map is evaluated directly, row by row,
/// which gives the same pixels without the recursion. Other sizes and degenerate pages take the recursion.
/// </remarks>
/// <remarks>Not thread-safe: the output buffer is shared by every call.</remarks>
public sealed class ImageWarp
{
    /// <summary>A line through two points.</summary>
    public readonly struct Line(Vector2 p1, Vector2 p2)
    {
        public readonly Vector2 p1 = p1;
        public readonly Vector2 p2 = p2;
    }

    public Vector2 a, b, c, d;
    public Vector2 v1, v2;
    public Color32[] inputPixels = [];
    public readonly Color32[] outputPixels;
    public int inputWidth;
    public readonly int outputWidth;

    private int inputHeight;
    // Parallel opposite edges have no vanishing point: their dividing lines run along this direction.
    private bool v1Parallel, v2Parallel;
    private Vector2 v1Direction, v2Direction;

    public ImageWarp(int outputWidth)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outputWidth);
        this.outputWidth = outputWidth;
        outputPixels = new Color32[outputWidth * outputWidth];
    }

    /// <summary>Warps the page p1..p4 (frame pixels, rows bottom-up) of a frame to the square output.</summary>
    /// <remarks>Output pixels whose source falls outside the frame keep their previous content.</remarks>
    public Color32[] GetTexture(ReadOnlySpan<Vector2> bounds, Color32[] inputPixels, int inputWidth)
    {
        if (bounds.Length < 4) throw new ArgumentException("The page needs its four corners p1, p2, p3, p4.", nameof(bounds));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(inputWidth);
        this.inputPixels = inputPixels;
        this.inputWidth = inputWidth;
        inputHeight = inputPixels.Length / inputWidth;
        a = bounds[0];
        b = bounds[1];
        c = bounds[2];
        d = bounds[3];
        v1Parallel = !Intersect(new Line(d, a), new Line(c, b), out v1);
        v2Parallel = !Intersect(new Line(b, a), new Line(c, d), out v2);
        v1Direction = a - d;
        v2Direction = a - b;

        float w = outputWidth;
        int depth = (int)Math.Log2(outputWidth);
        if (1 << depth == outputWidth && MapDirectly()) return outputPixels;
        FixedRecurseTexture(a, b, c, d, new Vector2(0, w), new Vector2(0, 0), new Vector2(w, 0), new Vector2(w, w), depth);
        return outputPixels;
    }

    /// <summary>The crossing of two lines; false and (0, 0) when they are parallel.</summary>
    public static bool Intersect(Line a, Line b, out Vector2 point)
    {
        float a1 = a.p2.Y - a.p1.Y, b1 = a.p1.X - a.p2.X, c1 = a1 * a.p1.X + b1 * a.p1.Y;
        float a2 = b.p2.Y - b.p1.Y, b2 = b.p1.X - b.p2.X, c2 = a2 * b.p1.X + b2 * b.p1.Y;
        float det = a1 * b2 - a2 * b1;
        if (det == 0)
        {
            point = Vector2.Zero;
            return false;
        }
        point = new Vector2((b2 * c1 - b1 * c2) / det, (a1 * c2 - a2 * c1) / det);
        return true;
    }

    public static Vector2 Mid(Vector2 a, Vector2 b) => new((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f);

    /// <summary>Area of the quadrilateral as the triangles (a, b, d) and (c, b, d).</summary>
    public static float Area(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        MathF.Abs(Cross(b - a, d - a)) * 0.5f + MathF.Abs(Cross(b - c, d - c)) * 0.5f;

    /// <summary>One subdivision step: source quadrilateral a..d onto target ta..td.</summary>
    public void FixedRecurseTexture(Vector2 a, Vector2 b, Vector2 c, Vector2 d,
        Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td, int iter)
    {
        Intersect(new Line(c, a), new Line(d, b), out Vector2 m);
        Intersect(new Line(ta, tc), new Line(tb, td), out Vector2 tm);
        if (iter <= 0)
        {
            int output = (int)tm.X + outputWidth * (int)tm.Y;
            if (output < 0 || output >= outputPixels.Length) return;
            if (!(m.X >= 0 && m.X < inputWidth && m.Y >= 0 && m.Y < inputHeight)) return;
            int input = (int)m.X + inputWidth * (int)m.Y;
            if (input < inputPixels.Length) outputPixels[output] = inputPixels[input];
            return;
        }
        Line across = v1Parallel ? new Line(m, m + v1Direction) : new Line(v1, m);
        Line down = v2Parallel ? new Line(m, m + v2Direction) : new Line(v2, m);
        Intersect(across, new Line(b, a), out Vector2 e1);
        Intersect(down, new Line(c, b), out Vector2 e2);
        Intersect(across, new Line(d, c), out Vector2 e3);
        Intersect(down, new Line(d, a), out Vector2 e4);
        Vector2 mab = Mid(ta, tb), mbc = Mid(tb, tc), mcd = Mid(tc, td), mda = Mid(ta, td);
        iter--;
        FixedRecurseTexture(a, e1, m, e4, ta, mab, tm, mda, iter);
        FixedRecurseTexture(e1, b, e2, m, mab, tb, mbc, tm, iter);
        FixedRecurseTexture(m, e2, c, e3, tm, mbc, tc, mcd, iter);
        FixedRecurseTexture(e4, m, e3, d, mda, tm, mcd, td, iter);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>Samples every output pixel centre through the map b, c, d, a of the unit square; false when the page is degenerate.</summary>
    private bool MapDirectly()
    {
        // Unit square corners (0,0), (1,0), (1,1), (0,1) are output (0,0), (w,0), (w,w), (0,w): b, c, d, a.
        double x0 = b.X, y0 = b.Y, x1 = c.X, y1 = c.Y, x2 = d.X, y2 = d.Y, x3 = a.X, y3 = a.Y;
        double dx1 = x1 - x2, dx2 = x3 - x2, dx3 = x0 - x1 + x2 - x3;
        double dy1 = y1 - y2, dy2 = y3 - y2, dy3 = y0 - y1 + y2 - y3;
        double den = dx1 * dy2 - dx2 * dy1;
        double extent = Math.Max(Math.Max(Math.Abs(x0), Math.Abs(x1)), Math.Max(Math.Max(Math.Abs(x2), Math.Abs(x3)),
            Math.Max(Math.Max(Math.Abs(y0), Math.Abs(y1)), Math.Max(Math.Abs(y2), Math.Abs(y3)))));
        double eps = 1e-9 * (extent * extent + 1);
        if (!double.IsFinite(den) || Math.Abs(den) <= eps || Collinear(eps)) return false;
        double g = (dx3 * dy2 - dx2 * dy3) / den, h = (dx1 * dy3 - dx3 * dy1) / den;
        double ma = x1 - x0 + g * x1, mb = x3 - x0 + h * x3, md = y1 - y0 + g * y1, me = y3 - y0 + h * y3;

        int n = outputWidth, width = inputWidth, height = inputHeight, length = inputPixels.Length;
        double step = 1.0 / n;
        // Per column t the numerators and the denominator are linear: start + t * delta.
        double ax = ma * step, ay = md * step, ad = g * step;
        var input = inputPixels;
        var output = outputPixels;
        for (int row = 0; row < n; row++)
        {
            double v = (row + 0.5) * step;
            double bx = ma * 0.5 * step + mb * v + x0, by = md * 0.5 * step + me * v + y0, bd = g * 0.5 * step + h * v + 1;
            int outRow = row * n;
            for (int t = 0; t < n; t++)
            {
                double r = 1.0 / (ad * t + bd);
                double sx = (ax * t + bx) * r, sy = (ay * t + by) * r;
                if (!(sx >= 0 && sx < width && sy >= 0 && sy < height)) continue;
                int k = (int)sx + width * (int)sy;
                if ((uint)k < (uint)length) output[outRow + t] = input[k];
            }
        }
        return true;
    }

    private bool Collinear(double eps)
    {
        Vector2[] q = [b, c, d, a];
        for (int skip = 0; skip < 4; skip++)
        {
            Vector2 p0 = q[skip == 0 ? 1 : 0], p1 = q[skip <= 1 ? 2 : 1], p2 = q[skip <= 2 ? 3 : 2];
            double cross = ((double)p1.X - p0.X) * ((double)p2.Y - p0.Y) - ((double)p1.Y - p0.Y) * ((double)p2.X - p0.X);
            if (Math.Abs(cross) <= eps) return true;
        }
        return false;
    }
}
