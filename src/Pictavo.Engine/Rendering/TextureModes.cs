namespace Pictavo.Engine.Rendering;

/// <summary>How texture coordinates outside 0..1 are treated when sampling.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>How a texture is sampled between texel centres.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
