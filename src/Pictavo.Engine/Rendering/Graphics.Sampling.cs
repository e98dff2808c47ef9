/*
 * Does the pixel work behind Blit and ReadPixels on CPU buffers. Blit wraps its source with
 * SourceBytes, then runs CopySameSize, SamplePoint or SampleBilinear, which write straight into
 * the target's colour buffer; ReadPixels hands its rectangle to CopyBlock. These helpers check no
 * arguments, so the callers must validate sizes and rectangles first.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Pictavo.Engine.Rendering;

public sealed partial class Graphics
{
    /// <summary>
    /// Each weight has 8 fraction bits, so the product of two has 16 and a weighted byte sum stays
    /// far inside an int.
    /// </summary>
    private const int FractionBits = 8;
    private const int One = 1 << FractionBits;

    // Sources are read as packed bytes: RGB24 (3) or RGBA32 (4) straight from the texture, anything else
    // converted to RGBA32 first.
    private readonly struct SourcePixels(byte[]? bytes, Color32[]? pixels, int bpp)
    {
        public int Bpp { get; } = bpp;

        /// <summary>
        /// One of the two arrays is set; Color32 pixels are viewed in place as bytes, which relies
        /// on their r, g, b, a layout.
        /// </summary>
        public ReadOnlySpan<byte> Span => bytes ?? MemoryMarshal.AsBytes(pixels.AsSpan());
    }

    private static SourcePixels SourceBytes(Texture source) => source switch
    {
        Texture2D { Format: TextureFormat.RGB24 } t => new(t.RawArray, null, 3),
        Texture2D { Format: TextureFormat.RGBA32 } t => new(t.RawArray, null, 4),
        RenderTexture rt => new(null, rt.ColorBuffer, 4),
        _ => new(null, source.GetPixels32(), 4),
    };

    private static void CopySameSize(SourcePixels source, Color32[] dest)
    {
        var src = source.Span;
        int bpp = source.Bpp;
        if (bpp == 4)
        {
            // The slice limits the copy to the target's size and throws if the source is shorter.
            src[..(dest.Length * 4)].CopyTo(MemoryMarshal.AsBytes(dest.AsSpan()));
            return;
        }
        for (int i = 0, j = 0; i < dest.Length; i++, j += 3) dest[i] = new Color32(src[j], src[j + 1], src[j + 2], 255);
    }

    private static void SamplePoint(SourcePixels source, int sw, int sh, RenderTexture dest, Vector2 scale, Vector2 offset)
    {
        int dw = dest.Width, dh = dest.Height, bpp = source.Bpp;
        var xs = new int[dw];
        // Column offsets do not depend on the row, so they are worked out once. Sampling at pixel
        // centres, 4 texels shrunk to 2 pick columns 1 and 3.
        for (int x = 0; x < dw; x++)
            xs[x] = Math.Clamp((int)MathF.Floor(((x + 0.5f) / dw * scale.X + offset.X) * sw), 0, sw - 1) * bpp;
        var src = source.Span;
        var dst = dest.ColorBuffer;
        for (int y = 0; y < dh; y++)
        {
            int sy = Math.Clamp((int)MathF.Floor(((y + 0.5f) / dh * scale.Y + offset.Y) * sh), 0, sh - 1);
            var row = src.Slice(sy * sw * bpp, sw * bpp);
            int d = y * dw;
            for (int x = 0; x < dw; x++)
            {
                int s = xs[x];
                dst[d + x] = new Color32(row[s], row[s + 1], row[s + 2], bpp == 4 ? row[s + 3] : (byte)255);
            }
        }
    }

    // Fixed-point bilinear with per-column tables; rows run in parallel, each writing only its own row.
    private static void SampleBilinear(SourcePixels source, int sw, int sh, RenderTexture dest, Vector2 scale, Vector2 offset)
    {
        int dw = dest.Width, dh = dest.Height, bpp = source.Bpp;
        var x0s = new int[dw];
        var x1s = new int[dw];
        var wxs = new int[dw];
        for (int x = 0; x < dw; x++)
        {
            Tap((x + 0.5f) / dw * scale.X + offset.X, sw, out int a, out int b, out int w);
            x0s[x] = a * bpp;
            x1s[x] = b * bpp;
            wxs[x] = w;
        }
        var dst = dest.ColorBuffer;
        // Under 64 rows the loop is held to one worker; -1 lifts the limit.
        Parallel.For(0, dh, new ParallelOptions { MaxDegreeOfParallelism = dh >= 64 ? -1 : 1 }, y =>
        {
            Tap((y + 0.5f) / dh * scale.Y + offset.Y, sh, out int y0, out int y1, out int wy);
            // Taken inside the lambda because a span cannot be captured by one.
            var src = source.Span;
            var r0 = src.Slice(y0 * sw * bpp, sw * bpp);
            var r1 = src.Slice(y1 * sw * bpp, sw * bpp);
            var outRow = dst.AsSpan(y * dw, dw);
            int iy = One - wy;
            for (int x = 0; x < dw; x++)
            {
                int a = x0s[x], b = x1s[x], wx = wxs[x], ix = One - wx;
                // The four weights add up to 65536, so a flat area keeps its exact value.
                int w00 = ix * iy, w01 = wx * iy, w10 = ix * wy, w11 = wx * wy;
                // Half of the divisor, added so that the shift rounds to nearest instead of down.
                const int round = 1 << (2 * FractionBits - 1);
                byte red = (byte)((r0[a] * w00 + r0[b] * w01 + r1[a] * w10 + r1[b] * w11 + round) >> (2 * FractionBits));
                byte green = (byte)((r0[a + 1] * w00 + r0[b + 1] * w01 + r1[a + 1] * w10 + r1[b + 1] * w11 + round) >> (2 * FractionBits));
                byte blue = (byte)((r0[a + 2] * w00 + r0[b + 2] * w01 + r1[a + 2] * w10 + r1[b + 2] * w11 + round) >> (2 * FractionBits));
                byte alpha = bpp == 4
                    ? (byte)((r0[a + 3] * w00 + r0[b + 3] * w01 + r1[a + 3] * w10 + r1[b + 3] * w11 + round) >> (2 * FractionBits))
                    : (byte)255;
                outRow[x] = new Color32(red, green, blue, alpha);
            }
        });
    }

    // The two texels around texture coordinate u (clamped to the edge) and the weight of the second one.
    private static void Tap(float u, int size, out int i0, out int i1, out int weight)
    {
        // Texel centres sit at half positions: u = 0.5 over 4 texels gives 1.5, so texels 1 and 2
        // at weight 128 each.
        float f = u * size - 0.5f;
        float fl = MathF.Floor(f);
        int i = (int)fl;
        weight = (int)MathF.Round((f - fl) * One);
        // A fraction just under 1 can round up to a full 256; moving on one texel keeps the weight
        // in 0..255.
        if (weight == One) { i++; weight = 0; }
        // Clamping comes after the weight: u = 0 gives texels -1 and 0, which both become 0.
        i0 = Math.Clamp(i, 0, size - 1);
        i1 = Math.Clamp(i + 1, 0, size - 1);
    }

    private static void CopyBlock(Color32[] src, int srcWidth, int x, int y, int w, int h, Texture2D dest, int destX, int destY)
    {
        // YUY2 shares chroma between two neighbouring pixels, so single pixels cannot be written
        // on their own; the block is packed tightly and handed to the texture.
        if (dest.Format == TextureFormat.YUY2)
        {
            var block = new Color32[w * h];
            for (int row = 0; row < h; row++)
                src.AsSpan((y + row) * srcWidth + x, w).CopyTo(block.AsSpan(row * w));
            dest.SetPixels32(destX, destY, w, h, block);
            return;
        }
        int bpp = dest.Format.BytesPerPixel();
        int destRow = dest.Format.RowSize(dest.Width);
        var raw = dest.RawData;
        // Source rows are srcWidth pixels apart and target rows destRow bytes apart, so each row
        // is converted separately.
        for (int row = 0; row < h; row++)
        {
            PixelConverter.FromRgba32(
                src.AsSpan((y + row) * srcWidth + x, w), dest.Format, w, 1,
                raw.Slice((destY + row) * destRow + destX * bpp, w * bpp));
        }
    }
}
