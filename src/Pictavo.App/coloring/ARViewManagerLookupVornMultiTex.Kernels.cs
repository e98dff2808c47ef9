using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pictavo.Engine;

namespace Pictavo.App.Coloring;

// The inner loops of paper removal and template fill: no allocation, no bounds checks inside the loops
// (sizes are checked once by the callers), integer work only.
public sealed partial class ARViewManagerLookupVornMultiTex
{
    // Queue entries pack a position as (y << 16) | x, so a side must fit 16 bits.
    private const int MAX_FILL_SIDE = 65535;

    // Reused between runs: each pixel is queued at most once, so the fill never grows it.
    private uint[] mFillQueue = [];
    // Page column per decoded template u and page row start per decoded v; -1 where the lookup is skipped
    // (index 0 is the "no lookup" code). Rebuilt only when the ratios or the page size change.
    private readonly int[] mColumnOfU = new int[4096];
    private readonly int[] mRowStartOfV = new int[4096];
    private float mTableRatioU = float.NaN, mTableRatioV = float.NaN;
    private int mTableSize = -1;

    private void RemovePaper(Color32[] pixels, int width, int height, float limit)
    {
        if (mFillQueue.Length < width * height) mFillQueue = new uint[width * height];
        ref uint image = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(pixels));
        ref uint queue = ref MemoryMarshal.GetArrayDataReference(mFillQueue);
        int tail = 0;
        // The ring just outside the image reaches exactly the border pixels. The removed set does not depend
        // on the queue's order, since whether a pixel goes depends only on the pixel itself.
        for (int x = 0; x < width; x++) tail = Visit(ref image, width, ref queue, tail, x, 0, limit);
        for (int y = 0; y < height; y++)
        {
            tail = Visit(ref image, width, ref queue, tail, 0, y, limit);
            tail = Visit(ref image, width, ref queue, tail, width - 1, y, limit);
        }
        for (int x = 0; x < width; x++) tail = Visit(ref image, width, ref queue, tail, x, height - 1, limit);

        for (int head = 0; head < tail; head++)
        {
            uint entry = Unsafe.Add(ref queue, head);
            int x = (int)(entry & 0xFFFF), y = (int)(entry >> 16);
            if (y > 0) tail = Visit(ref image, width, ref queue, tail, x, y - 1, limit);
            if (x > 0) tail = Visit(ref image, width, ref queue, tail, x - 1, y, limit);
            if (x < width - 1) tail = Visit(ref image, width, ref queue, tail, x + 1, y, limit);
            if (y < height - 1) tail = Visit(ref image, width, ref queue, tail, x, y + 1, limit);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Visit(ref uint image, int width, ref uint queue, int tail, int x, int y, float limit)
    {
        ref uint pixel = ref Unsafe.Add(ref image, x + y * width);
        uint c = pixel;
        if (c < 0xFF000000u) return tail;
        if ((c & 0xFF) + ((c >> 8) & 0xFF) + ((c >> 16) & 0xFF) <= limit) return tail;
        pixel = c & 0x00FFFFFFu;
        Unsafe.Add(ref queue, tail) = ((uint)y << 16) | (uint)x;
        return tail + 1;
    }

    private void PrepareLookupTables(float ratioU, float ratioV)
    {
        if (ratioU.Equals(mTableRatioU) && ratioV.Equals(mTableRatioV) && mTableSize == textureSize) return;
        mColumnOfU[0] = mRowStartOfV[0] = -1;
        for (int code = 1; code < 4096; code++)
        {
            // The same float arithmetic as a lookup done texel by texel, so the same rounding.
            int u = (int)((code - 1) * ratioU + 0.5f), v = (int)((code - 1) * ratioV + 0.5f);
            mColumnOfU[code] = u >= 0 && u < textureSize ? u : -1;
            mRowStartOfV[code] = v >= 0 && v < textureSize ? (textureSize - v) * textureSize : -1;
        }
        (mTableRatioU, mTableRatioV, mTableSize) = (ratioU, ratioV, textureSize);
    }

    // Texels per parallel chunk of the fill: large enough that scheduling costs nothing next to the work.
    private const int FILL_CHUNK = 1 << 16;

    /// <summary>Fills in chunks on the pool; each texel depends only on its own template entry, so chunks never interact.</summary>
    private void FillFromTemplate(Color32[] template, Color32[] output, int count, Color32[] inputPixels)
    {
        int chunks = (count + FILL_CHUNK - 1) / FILL_CHUNK;
        if (chunks <= 1)
        {
            if (FillRange(template, output, 0, count, inputPixels) >= 0) LogOutOfRange(template, 0, count, inputPixels);
            return;
        }
        var firstMiss = new int[chunks];
        Parallel.For(0, chunks, chunk =>
        {
            int begin = chunk * FILL_CHUNK;
            firstMiss[chunk] = FillRange(template, output, begin, Math.Min(count, begin + FILL_CHUNK), inputPixels);
        });
        // Reported after the fill, in texel order, so the log reads as a sequential run would write it.
        for (int chunk = 0; chunk < chunks; chunk++)
        {
            if (firstMiss[chunk] >= 0) LogOutOfRange(template, firstMiss[chunk], Math.Min(count, (chunk + 1) * FILL_CHUNK), inputPixels);
        }
    }

    /// <returns>The first texel whose lookup fell outside the page, or -1.</returns>
    private int FillRange(Color32[] template, Color32[] output, int begin, int end, Color32[] inputPixels)
    {
        ref uint source = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(template));
        ref Color32 target = ref MemoryMarshal.GetArrayDataReference(output);
        ref Color32 page = ref MemoryMarshal.GetArrayDataReference(inputPixels);
        ref int columns = ref MemoryMarshal.GetArrayDataReference(mColumnOfU);
        ref int rows = ref MemoryMarshal.GetArrayDataReference(mRowStartOfV);
        uint pageLength = (uint)inputPixels.Length;
        int miss = -1;
        for (int i = begin; i < end; i++)
        {
            uint c = Unsafe.Add(ref source, i);
            if (c < 0x01000000u) continue;
            int u = Unsafe.Add(ref columns, (int)((c & 0xFF) | ((c >> 12) & 0xF00)));
            int rowStart = Unsafe.Add(ref rows, (int)((c >> 8) & 0xFFF));
            if ((u | rowStart) < 0) continue;
            uint k = (uint)(rowStart + u);
            if (k < pageLength) Unsafe.Add(ref target, i) = Unsafe.Add(ref page, (int)k);
            else if (miss < 0) miss = i;
        }
        return miss;
    }

    /// <summary>Logs every lookup outside the page in texels [begin, end); only runs when there is one.</summary>
    private void LogOutOfRange(Color32[] template, int begin, int end, Color32[] inputPixels)
    {
        for (int i = begin; i < end; i++)
        {
            uint c = Unsafe.As<Color32, uint>(ref template[i]);
            if (c < 0x01000000u) continue;
            int u = mColumnOfU[(int)((c & 0xFF) | ((c >> 12) & 0xF00))];
            int rowStart = mRowStartOfV[(int)((c >> 8) & 0xFFF)];
            if ((u | rowStart) < 0) continue;
            if ((uint)(rowStart + u) >= (uint)inputPixels.Length)
                Log.Error("Input Pixel at " + (textureSize - rowStart / textureSize) + ", " + u + " out of range!");
        }
    }
}
