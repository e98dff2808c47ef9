using System.Numerics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Engine.UI;

/// <summary>
/// Something a canvas draws in its rectangle. With <see cref="RaycastTarget"/> it also takes pointers,
/// and the topmost one under a pointer gets the pointer's events.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a selectable laid over <see cref="Color"/> (normal, pressed, disabled looks).</summary>
    [NotCopied] internal Color Tint = Color.White;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The colour drawn: colour × tint × the alpha of the canvas groups above.</summary>
    public Color DrawColor
    {
        get
        {
            var c = _color * Tint;
            c.A *= UiTree.GroupState(SceneObject).Alpha;
            return c;
        }
    }

    /// <summary>True when a screen point (pixels from the bottom-left) hits this graphic.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);
}

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Draws a sprite (or a flat colour without one), whole, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    private float _fillAmount = 1f;

    /// <summary>Fraction shown by a filled image, clamped to [0, 1].</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Sliced borders in sprite pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }

    public bool PreserveAspect { get; set; }
}

/// <summary>Draws a texture (or a part of it, by <see cref="UvRect"/>), optionally through its own material.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>Part of the texture shown, in texture coordinates from the bottom-left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public Material? Material { get; set; }

    /// <summary>The texture drawn: the material's main texture when a material is set, else <see cref="Texture"/>.</summary>
    public Texture? MainTexture => Material?.MainTexture ?? Texture;
}

/// <summary>Clips the drawing and the pointer hits of its children to its rectangle.</summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}
