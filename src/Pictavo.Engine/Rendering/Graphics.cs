using System.Numerics;

namespace Pictavo.Engine.Rendering;

/// <summary>
/// The graphics context of one engine: the active render target, blits and read-backs.
/// </summary>
/// <remarks>
/// Headless, every operation here runs on the CPU buffers of the textures involved. Blits sample with clamp to
/// edge whatever the source's wrap mode, so a full-size copy never bleeds the opposite border in. Frame-loop
/// thread only.
/// </remarks>
public sealed partial class Graphics
{
    /// <summary>The target that read-backs read from; null means the screen, which headless has none of.</summary>
    public RenderTexture? ActiveRenderTexture { get; set; }

    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/>, scaled to its size (bilinear unless the source uses point filtering).</summary>
    public void Blit(Texture source, RenderTexture dest) => Blit(source, dest, Vector2.One, Vector2.Zero);

    /// <summary>
    /// Copies a region of <paramref name="source"/> into the whole of <paramref name="dest"/>: destination texture
    /// coordinate uv samples the source at uv x <paramref name="scale"/> + <paramref name="offset"/>.
    /// </summary>
    public void Blit(Texture source, RenderTexture dest, Vector2 scale, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        if (ReferenceEquals(source, dest))
            throw new ArgumentException("A render texture cannot be blitted onto itself.", nameof(dest));

        var pixels = SourceBytes(source);
        bool identity = scale == Vector2.One && offset == Vector2.Zero;
        if (identity && source.Width == dest.Width && source.Height == dest.Height)
            CopySameSize(pixels, dest.ColorBuffer);
        else if (source.FilterMode == FilterMode.Point)
            SamplePoint(pixels, source.Width, source.Height, dest, scale, offset);
        else
            SampleBilinear(pixels, source.Width, source.Height, dest, scale, offset);
        dest.MarkWritten();
    }

    /// <summary>
    /// Reads the rectangle <paramref name="source"/> of the active render target (pixels, from its bottom-left)
    /// into <paramref name="dest"/> with its bottom-left corner at (<paramref name="destX"/>, <paramref name="destY"/>).
    /// The texture's CPU copy changes; call <see cref="Texture2D.Apply"/> to upload it.
    /// </summary>
    /// <exception cref="InvalidOperationException">No render target is active.</exception>
    /// <exception cref="ArgumentException">The rectangle leaves the target or does not fit in the texture; nothing is written.</exception>
    public void ReadPixels(Texture2D dest, Rect source, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(dest);
        var target = ActiveRenderTexture
            ?? throw new InvalidOperationException("ReadPixels needs an active render texture; the headless engine has no screen to read.");
        int x = (int)MathF.Round(source.X), y = (int)MathF.Round(source.Y);
        int w = (int)MathF.Round(source.Width), h = (int)MathF.Round(source.Height);
        if (w < 0 || h < 0 || x < 0 || y < 0 || x + w > target.Width || y + h > target.Height)
            throw new ArgumentException(
                $"Rectangle {source} lies outside the active render texture '{target.Name}' of {target.Width}x{target.Height}.", nameof(source));
        if (destX < 0 || destY < 0 || destX + w > dest.Width || destY + h > dest.Height)
            throw new ArgumentException(
                $"A {w}x{h} block at ({destX}, {destY}) does not fit in texture '{dest.Name}' of {dest.Width}x{dest.Height}.", nameof(dest));
        if (w == 0 || h == 0) return;
        CopyBlock(target.ColorBuffer, target.Width, x, y, w, h, dest, destX, destY);
    }
}
