using System.Numerics;

namespace Pictavo.Engine.Rendering;

/// <summary>
/// A shader with named property values: textures (each with offset and scale), floats, ints, colours, vectors,
/// the render queue and shader keywords.
/// </summary>
/// <remarks>
/// Materials are shared by reference; a renderer that needs its own values takes a copy through the copy
/// constructor. Reading a property that was never set gives its default (null, 0, clear, zero; scale one).
/// </remarks>
public sealed partial class Material
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, TextureSlot> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly List<string> _keywords = [];

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = shader.Name;
        RenderQueue = shader.RenderQueue;
    }

    /// <summary>An independent copy: same shader and textures (shared), its own property values and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        _textures = new(source._textures, StringComparer.Ordinal);
        _floats = new(source._floats, StringComparer.Ordinal);
        _ints = new(source._ints, StringComparer.Ordinal);
        _colors = new(source._colors, StringComparer.Ordinal);
        _vectors = new(source._vectors, StringComparer.Ordinal);
        _keywords = [.. source._keywords];
    }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    /// <summary>Drawing order: lower queues draw first (2000 opaque, 3000 transparent).</summary>
    public int RenderQueue { get; set; }

    /// <summary>The enabled keywords, in the order they were enabled.</summary>
    public IReadOnlyList<string> ShaderKeywords => _keywords;

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (!_keywords.Contains(keyword)) _keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The "_MainTex" texture.</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    /// <summary>The "_Color" colour.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>Whether any kind of value has been set under <paramref name="name"/>.</summary>
    public bool HasProperty(string name) =>
        _textures.ContainsKey(name) || _floats.ContainsKey(name) || _ints.ContainsKey(name)
        || _colors.ContainsKey(name) || _vectors.ContainsKey(name);

    /// <summary>The names of every texture property set, for the backend to bind.</summary>
    public IEnumerable<string> TexturePropertyNames => _textures.Keys;

    /// <inheritdoc/>
    public override string ToString() => $"Material '{Name}' ({Shader.Name})";

    private readonly record struct TextureSlot(Texture? Texture, Vector2 Offset, Vector2 Scale);
}
