using System.Numerics;

namespace Pictavo.Content.Coloring;

/// <summary>Where things sit on a printed page, in page pixels counted from the top-left corner.</summary>
internal static class PageLayout
{
    public const int Width = 1024;
    public const int Height = 1448;
    public const int RenderSize = 4096;
    public static readonly Vector2 PhysicalSize = new(0.21f, 0.297f);
    public const float PixelsPerMetre = Width / 0.21f;

    public const int FrameInset = 28;
    public const int FrameThickness = 5;
    public const int TitleTop = 62;
    public const int TitleScale = 7;

    // The character is fitted into this box, standing on its bottom edge.
    public const float DrawLeft = 90, DrawRight = Width - 90, DrawTop = 170, DrawBottom = Height - 80;

    /// <summary>Page point (pixels from the left, from the top) of a mesh point: the orthographic front view.</summary>
    public static Vector2 Project(Vector3 p) => new(Width / 2f + p.X * PixelsPerMetre, DrawBottom - p.Y * PixelsPerMetre);

    /// <summary>The 12-bit template encoding of a page point given in page pixels.</summary>
    public static Engine.Color32 Encode(Vector2 pagePoint)
    {
        int u = Math.Clamp((int)MathF.Round(pagePoint.X / Width * RenderSize) + 1, 1, RenderSize - 1);
        int v = Math.Clamp((int)MathF.Round(pagePoint.Y / Height * RenderSize) + 1, 1, RenderSize - 1);
        return new Engine.Color32((byte)(u & 0xFF), (byte)(v & 0xFF), (byte)(((u >> 8) << 4) | (v >> 8)), 255);
    }
}
