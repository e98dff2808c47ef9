namespace Pictavo.Engine.Rendering;

/// <summary>The byte layout of a texture's pixels on the CPU and in its raw data.</summary>
public enum TextureFormat
{
    /// <summary>4 bytes per pixel: R, G, B, A.</summary>
    RGBA32,
    /// <summary>4 bytes per pixel: A, R, G, B.</summary>
    ARGB32,
    /// <summary>3 bytes per pixel: R, G, B; alpha reads as 255.</summary>
    RGB24,
    /// <summary>1 byte per pixel, alpha only; colour reads as white.</summary>
    Alpha8,
    /// <summary>1 byte per pixel, the red channel; green and blue read as 0, alpha as 255.</summary>
    R8,
    /// <summary>2 bytes per pixel, a little-endian 16-bit word: R in bits 11-15, G 5-10, B 0-4.</summary>
    RGB565,
    /// <summary>Packed 4:2:2 luma/chroma: each pair of pixels in a row is 4 bytes Y0 U Y1 V (BT.601, studio range).</summary>
    YUY2,
}

/// <summary>Sizes of the raw layouts of <see cref="TextureFormat"/>.</summary>
public static class TextureFormatInfo
{
    /// <summary>Bytes per pixel; 2 for YUY2, whose pixels come in pairs of 4 bytes.</summary>
    public static int BytesPerPixel(this TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 or TextureFormat.ARGB32 => 4,
        TextureFormat.RGB24 => 3,
        TextureFormat.Alpha8 or TextureFormat.R8 => 1,
        TextureFormat.RGB565 or TextureFormat.YUY2 => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format."),
    };

    /// <summary>Bytes in one row of <paramref name="width"/> pixels (a YUY2 row of odd width is padded to a whole pair).</summary>
    public static int RowSize(this TextureFormat format, int width) =>
        format == TextureFormat.YUY2 ? (width + 1) / 2 * 4 : width * format.BytesPerPixel();

    /// <summary>Bytes of a whole image of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static int ImageSize(this TextureFormat format, int width, int height) =>
        checked(format.RowSize(width) * height);
}
