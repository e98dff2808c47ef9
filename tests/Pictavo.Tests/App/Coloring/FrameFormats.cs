/*
 * Turns a frame into the bytes of a given texture format and returns, beside them, the colours a
 * decoder should produce from those bytes. Encode picks the layout; any format other than RGBA32,
 * RGB565 and Alpha8 takes the NV21 path, which is the one that uses width and height. Lossy
 * layouts return the rounded colours, not the input, so results can be compared exactly.
 * UniformNv21 skips the colour conversion and fills a buffer from given Y, V and U values.
 */
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.App.Coloring;

/// <summary>Encodes RGB frames in the other layouts, with the colours each layout decodes back to.</summary>
internal static class FrameFormats
{
    public static (byte[] Bytes, Color32[] Decoded) Encode(Color32[] frame, int width, int height, TextureFormat format)
    {
        var decoded = new Color32[frame.Length];
        switch (format)
        {
            case TextureFormat.RGBA32:
            {
                var bytes = new byte[frame.Length * 4];
                for (int i = 0; i < frame.Length; i++)
                {
                    bytes[4 * i] = frame[i].R;
                    bytes[4 * i + 1] = frame[i].G;
                    bytes[4 * i + 2] = frame[i].B;
                    // The fourth byte changes from pixel to pixel while the expected colours are
                    // the input frame itself, so a decoder that copied it as alpha would mismatch
                    // wherever the two differ.
                    bytes[4 * i + 3] = (byte)i;
                }
                return (bytes, frame);
            }
            case TextureFormat.RGB565:
            {
                var bytes = new byte[frame.Length * 2];
                for (int i = 0; i < frame.Length; i++)
                {
                    int r = frame[i].R >> 3, g = frame[i].G >> 2, b = frame[i].B >> 3;
                    int word = (r << 11) | (g << 5) | b;
                    bytes[2 * i] = (byte)word;
                    bytes[2 * i + 1] = (byte)(word >> 8);
                    // Repeats the top bits in the freed low bits so the full range is kept: red
                    // 200 becomes 25, then 200 | 6 = 206, and 31 becomes 255.
                    decoded[i] = new Color32((byte)((r << 3) | (r >> 2)), (byte)((g << 2) | (g >> 4)), (byte)((b << 3) | (b >> 2)));
                }
                return (bytes, decoded);
            }
            case TextureFormat.Alpha8:
            {
                var bytes = new byte[frame.Length];
                for (int i = 0; i < frame.Length; i++)
                {
                    bytes[i] = frame[i].G;
                    decoded[i] = new Color32(frame[i].G, frame[i].G, frame[i].G);
                }
                return (bytes, decoded);
            }
            default:
                return EncodeNv21(frame, width, height);
        }
    }

    public static byte[] UniformNv21(int width, int height, byte y, byte v, byte u)
    {
        // Chroma takes half as many bytes as luma: a 4 × 2 image has 8 luma bytes and then two V/U
        // pairs.
        var bytes = new byte[width * height * 3 / 2];
        Array.Fill(bytes, y, 0, width * height);
        for (int i = width * height; i < bytes.Length; i += 2)
        {
            bytes[i] = v;
            bytes[i + 1] = u;
        }
        return bytes;
    }

    /// <summary>Luma per pixel, V/U per 2 × 2 block (from its first pixel), decoded with BT.601 video range.</summary>
    private static (byte[] Bytes, Color32[] Decoded) EncodeNv21(Color32[] frame, int width, int height)
    {
        var bytes = new byte[width * height * 3 / 2];
        var decoded = new Color32[frame.Length];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            Color32 p = frame[x + y * width];
            bytes[x + y * width] = (byte)Math.Clamp(Math.Round(16 + 0.257 * p.R + 0.504 * p.G + 0.098 * p.B), 16, 235);
            if ((x & 1) == 0 && (y & 1) == 0)
            {
                // The chroma plane follows the luma, with one row for two picture rows. In a 4 × 4
                // frame, pixel (2, 2) stores V at 16 + 4 + 2 = 22 and U at 23.
                int at = width * height + (y / 2) * width + x;
                bytes[at] = (byte)Math.Clamp(Math.Round(128 + 0.439 * p.R - 0.368 * p.G - 0.071 * p.B), 16, 240);
                bytes[at + 1] = (byte)Math.Clamp(Math.Round(128 - 0.148 * p.R - 0.291 * p.G + 0.439 * p.B), 16, 240);
            }
        }
        // Decodes from the stored bytes, not from the frame, so the expected colours include the
        // rounding and the chroma shared within a block.
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            // Clearing the lowest bit of x finds the block's V byte: columns 4 and 5 both read the
            // pair at 4.
            int at = width * height + (y / 2) * width + (x & ~1);
            double c = 1.164 * (bytes[x + y * width] - 16), v = bytes[at] - 128, u = bytes[at + 1] - 128;
            decoded[x + y * width] = new Color32(
                (byte)Math.Clamp(Math.Round(c + 1.596 * v), 0, 255),
                (byte)Math.Clamp(Math.Round(c - 0.813 * v - 0.391 * u), 0, 255),
                (byte)Math.Clamp(Math.Round(c + 2.018 * u), 0, 255));
        }
        return (bytes, decoded);
    }
}
