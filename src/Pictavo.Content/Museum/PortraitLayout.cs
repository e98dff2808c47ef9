using System.Numerics;

namespace Pictavo.Content.Museum;

/// <summary>
/// Where the sitter's features lie on the print, as (U, V) from the print's top-left, and the print's size. The
/// print is drawn from it and the 3D parts are placed over it, so they cover the printed features exactly.
/// </summary>
public static class PortraitLayout
{
    public const string TargetName = "Portrait";
    public const float Width = 0.24f;
    public const float Height = 0.32f;
    public const int PrintWidth = 480;
    public const int PrintHeight = 640;

    public static readonly Vector2 FaceCentre = new(0.5f, 0.40f);
    /// <summary>Half-width and half-height of the face oval, as fractions of the print's width and height.</summary>
    public static readonly Vector2 FaceRadius = new(0.16f, 0.14f);
    public static readonly Vector2 Hair = new(0.5f, 0.22f);
    public static readonly Vector2 Eyebrows = new(0.5f, 0.34f);
    public static readonly Vector2 EyeLeft = new(0.42f, 0.375f);
    public static readonly Vector2 EyeRight = new(0.58f, 0.375f);
    /// <summary>The top of the nose (its bridge); it runs down from here.</summary>
    public static readonly Vector2 NoseTop = new(0.5f, 0.385f);
    public const float NoseLength = 0.028f;
    public static readonly Vector2 Mouth = new(0.5f, 0.515f);
    public const float MouthWidth = 0.05f;
    public static readonly Vector2 Flower = new(0.74f, 0.76f);

    /// <summary>The target-local point of a print point, <paramref name="height"/> above the paper.</summary>
    public static Vector3 Local(Vector2 uv, float height = 0) => new((uv.X - 0.5f) * Width, height, (0.5f - uv.Y) * Height);

    /// <summary>A print point in print pixels from the top-left.</summary>
    public static Vector2 Pixel(Vector2 uv) => new(uv.X * PrintWidth, uv.Y * PrintHeight);

    /// <summary>Print pixels per metre.</summary>
    public const float PixelsPerMetre = PrintWidth / Width;
}
