/*
 * Applies the sensor effects to shaded rows: light falloff, blur and noise. Finish scales a packed
 * row by the gains from GainMap and writes it as RGB24; without blur it adds the noise too, while
 * with blur DrawBand calls Blur and then AddNoise itself. A noise offset depends only on
 * amplitude, seed and the byte's position in the frame, so rows can be handled in any order and on
 * any thread. The GPU feed's shader repeats the hash and the offset arithmetic, so a change here
 * has to be made there too.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pictavo.Platform.Tracking;

public sealed unsafe partial class FeedRenderer
{
    /// <summary>3 x 3 tent blur of one RGB24 row, from it and its two neighbours, into <paramref name="dst"/>; vectorised.</summary>
    private static void Blur(ReadOnlySpan<byte> above, ReadOnlySpan<byte> here, ReadOnlySpan<byte> below, Span<ushort> sums, Span<byte> dst)
    {
        // The vertical 1-2-1 pass fills sums and the horizontal one reads it, so sums must hold a
        // full row. The weights total 16: the largest value, 4 * 1020 + 8 = 4088, fits a ushort,
        // and >> 4 brings it back to at most 255.
        int stride = here.Length;
        int n = Vector<byte>.Count, h = Vector<ushort>.Count, i = 0;
        for (; i + n <= stride; i += n)
        {
            Vector.Widen(new Vector<byte>(above[i..]), out var a0, out var a1);
            Vector.Widen(new Vector<byte>(here[i..]), out var b0, out var b1);
            Vector.Widen(new Vector<byte>(below[i..]), out var c0, out var c1);
            (a0 + b0 + b0 + c0).CopyTo(sums[i..]);
            (a1 + b1 + b1 + c1).CopyTo(sums[(i + h)..]);
        }
        for (; i < stride; i++) sums[i] = (ushort)(above[i] + 2 * here[i] + below[i]);

        var round = new Vector<ushort>(8);
        // Starts at the second pixel because the left neighbour's same channel is 3 bytes back;
        // the loop bound leaves room for the 3 bytes ahead.
        i = 3;
        for (; i + n + 3 <= stride; i += n)
        {
            var lo = (new Vector<ushort>(sums[(i - 3)..]) + new Vector<ushort>(sums[i..]) * 2 + new Vector<ushort>(sums[(i + 3)..]) + round) >> 4;
            var hi = (new Vector<ushort>(sums[(i - 3 + h)..]) + new Vector<ushort>(sums[(i + h)..]) * 2 + new Vector<ushort>(sums[(i + 3 + h)..]) + round) >> 4;
            Vector.Narrow(lo, hi).CopyTo(dst[i..]);
        }
        // The first pixel counts as its own left neighbour, hence the weight of 3. A flat row of
        // 100 has sums of 400, and (1200 + 400 + 8) >> 4 is 100, so edges keep their brightness.
        for (int j = 0; j < 3; j++) dst[j] = (byte)((3 * sums[j] + sums[Math.Min(j + 3, stride - 1)] + 8) >> 4);
        for (; i < stride; i++) dst[i] = (byte)((sums[i - 3] + 2 * sums[i] + sums[i + 3 < stride ? i + 3 : i] + 8) >> 4);
    }

    /// <summary>Applies light falloff, and noise when given, to one packed row and writes it out as RGB24.</summary>
    private void Finish(int y, ReadOnlySpan<uint> src, Span<byte> dst, ushort[]? gain, float noise, uint seed)
    {
        int w = Width;
        fixed (uint* s = src)
        fixed (byte* d = dst)
        fixed (ushort* gains = gain)
        {
            ushort* g = gains == null ? null : gains + y * w;
            // One 4-byte store per pixel: its spare byte is overwritten by the next pixel; the last is stored bytewise.
            int last = w - 1;
            if (g != null)
            {
                for (int x = 0; x < last; x++)
                {
                    // Red and blue share one multiply, 16 bits apart, and green gets its own. A
                    // gain of at most 256 keeps 255 * 256 within 16 bits, so red cannot spill into
                    // blue; a level of 200 with gain 128 gives 100.
                    uint c = s[x], k = g[x];
                    Unsafe.WriteUnaligned(d + x * 3, ((c & LaneMask) * k >> 8 & LaneMask) | (((c >> 8) & 0xFFu) * k & 0xFF00u));
                }
            }
            else
            {
                for (int x = 0; x < last; x++) Unsafe.WriteUnaligned(d + x * 3, s[x]);
            }
            if (last >= 0)
            {
                // A 4-byte store here would write one byte beyond the row, into the next row,
                // which another band may be drawing, or past the buffer.
                uint c = s[last];
                if (g != null)
                {
                    uint k = g[last];
                    c = ((c & LaneMask) * k >> 8 & LaneMask) | (((c >> 8) & 0xFFu) * k & 0xFF00u);
                }
                byte* o = d + last * 3;
                o[0] = (byte)c; o[1] = (byte)(c >> 8); o[2] = (byte)(c >> 16);
            }
        }
        if (noise > 0) AddNoise(y, dst, seed);
    }

    private static readonly Vector<uint> LaneIndex = new(Enumerable.Range(0, Vector<uint>.Count).Select(i => (uint)i).ToArray());

    /// <summary>Adds independent noise to every byte of a row; the hash of each byte's index makes it repeatable.</summary>
    private void AddNoise(int y, Span<byte> row, uint seed)
    {
        // Fixed point with 8 fractional bits: a Noise of 6 becomes 1536, and one below 1/256
        // becomes 0 and adds nothing.
        int amplitude = (int)(_options.Noise * 256f);
        if (amplitude <= 0) return;
        // Hash indices count bytes from the start of the frame, so row has to be a full row.
        uint first = (uint)(y * row.Length);
        int n = Vector<byte>.Count, lanes = Vector<uint>.Count, i = 0;
        var amp = new Vector<int>(amplitude);
        var low = Vector<int>.Zero;
        var high = new Vector<int>(255);
        for (; i + n <= row.Length; i += n)
        {
            Vector.Widen(new Vector<byte>(row[i..]), out var lo, out var hi);
            Vector.Widen(lo, out var a0, out var a1);
            Vector.Widen(hi, out var a2, out var a3);
            uint at = first + (uint)i;
            a0 = Noisy(a0, at);
            a1 = Noisy(a1, at + (uint)lanes);
            a2 = Noisy(a2, at + (uint)(2 * lanes));
            a3 = Noisy(a3, at + (uint)(3 * lanes));
            Vector.Narrow(Vector.Narrow(a0, a1), Vector.Narrow(a2, a3)).CopyTo(row[i..]);
        }
        // The scalar hash gives the same values as the vector one, so the picture does not depend
        // on the vector width.
        for (; i < row.Length; i++) row[i] = Clamp(row[i] + Offset(Hash(first + (uint)i, seed), amplitude));

        Vector<uint> Noisy(Vector<uint> values, uint at)
        {
            var h = Hash(new Vector<uint>(at) + LaneIndex, seed);
            var offset = (Vector.AsVectorInt32(h & new Vector<uint>(1023)) - new Vector<int>(512)) * amp;
            var v = Vector.AsVectorInt32(values) + Vector.ShiftRightArithmetic(offset, 17);
            return Vector.AsVectorUInt32(Vector.Min(Vector.Max(v, low), high));
        }
    }

    /// <summary>
    /// Ten hash bits give -512 to 511. With amplitude 1536 the offset runs from -6 to 5, as the
    /// arithmetic shift rounds down.
    /// </summary>
    private static int Offset(uint hash, int amplitude) => ((int)(hash & 1023) - 512) * amplitude >> 17;

    private static byte Clamp(int v) => (byte)(v < 0 ? 0 : v > 255 ? 255 : v);

    private static uint Hash(uint index, uint seed)
    {
        uint h = index * 0x9E3779B1u ^ seed;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    private static Vector<uint> Hash(Vector<uint> index, uint seed)
    {
        var h = (index * new Vector<uint>(0x9E3779B1u)) ^ new Vector<uint>(seed);
        h ^= Vector.ShiftRightLogical(h, 15);
        h *= new Vector<uint>(0x2C1B3C6Du);
        h ^= Vector.ShiftRightLogical(h, 12);
        h *= new Vector<uint>(0x297A2D39u);
        h ^= Vector.ShiftRightLogical(h, 15);
        return h;
    }

    /// <summary>Per-pixel brightness, 256 = unchanged; cached while the options and size stay the same.</summary>
    private ushort[] GainMap()
    {
        if (_gain is not null && _gainOptions is not null
            && _gainOptions.Vignette == _options.Vignette && _gainOptions.LightGradient == _options.LightGradient)
            return _gain;
        int w = Width, h = Height;
        var map = new ushort[w * h];
        float cx = w * 0.5f, cy = h * 0.5f, norm = 1f / (cx * cx + cy * cy);
        float vignette = Math.Clamp(_options.Vignette, 0, 1), gradient = Math.Clamp(_options.LightGradient, 0, 1);
        for (int y = 0; y < h; y++)
        {
            float ry = y + 0.5f - cy;
            for (int x = 0; x < w; x++)
            {
                float rx = x + 0.5f - cx;
                float r2 = (rx * rx + ry * ry) * norm;
                // r2 is 0 at the centre and 1 at the frame's corners. With vignette 0.35 and
                // gradient 0.15 the centre gets about 0.925, stored as 237, and a right-hand
                // corner about 0.5525, stored as 141.
                float light = (1f - vignette * r2 * (0.6f + 0.4f * r2)) * (1f - gradient * (x + 0.5f) / w);
                map[x + y * w] = (ushort)Math.Clamp((int)(light * 256f + 0.5f), 0, 256);
            }
        }
        _gainOptions = _options;
        return _gain = map;
    }
}
