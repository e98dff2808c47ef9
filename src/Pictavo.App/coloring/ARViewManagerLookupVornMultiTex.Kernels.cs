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

    // Seed stack of the paper fill, reused between runs.
    private uint[] mFillQueue = [];
    // Page column per decoded template u and page row start per decoded v; -1 where the lookup is skipped
    // (index 0 is the "no lookup" code). Rebuilt only when the ratios or the page size change.
    private readonly int[] mColumnOfU = new int[4096];
    private readonly int[] mRowStartOfV = new int[4096];
    private float mTableRatioU = float.NaN, mTableRatioV = float.NaN;
    private int mTableSize = -1;

    // A scanline fill: each popped seed clears its whole run of paper in the row, then seeds one pixel per run
    // of paper in the rows above and below. The removed set is the same as a pixel-by-pixel fill's, since
    // whether a pixel goes depends only on the pixel and on touching removed paper, not on the order.
    private void RemovePaper(Color32[] pixels, int width, int height, float limit)
    {
        if (mFillQueue.Length < width * height) mFillQueue = new uint[width * height];
        ref uint image = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(pixels));
        int top = 0;
        for (int x = 0; x < width; x++)
        {
            top = Push(top, x, 0);
            top = Push(top, x, height - 1);
        }
        for (int y = 1; y < height - 1; y++)
        {
            top = Push(top, 0, y);
            top = Push(top, width - 1, y);
        }

        while (top > 0)
        {
            uint entry = mFillQueue[--top];
            int x = (int)(entry & 0xFFFF), y = (int)(entry >> 16);
            ref uint row = ref Unsafe.Add(ref image, y * width);
            if (!IsPaper(Unsafe.Add(ref row, x), limit)) continue;
            int left = x, right = x;
            while (left > 0 && IsPaper(Unsafe.Add(ref row, left - 1), limit)) left--;
            while (right < width - 1 && IsPaper(Unsafe.Add(ref row, right + 1), limit)) right++;
            for (int i = left; i <= right; i++) Unsafe.Add(ref row, i) &= 0x00FFFFFFu;
            if (y > 0) top = SeedRuns(ref Unsafe.Add(ref image, (y - 1) * width), y - 1, left, right, limit, top);
            if (y < height - 1) top = SeedRuns(ref Unsafe.Add(ref image, (y + 1) * width), y + 1, left, right, limit, top);
        }
    }

    /// <summary>Pushes the first pixel of every run of paper within [left, right] of a row.</summary>
    private int SeedRuns(ref uint row, int y, int left, int right, float limit, int top)
    {
        bool inRun = false;
        for (int x = left; x <= right; x++)
        {
            bool paper = IsPaper(Unsafe.Add(ref row, x), limit);
            if (paper && !inRun) top = Push(top, x, y);
            inRun = paper;
        }
        return top;
    }

    // A pixel can be seeded from both neighbouring rows before its turn, so the stack may outgrow the image.
    private int Push(int top, int x, int y)
    {
        if (top == mFillQueue.Length) Array.Resize(ref mFillQueue, mFillQueue.Length * 2);
        mFillQueue[top] = ((uint)y << 16) | (uint)x;
        return top + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsPaper(uint c, float limit) =>
        c >= 0xFF000000u && (c & 0xFF) + ((c >> 8) & 0xFF) + ((c >> 16) & 0xFF) > limit;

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
