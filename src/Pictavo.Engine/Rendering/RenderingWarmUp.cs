namespace Pictavo.Engine.Rendering;

/// <summary>
/// Runs the rendering code that is compiled at run time (tables and spans of the engine's own value types are not
/// precompiled) once on the calling thread, keeping nothing, so a start can have it compiled on another thread
/// before the first scene makes its materials and textures.
/// </summary>
public static class RenderingWarmUp
{
    private static readonly TextureFormat[] Formats = [TextureFormat.RGBA32, TextureFormat.RGB24, TextureFormat.Alpha8];

    public static void Run()
    {
        Hosting.LiveResources.WarmUp();
        Material.WarmUp();
        var pixels = new Color32[4];
        pixels.AsSpan().Fill(new Color32(1, 2, 3, 4));
        foreach (var format in Formats)
        {
            var bytes = new byte[format.RowSize(2) * 2];
            PixelConverter.FromRgba32(pixels, format, 2, 2, bytes);
            PixelConverter.ToRgba32(bytes, format, 2, 2, pixels);
        }
    }
}
