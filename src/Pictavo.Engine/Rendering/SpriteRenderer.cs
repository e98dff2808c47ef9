using System.Numerics;

namespace Pictavo.Engine.Rendering;

/// <summary>Draws a <see cref="Sprite"/> as a quad in the object's XY plane, tinted by <see cref="Color"/> (alpha blended).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint, alpha included.</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Within a camera, sprites draw in increasing order (higher on top), then back to front.</summary>
    public int SortingOrder { get; set; }

    /// <summary>A material to draw with; none uses the built-in sprite shader.</summary>
    public Material? SharedMaterial { get; set; }

    public override Bounds Bounds =>
        Sprite is { } s ? TransformBounds(s.Bounds, Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);

    /// <summary>World positions of the corners bottom-left, bottom-right, top-right, top-left (before flipping).</summary>
    public Vector3[] WorldCorners()
    {
        if (Sprite is not { } s) return [];
        var size = s.Size;
        var origin = -s.Pivot * size;
        var m = Transform.LocalToWorldMatrix;
        return
        [
            Vector3.Transform(new Vector3(origin, 0), m),
            Vector3.Transform(new Vector3(origin.X + size.X, origin.Y, 0), m),
            Vector3.Transform(new Vector3(origin + size, 0), m),
            Vector3.Transform(new Vector3(origin.X, origin.Y + size.Y, 0), m),
        ];
    }

    /// <summary>The same corners into <paramref name="into"/> (four long); false, and nothing written, without a sprite.</summary>
    public bool WorldCorners(Span<Vector3> into)
    {
        if (Sprite is not { } s) return false;
        var size = s.Size;
        var origin = -s.Pivot * size;
        var m = Transform.LocalToWorldMatrix;
        into[0] = Vector3.Transform(new Vector3(origin, 0), m);
        into[1] = Vector3.Transform(new Vector3(origin.X + size.X, origin.Y, 0), m);
        into[2] = Vector3.Transform(new Vector3(origin + size, 0), m);
        into[3] = Vector3.Transform(new Vector3(origin.X, origin.Y + size.Y, 0), m);
        return true;
    }

    /// <summary>The same coordinates as <see cref="CornerUv()"/> into <paramref name="into"/> (four long); false without a sprite.</summary>
    public bool CornerUv(Span<Vector2> into)
    {
        if (Sprite is not { } s) return false;
        Span<Vector2> uv = stackalloc Vector2[4];
        s.UvInto(uv);
        if (FlipX) (uv[0], uv[1], uv[2], uv[3]) = (uv[1], uv[0], uv[3], uv[2]);
        if (FlipY) (uv[0], uv[1], uv[2], uv[3]) = (uv[3], uv[2], uv[1], uv[0]);
        uv.CopyTo(into);
        return true;
    }

    /// <summary>Texture coordinates per corner in the order of <see cref="WorldCorners()"/>, with the flips applied.</summary>
    public Vector2[] CornerUv()
    {
        if (Sprite is not { } s) return [];
        var uv = s.Uv;
        if (FlipX) uv = [uv[1], uv[0], uv[3], uv[2]];
        if (FlipY) uv = [uv[3], uv[2], uv[1], uv[0]];
        return uv;
    }
}
