/*
 * Builds synthetic pictures and calculates what a flattened perspective view of them should look
 * like, so a rectifier can be compared with a second, separate calculation. ReferenceWarp solves a
 * homography from four corner pairs and samples the frame through it, and Difference reduces two
 * pictures to a mean and a largest channel error. Pixels are stored row by row at x + y * width,
 * with y growing upwards. The methods keep no state between calls.
 */
using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.Tests.App.Coloring;

/// <summary>Synthetic frames and an independent bilinear perspective warp to compare the rectifiers with.</summary>
internal static class CaptureImages
{
    /// <summary>
    /// Red and green stay within 28 to 228 and blue stays below 255, so the casts to byte cannot
    /// wrap round.
    /// </summary>
    public static Color32[] Smooth(int width, int height)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            pixels[x + y * width] = new Color32(
                (byte)(128 + 100 * Math.Sin(x / 37.0)),
                (byte)(128 + 100 * Math.Cos(y / 23.0)),
                (byte)(255.0 * (x + y) / (width + height)));
        return pixels;
    }

    /// <summary>
    /// Integer division gives the cell's column and row, and the parity of their sum picks the
    /// colour. With cell 8, x = 7 gives 0 and x = 8 gives 1 in the bottom row. The cell size must
    /// not be 0.
    /// </summary>
    public static Color32[] Checkerboard(int width, int height, int cell)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            pixels[x + y * width] = ((x / cell + y / cell) & 1) == 0 ? new Color32(230, 40, 10) : new Color32(20, 90, 250);
        return pixels;
    }

    /// <summary>
    /// Packs three bytes a pixel without row padding; alpha is dropped.
    /// </summary>
    public static byte[] Rgb24(Color32[] pixels)
    {
        var bytes = new byte[pixels.Length * 3];
        for (int i = 0; i < pixels.Length; i++)
        {
            bytes[3 * i] = pixels[i].R;
            bytes[3 * i + 1] = pixels[i].G;
            bytes[3 * i + 2] = pixels[i].B;
        }
        return bytes;
    }

    /// <summary>A perspective view of a page lying inside a 1024 × 576 frame: p1..p4, rows bottom-up.</summary>
    public static Vector2[] TiltedPage => [new(300, 520), new(180, 60), new(860, 90), new(700, 500)];

    /// <summary>
    /// Bilinear warp in the usual camera-library convention (pixel centres at integers, the map solved from
    /// the four point pairs), with the corners shifted half a pixel so it matches pixel-edge coordinates.
    /// </summary>
    public static Color32[] ReferenceWarp(Color32[] frame, int width, int height, Vector2[] bounds, int size)
    {
        var half = new Vector2(0.5f);
        // The order must match that of bounds: top left, bottom left, bottom right, top right.
        Vector2[] dst = [new(0, size), new(0, 0), new(size, 0), new(size, size)];
        // The map runs from output to frame, so each output pixel gets a sample and no holes
        // appear.
        double[] h = SolveHomography(dst.Select(p => p - half).ToArray(), bounds.Select(p => p - half).ToArray());
        var output = new Color32[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            double w = h[6] * x + h[7] * y + 1;
            double sx = (h[0] * x + h[1] * y + h[2]) / w, sy = (h[3] * x + h[4] * y + h[5]) / w;
            // Floor is needed for positions just outside the frame: -0.25 gives x0 = -1 and fx =
            // 0.75, where a plain cast would give 0 and a negative weight. Px then repeats the
            // border pixel.
            int x0 = (int)Math.Floor(sx), y0 = (int)Math.Floor(sy);
            double fx = sx - x0, fy = sy - y0;
            Color32 Px(int px, int py) => frame[Math.Clamp(px, 0, width - 1) + Math.Clamp(py, 0, height - 1) * width];
            byte Channel(Func<Color32, byte> ch) => (byte)Math.Round(
                (1 - fy) * ((1 - fx) * ch(Px(x0, y0)) + fx * ch(Px(x0 + 1, y0))) +
                fy * ((1 - fx) * ch(Px(x0, y0 + 1)) + fx * ch(Px(x0 + 1, y0 + 1))));
            output[x + y * size] = new Color32(Channel(c => c.R), Channel(c => c.G), Channel(c => c.B));
        }
        return output;
    }

    /// <summary>The 3 × 3 map (h8 = 1) taking each from[i] to to[i], by Gaussian elimination.</summary>
    private static double[] SolveHomography(Vector2[] from, Vector2[] to)
    {
        var m = new double[8, 9];
        for (int i = 0; i < 4; i++)
        {
            double x = from[i].X, y = from[i].Y, u = to[i].X, v = to[i].Y;
            // Multiplying u = (h0x + h1y + h2) / (h6x + h7y + 1) out gives one linear row for u,
            // and likewise one for v; the ninth column is the right-hand side.
            double[] r1 = [x, y, 1, 0, 0, 0, -u * x, -u * y, u];
            double[] r2 = [0, 0, 0, x, y, 1, -v * x, -v * y, v];
            for (int j = 0; j < 9; j++)
            {
                m[2 * i, j] = r1[j];
                m[2 * i + 1, j] = r2[j];
            }
        }
        for (int col = 0; col < 8; col++)
        {
            // Taking the largest entry as pivot matters because half the rows start with zeros.
            // The system has one solution only if no three corners lie on a line.
            int pivot = Enumerable.Range(col, 8 - col).MaxBy(r => Math.Abs(m[r, col]));
            for (int j = 0; j < 9; j++) (m[col, j], m[pivot, j]) = (m[pivot, j], m[col, j]);
            // Clearing the column above the pivot as well as below leaves a diagonal matrix, so no
            // back substitution is needed.
            for (int r = 0; r < 8; r++)
            {
                if (r == col) continue;
                double f = m[r, col] / m[col, col];
                for (int j = 0; j < 9; j++) m[r, j] -= f * m[col, j];
            }
        }
        return Enumerable.Range(0, 8).Select(i => m[i, 8] / m[i, i]).ToArray();
    }

    /// <summary>
    /// Both arrays need the same length, and alpha is ignored. One pixel differing by 3, 0 and 6
    /// gives a mean of 3 and a maximum of 6.
    /// </summary>
    public static (double Mean, int Max) Difference(Color32[] a, Color32[] b)
    {
        long sum = 0;
        int max = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int dr = Math.Abs(a[i].R - b[i].R), dg = Math.Abs(a[i].G - b[i].G), db = Math.Abs(a[i].B - b[i].B);
            sum += dr + dg + db;
            max = Math.Max(max, Math.Max(dr, Math.Max(dg, db)));
        }
        return (sum / (3.0 * a.Length), max);
    }
}
