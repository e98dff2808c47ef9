using Pictavo.Engine;

namespace Pictavo.App.Coloring;

/// <summary>Counts of 8-bit values per channel R, G, B.</summary>
public sealed class Histogram
{
    public readonly int[] hR = new int[256];
    public readonly int[] hG = new int[256];
    public readonly int[] hB = new int[256];

    public void Add(Color32 p)
    {
        hR[p.R]++;
        hG[p.G]++;
        hB[p.B]++;
    }

    /// <summary>The three counts at <paramref name="idx"/>, each cut to its low 8 bits, as R, G, B; A = 0.</summary>
    public Color32 Get(int idx) => new((byte)hR[idx], (byte)hG[idx], (byte)hB[idx], 0);

    /// <summary>One equalisation table per channel, [R, G, B], over <paramref name="size"/> counted pixels.</summary>
    public float[][] Equilize(int size) =>
        [Texture2DExtensions.Equilize(hR, size), Texture2DExtensions.Equilize(hG, size), Texture2DExtensions.Equilize(hB, size)];
}
