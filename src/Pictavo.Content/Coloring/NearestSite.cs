namespace Pictavo.Content.Coloring;

/// <summary>Nearest-site transform: for every pixel of a grid, the index of the nearest site pixel.</summary>
/// <remarks>Two sweeps propagating sites between neighbours; near-exact Euclidean, ample for choosing a sample point.</remarks>
internal static class NearestSite
{
    /// <returns>Per pixel the index (x + y * width) of its nearest site, or -1 when there are no sites.</returns>
    public static int[] Compute(bool[] sites, int width, int height)
    {
        var nearest = new int[width * height];
        for (int i = 0; i < nearest.Length; i++) nearest[i] = sites[i] ? i : -1;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Take(nearest, width, height, x, y, x - 1, y);
                Take(nearest, width, height, x, y, x - 1, y - 1);
                Take(nearest, width, height, x, y, x, y - 1);
                Take(nearest, width, height, x, y, x + 1, y - 1);
            }
            for (int x = width - 1; x >= 0; x--) Take(nearest, width, height, x, y, x + 1, y);
        }
        for (int y = height - 1; y >= 0; y--)
        {
            for (int x = width - 1; x >= 0; x--)
            {
                Take(nearest, width, height, x, y, x + 1, y);
                Take(nearest, width, height, x, y, x + 1, y + 1);
                Take(nearest, width, height, x, y, x, y + 1);
                Take(nearest, width, height, x, y, x - 1, y + 1);
            }
            for (int x = 0; x < width; x++) Take(nearest, width, height, x, y, x - 1, y);
        }
        return nearest;
    }

    private static void Take(int[] nearest, int width, int height, int x, int y, int nx, int ny)
    {
        if ((uint)nx >= (uint)width || (uint)ny >= (uint)height) return;
        int candidate = nearest[nx + ny * width];
        if (candidate < 0) return;
        int i = x + y * width, current = nearest[i];
        if (current < 0 || Distance(candidate, x, y, width) < Distance(current, x, y, width)) nearest[i] = candidate;
    }

    private static long Distance(int site, int x, int y, int width)
    {
        long dx = site % width - x, dy = site / width - y;
        return dx * dx + dy * dy;
    }
}
