using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Pictavo.Engine;

namespace Pictavo.App.Coloring;

// The inner loops of paper removal and template fill: no allocation, no bounds checks inside the loops
// (sizes are checked once by the callers), integer work only.
public sealed partial class ARViewManagerLookupVornMultiTex
{
    // Kept from the queue fill's packing limit, so the accepted sizes stay the same.
    private const int MAX_FILL_SIDE = 65535;

    // Reused between runs, grown as needed: the paper mask (one bit per pixel, rows padded to whole words)
    // and the runs of paper found in it, with their union-find parents.
    private ulong[] mPaperBits = [];
    private int[] mRunStart = [], mRunEnd = [], mRunParent = [], mRowFirstRun = [];
    private bool[] mRunOnBorder = [];
    // Page column per decoded template u and page row start per decoded v; -1 where the lookup is skipped
    // (index 0 is the "no lookup" code). Rebuilt only when the ratios or the page size change.
    private readonly int[] mColumnOfU = new int[4096];
    private readonly int[] mRowStartOfV = new int[4096];
    private float mTableRatioU = float.NaN, mTableRatioV = float.NaN;
    private int mTableSize = -1;

    // Whether a pixel goes depends only on the pixel and on being 4-connected to the border through such
    // pixels, so labelling the runs of paper and keeping the components that touch the border removes
    // exactly what a pixel-by-pixel flood fill from the border would.
    private void RemovePaper(Color32[] pixels, int width, int height, float limit)
    {
        int words = (width + 63) >> 6;
        if (mPaperBits.Length < words * height) mPaperBits = new ulong[words * height];
        if (mRowFirstRun.Length < height + 1) mRowFirstRun = new int[height + 1];
        // Sums are whole numbers, so "sum > limit" is "sum > floor(limit)"; a NaN limit compares false, as before.
        int threshold = float.IsNaN(limit) ? -1 : (int)Math.Clamp(MathF.Floor(limit), -1f, 765f);
        ref uint image = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(pixels));
        int runs = 0;
        for (int y = 0; y < height; y++)
        {
            var bits = mPaperBits.AsSpan(y * words, words);
            MaskRow(ref Unsafe.Add(ref image, y * width), width, threshold, bits);
            mRowFirstRun[y] = runs;
            runs = FindRuns(bits, width, runs);
            if (y > 0) JoinRows(mRowFirstRun[y - 1], mRowFirstRun[y], runs);
        }
        mRowFirstRun[height] = runs;

        for (int r = 0; r < runs; r++) mRunOnBorder[r] = false;
        int lastRowFirst = mRowFirstRun[height - 1];
        for (int r = 0; r < runs; r++)
        {
            if (r < mRowFirstRun[1] || r >= lastRowFirst || mRunStart[r] == 0 || mRunEnd[r] == width)
                mRunOnBorder[Root(r)] = true;
        }
        var all = MemoryMarshal.Cast<Color32, uint>(pixels.AsSpan());
        for (int y = 0; y < height; y++)
        {
            var row = all.Slice(y * width, width);
            for (int r = mRowFirstRun[y]; r < mRowFirstRun[y + 1]; r++)
            {
                if (mRunOnBorder[Root(r)]) ClearAlpha(row[mRunStart[r]..mRunEnd[r]]);
            }
        }
    }

    /// <summary>Sets one bit per opaque pixel brighter than <paramref name="threshold"/>; padding bits stay clear.</summary>
    private static void MaskRow(ref uint row, int width, int threshold, Span<ulong> bits)
    {
        bits.Clear();
        var opaque = Vector256.Create(0xFEFFFFFFu);
        var bytes = Vector256.Create(0xFFu);
        var limit = Vector256.Create(threshold);
        int x = 0;
        for (; x + 8 <= width; x += 8)
        {
            var c = Vector256.LoadUnsafe(ref row, (nuint)x);
            var sum = (c & bytes) + (Vector256.ShiftRightLogical(c, 8) & bytes) + (Vector256.ShiftRightLogical(c, 16) & bytes);
            var paper = Vector256.GreaterThan(c, opaque) & Vector256.GreaterThan(sum.AsInt32(), limit).AsUInt32();
            bits[x >> 6] |= (ulong)paper.ExtractMostSignificantBits() << (x & 63);
        }
        for (; x < width; x++)
        {
            uint c = Unsafe.Add(ref row, x);
            if (c >= 0xFF000000u && (int)((c & 0xFF) + ((c >> 8) & 0xFF) + ((c >> 16) & 0xFF)) > threshold)
                bits[x >> 6] |= 1UL << (x & 63);
        }
    }

    /// <summary>Appends the runs of set bits of one row, each its own root; returns the new run count.</summary>
    private int FindRuns(ReadOnlySpan<ulong> bits, int width, int runs)
    {
        int x = 0;
        while ((x = NextBit(bits, x, width, set: true)) < width)
        {
            int end = NextBit(bits, x, width, set: false);
            if (runs == mRunStart.Length) GrowRuns();
            mRunStart[runs] = x;
            mRunEnd[runs] = end;
            mRunParent[runs] = runs;
            runs++;
            x = end;
        }
        return runs;
    }

    private static int NextBit(ReadOnlySpan<ulong> bits, int from, int width, bool set)
    {
        int i = from >> 6;
        if (i >= bits.Length) return width;
        ulong word = (set ? bits[i] : ~bits[i]) & (ulong.MaxValue << (from & 63));
        while (word == 0)
        {
            if (++i == bits.Length) return width;
            word = set ? bits[i] : ~bits[i];
        }
        return Math.Min(width, (i << 6) + BitOperations.TrailingZeroCount(word));
    }

    /// <summary>Unites every run of the row above with each run below that shares a column with it.</summary>
    private void JoinRows(int above, int below, int end)
    {
        int a = above, b = below;
        while (a < below && b < end)
        {
            if (mRunStart[a] < mRunEnd[b] && mRunStart[b] < mRunEnd[a]) Unite(a, b);
            if (mRunEnd[a] < mRunEnd[b]) a++;
            else b++;
        }
    }

    private void Unite(int a, int b)
    {
        a = Root(a);
        b = Root(b);
        if (a < b) mRunParent[b] = a;
        else if (b < a) mRunParent[a] = b;
    }

    private int Root(int r)
    {
        while (mRunParent[r] != r) r = mRunParent[r] = mRunParent[mRunParent[r]];
        return r;
    }

    private void GrowRuns()
    {
        int size = Math.Max(1024, mRunStart.Length * 2);
        Array.Resize(ref mRunStart, size);
        Array.Resize(ref mRunEnd, size);
        Array.Resize(ref mRunParent, size);
        Array.Resize(ref mRunOnBorder, size);
    }

    private static void ClearAlpha(Span<uint> run)
    {
        var keep = new Vector<uint>(0x00FFFFFFu);
        int i = 0;
        for (; i + Vector<uint>.Count <= run.Length; i += Vector<uint>.Count)
            (new Vector<uint>(run[i..]) & keep).CopyTo(run[i..]);
        for (; i < run.Length; i++) run[i] &= 0x00FFFFFFu;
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
