using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.Content.Coloring;

/// <summary>Shelf packing of islands into a square atlas, scaled as large as fits so texel density is even.</summary>
internal static class AtlasPacker
{
    /// <summary>Island rectangles in texels of a <paramref name="size"/>² atlas, in the order of <paramref name="sizes"/>.</summary>
    /// <param name="padding">Free texels between islands; half of it at the atlas edge.</param>
    public static Rect[] Pack(IReadOnlyList<Vector2> sizes, int size, int padding)
    {
        float low = 0, high = size / MathF.Max(1e-6f, sizes.Max(s => MathF.Max(s.X, s.Y)));
        Rect[]? best = null;
        for (int step = 0; step < 40; step++)
        {
            float scale = (low + high) / 2;
            var placed = TryPack(sizes, size, padding, scale);
            if (placed != null) { best = placed; low = scale; }
            else high = scale;
        }
        return best ?? throw new InvalidOperationException($"{sizes.Count} islands do not fit a {size}² atlas.");
    }

    private static Rect[]? TryPack(IReadOnlyList<Vector2> sizes, int size, int padding, float scale)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Y).ThenBy(i => i).ToArray();
        var result = new Rect[sizes.Count];
        int edge = padding / 2, x = edge, y = edge, shelf = 0;
        foreach (int i in order)
        {
            int w = Math.Max(6, (int)(sizes[i].X * scale)), h = Math.Max(6, (int)(sizes[i].Y * scale));
            if (x + w > size - edge)
            {
                x = edge;
                y += shelf + padding;
                shelf = 0;
            }
            if (x + w > size - edge || y + h > size - edge) return null;
            result[i] = new Rect(x, y, w, h);
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }
        return result;
    }
}
