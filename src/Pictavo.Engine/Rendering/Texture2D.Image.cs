using System.Runtime.InteropServices;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Pictavo.Engine.Rendering;

public sealed partial class Texture2D
{
    /// <summary>The largest picture <see cref="LoadImage"/> decodes: 64 megapixels (256 MB as RGBA).</summary>
    public const long MaxImagePixels = 8192L * 8192;

    /// <summary>
    /// Decodes a PNG or JPEG image into this texture, which takes the image's size and keeps its format.
    /// Image files store the top row first; the texture gets it as its last row.
    /// </summary>
    /// <returns>False, leaving the texture as it was, when the bytes are not a decodable image.</returns>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        StbImageSharp.ImageResult image;
        try
        {
            // The decoder can loop forever on a JPEG whose segments overrun the file, so their lengths are checked first.
            if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8 && !JpegSegmentsFit(data)) return false;
            // A tiny file may declare a huge picture: its size is read from the header and refused before decoding.
            using (var header = new MemoryStream(data, writable: false))
            {
                if (StbImageSharp.ImageInfo.FromStream(header) is not { } info
                    || info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxImagePixels) return false;
            }
            image = StbImageSharp.ImageResult.FromMemory(data, ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException or IOException)
        {
            return false;
        }
        if (image?.Data is null || image.Width <= 0 || image.Height <= 0) return false;

        var pixels = new Color32[image.Width * image.Height];
        var rows = MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, pixels.Length * 4));
        FlipRowsInto(rows, pixels, image.Width, image.Height);
        Reinitialize(image.Width, image.Height);
        SetPixels32(pixels);
        Apply();
        return true;
    }

    /// <summary>
    /// True when every marker segment of a JPEG lies inside the data, a frame header comes before the scan data, and
    /// the entropy-coded data ends at a marker.
    /// </summary>
    internal static bool JpegSegmentsFit(ReadOnlySpan<byte> data)
    {
        int pos = 2;
        bool frame = false;
        while (pos < data.Length)
        {
            if (data[pos] != 0xFF) return false;
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) return false;
            byte marker = data[pos++];
            if (marker == 0xD9) return frame;
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue;
            if (pos + 2 > data.Length) return false;
            int length = (data[pos] << 8) | data[pos + 1];
            if (length < 2 || pos + length > data.Length) return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            pos += length;
            if (marker != 0xDA) continue;
            if (!frame) return false;
            // Scan data runs to the next marker that is neither a stuffed zero nor a restart.
            while (true)
            {
                if (pos + 1 >= data.Length) return false;
                if (data[pos] == 0xFF && data[pos + 1] != 0x00 && data[pos + 1] is not (>= 0xD0 and <= 0xD7) && data[pos + 1] != 0xFF) break;
                pos++;
            }
        }
        return false;
    }

    /// <summary>Encodes level 0 as PNG (RGB for formats without alpha, else RGBA), top row first.</summary>
    public byte[] EncodeToPNG()
    {
        var (bytes, components) = TopDownBytes();
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(bytes, Width, Height, components, stream);
        return stream.ToArray();
    }

    /// <summary>Encodes level 0 as JPEG with a quality of 1..100.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        var (bytes, components) = TopDownBytes();
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(bytes, Width, Height, components, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>Writes <see cref="EncodeToPNG"/> to <paramref name="path"/>, replacing the file.</summary>
    public void SavePng(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        File.WriteAllBytes(path, EncodeToPNG());
    }

    private bool HasAlpha => Format is TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.Alpha8;

    private (byte[] Bytes, WriteComponents Components) TopDownBytes()
    {
        var flipped = new Color32[Width * Height];
        FlipRowsInto(GetPixels32(), flipped, Width, Height);
        if (HasAlpha) return (MemoryMarshal.AsBytes(flipped.AsSpan()).ToArray(), WriteComponents.RedGreenBlueAlpha);
        var rgb = new byte[flipped.Length * 3];
        PixelConverter.FromRgba32(flipped, TextureFormat.RGB24, Width, Height, rgb);
        return (rgb, WriteComponents.RedGreenBlue);
    }

    private static void FlipRowsInto(ReadOnlySpan<Color32> src, Span<Color32> dst, int width, int height)
    {
        for (int y = 0; y < height; y++)
            src.Slice(y * width, width).CopyTo(dst.Slice((height - 1 - y) * width, width));
    }
}
