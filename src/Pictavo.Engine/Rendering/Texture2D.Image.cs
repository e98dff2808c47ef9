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
            // A tiny file may declare a huge picture: its size is read from the header and refused before decoding.
            using (var header = new MemoryStream(data, writable: false))
            {
                if (StbImageSharp.ImageInfo.FromStream(header) is not { } info
                    || info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxImagePixels) return false;
            }
            image = StbImageSharp.ImageResult.FromMemory(data, ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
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
