/*
 * Turns packed texture bytes into Color32 pixels and back, with one switch per direction over the
 * same seven formats. Most cases are a per-pixel loop in which i counts pixels and j steps through
 * the bytes; the YUY2 cases go row by row through a helper, because two neighbouring pixels share
 * their chroma. The code keeps no state and allocates nothing: the caller supplies both buffers,
 * sized for the format. ToByte does the final rounding and clamping for the YUY2 maths in both
 * directions.
 */
using System.Runtime.InteropServices;

namespace Pictavo.Engine.Rendering;

/// <summary>Converts whole images between a <see cref="TextureFormat"/> and RGBA32.</summary>
internal static class PixelConverter
{
    /// <summary>
    /// Outside YUY2, rows are read as tightly packed, with no padding between them. Formats without
    /// alpha come out opaque (255). A format missing from the switch throws before anything is
    /// written.
    /// </summary>
    public static void ToRgba32(ReadOnlySpan<byte> src, TextureFormat format, int width, int height, Span<Color32> dst)
    {
        int count = width * height;
        switch (format)
        {
            case TextureFormat.RGBA32:
                // Reinterprets the pixels as bytes instead of converting them, so it depends on
                // Color32 being four bytes laid out in R, G, B, A order. Slicing both sides to
                // count lets either buffer be longer than the image.
                src[..(count * 4)].CopyTo(MemoryMarshal.AsBytes(dst[..count]));
                break;
            case TextureFormat.ARGB32:
                for (int i = 0, j = 0; i < count; i++, j += 4) dst[i] = new Color32(src[j + 1], src[j + 2], src[j + 3], src[j]);
                break;
            case TextureFormat.RGB24:
                for (int i = 0, j = 0; i < count; i++, j += 3) dst[i] = new Color32(src[j], src[j + 1], src[j + 2], 255);
                break;
            case TextureFormat.Alpha8:
                for (int i = 0; i < count; i++) dst[i] = new Color32(255, 255, 255, src[i]);
                break;
            case TextureFormat.R8:
                for (int i = 0; i < count; i++) dst[i] = new Color32(src[i], 0, 0, 255);
                break;
            case TextureFormat.RGB565:
                for (int i = 0, j = 0; i < count; i++, j += 2)
                {
                    // The low byte comes first: bytes 0x00, 0xF8 give 0xF800, which is red 31 with
                    // green and blue 0.
                    int v = src[j] | (src[j + 1] << 8);
                    int r = v >> 11, g = (v >> 5) & 63, b = v & 31;
                    // Refills the missing low bits with the top bits of the same channel, so the
                    // full range is reached: red 31 becomes 248 | 7 = 255, where a plain shift
                    // would stop at 248. Red 16 becomes 128 | 4 = 132.
                    dst[i] = new Color32((byte)((r << 3) | (r >> 2)), (byte)((g << 2) | (g >> 4)), (byte)((b << 3) | (b >> 2)), 255);
                }
                break;
            case TextureFormat.YUY2:
                YuyvToRgba(src, width, height, dst);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format.");
        }
    }

    /// <summary>
    /// Going through a smaller format loses data: Alpha8 keeps only alpha, R8 only red, and RGB24,
    /// RGB565 and YUY2 drop alpha, so reading those back with ToRgba32 gives 255 for it.
    /// </summary>
    public static void FromRgba32(ReadOnlySpan<Color32> src, TextureFormat format, int width, int height, Span<byte> dst)
    {
        int count = width * height;
        switch (format)
        {
            case TextureFormat.RGBA32:
                MemoryMarshal.AsBytes(src[..count]).CopyTo(dst);
                break;
            case TextureFormat.ARGB32:
                for (int i = 0, j = 0; i < count; i++, j += 4)
                {
                    var c = src[i];
                    dst[j] = c.A; dst[j + 1] = c.R; dst[j + 2] = c.G; dst[j + 3] = c.B;
                }
                break;
            case TextureFormat.RGB24:
                for (int i = 0, j = 0; i < count; i++, j += 3)
                {
                    var c = src[i];
                    dst[j] = c.R; dst[j + 1] = c.G; dst[j + 2] = c.B;
                }
                break;
            case TextureFormat.Alpha8:
                for (int i = 0; i < count; i++) dst[i] = src[i].A;
                break;
            case TextureFormat.R8:
                for (int i = 0; i < count; i++) dst[i] = src[i].R;
                break;
            case TextureFormat.RGB565:
                for (int i = 0, j = 0; i < count; i++, j += 2)
                {
                    var c = src[i];
                    // Drops the low bits without rounding. Values widened by ToRgba32 survive the
                    // trip, since 132 >> 3 is 16 again.
                    int v = ((c.R >> 3) << 11) | ((c.G >> 2) << 5) | (c.B >> 3);
                    dst[j] = (byte)v; dst[j + 1] = (byte)(v >> 8);
                }
                break;
            case TextureFormat.YUY2:
                RgbaToYuyv(src, width, height, dst);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format.");
        }
    }

    // BT.601 studio range, the same coefficients the camera-frame conversion uses.
    private static void YuyvToRgba(ReadOnlySpan<byte> src, int width, int height, Span<Color32> dst)
    {
        // For an odd width the last pixel still uses all four bytes of its pair, so the row size
        // has to cover (width + 1) / 2 whole pairs.
        int rowSize = TextureFormat.YUY2.RowSize(width);
        for (int y = 0; y < height; y++)
        {
            var row = src.Slice(y * rowSize, rowSize);
            for (int x = 0; x < width; x++)
            {
                int pair = (x >> 1) * 4;
                // Each four-byte pair holds luma, Cb, luma, Cr. For x = 5 the pair starts at byte
                // 8, its luma is byte 10 and its chroma bytes 9 and 11. Luma 16 maps to 0 and 235
                // to about 255.
                float luma = 1.164f * (row[pair + ((x & 1) << 1)] - 16);
                float cb = row[pair + 1] - 128, cr = row[pair + 3] - 128;
                dst[y * width + x] = new Color32(
                    ToByte(luma + 1.596f * cr),
                    ToByte(luma - 0.813f * cr - 0.391f * cb),
                    ToByte(luma + 2.018f * cb),
                    255);
            }
        }
    }

    private static void RgbaToYuyv(ReadOnlySpan<Color32> src, int width, int height, Span<byte> dst)
    {
        int rowSize = TextureFormat.YUY2.RowSize(width);
        for (int y = 0; y < height; y++)
        {
            var row = dst.Slice(y * rowSize, rowSize);
            for (int x = 0; x < width; x += 2)
            {
                var a = src[y * width + x];
                // The last pixel of an odd row has no partner and is paired with itself, so its
                // own colour alone decides the chroma and both luma bytes are equal.
                var b = x + 1 < width ? src[y * width + x + 1] : a;
                // Chroma is shared by the pair, so take it from their mean colour.
                float r = (a.R + b.R) * 0.5f, g = (a.G + b.G) * 0.5f, bl = (a.B + b.B) * 0.5f;
                int pair = (x >> 1) * 4;
                row[pair] = Luma(a);
                // The three weights add up to zero here and in the Cr line, so greys give exactly
                // 128, which decodes as no colour.
                row[pair + 1] = ToByte(128f - 0.148f * r - 0.291f * g + 0.439f * bl);
                row[pair + 2] = Luma(b);
                row[pair + 3] = ToByte(128f + 0.439f * r - 0.368f * g - 0.071f * bl);
            }
        }
    }

    /// <summary>
    /// Black gives 16 and white 16 + 0.859 * 255, rounded to 235, the range YuyvToRgba expands
    /// again.
    /// </summary>
    private static byte Luma(Color32 c) => ToByte(16f + 0.257f * c.R + 0.504f * c.G + 0.098f * c.B);

    /// <summary>
    /// Clamps before the cast because decoded YUY2 can fall outside 0 to 255, and casting such a
    /// float to a byte would not saturate. Exact halves round to the even neighbour, so 2.5 gives
    /// 2.
    /// </summary>
    internal static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
}
