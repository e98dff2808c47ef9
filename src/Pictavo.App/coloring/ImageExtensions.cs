using Pictavo.Engine.Rendering;

namespace Pictavo.App.Coloring;

/// <summary>Pixel layouts a camera image of the tracking layer can come in.</summary>
public enum ImagePixelFormat
{
    UnknownFormat,
    Grayscale,
    RGB565,
    RGB888,
    RGBA8888,
    YUV,
}

/// <summary>Channel count and texture format of a camera image, by its pixel layout.</summary>
public static class ImageExtensions
{
    public static int GetChannels(this ImagePixelFormat format) => format switch
    {
        ImagePixelFormat.RGB888 => 3,
        ImagePixelFormat.RGBA8888 => 4,
        _ => 1,
    };

    public static TextureFormat GetTextureFormat(this ImagePixelFormat format) => format switch
    {
        ImagePixelFormat.RGB888 => TextureFormat.RGB24,
        ImagePixelFormat.RGBA8888 => TextureFormat.RGBA32,
        _ => TextureFormat.Alpha8,
    };
}
