namespace Pictavo.Engine.Rendering;

/// <summary>Pixel layouts of textures and camera frames.</summary>
public enum TextureFormat
{
    RGBA32,
    ARGB32,
    RGB24,
    Alpha8,
    R8,
    RGB565,
    YUY2,
}
