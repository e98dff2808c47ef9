using System.Numerics;

namespace Pictavo.Engine.Rendering;

/// <summary>A rectangle of a texture drawn as a quad: pivot and pixels per unit give its size and origin.</summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public string Name { get; set; }

    public Texture2D Texture { get; }

    /// <summary>The pixels of <see cref="Texture"/> shown, from its bottom-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The sprite's origin as a fraction of <see cref="Rect"/>: (0, 0) bottom-left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => Rect.Size / PixelsPerUnit;

    /// <summary>Local bounds around the pivot, in world units, flat in z.</summary>
    public Bounds Bounds => new(new Vector3((new Vector2(0.5f) - Pivot) * Size, 0), new Vector3(Size, 0));

    /// <summary>Texture coordinates of the corners bottom-left, bottom-right, top-right, top-left.</summary>
    public Vector2[] Uv
    {
        get
        {
            var uv = new Vector2[4];
            UvInto(uv);
            return uv;
        }
    }

    /// <summary>The same coordinates into <paramref name="into"/> (four long), for drawing every frame.</summary>
    public void UvInto(Span<Vector2> into)
    {
        float u0 = Rect.XMin / Texture.Width, u1 = Rect.XMax / Texture.Width;
        float v0 = Rect.YMin / Texture.Height, v1 = Rect.YMax / Texture.Height;
        into[0] = new(u0, v0);
        into[1] = new(u1, v0);
        into[2] = new(u1, v1);
        into[3] = new(u0, v1);
    }

    /// <summary>Creates a sprite of a rectangle of <paramref name="texture"/>.</summary>
    /// <exception cref="ArgumentException">The rectangle is empty or leaves the texture, or pixels per unit is not positive.</exception>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"Sprite rectangle {rect} must be non-empty and inside texture '{texture.Name}' of {texture.Width}x{texture.Height}.", nameof(rect));
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }
}
