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
public sealed class Material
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

    public void SetTexture(string name, Texture? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _textures[name] = Slot(name) with { Texture = texture };
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var slot) ? slot.Texture : null;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _textures[name] = Slot(name) with { Offset = offset };
    }

    public Vector2 GetTextureOffset(string name) => Slot(name).Offset;

    public void SetTextureScale(string name, Vector2 scale)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _textures[name] = Slot(name) with { Scale = scale };
    }

    public Vector2 GetTextureScale(string name) => Slot(name).Scale;

    public void SetFloat(string name, float value) => _floats[Checked(name)] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetInt(string name, int value) => _ints[Checked(name)] = value;

    public int GetInt(string name) => _ints.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => _colors[Checked(name)] = value;

    public Color GetColor(string name) => _colors.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => _vectors[Checked(name)] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetTexture(int id, Texture? texture) => SetTexture(Shader.PropertyName(id), texture);

    public Texture? GetTexture(int id) => GetTexture(Shader.PropertyName(id));

    public void SetFloat(int id, float value) => SetFloat(Shader.PropertyName(id), value);

    public float GetFloat(int id) => GetFloat(Shader.PropertyName(id));

    public void SetInt(int id, int value) => SetInt(Shader.PropertyName(id), value);

    public int GetInt(int id) => GetInt(Shader.PropertyName(id));

    public void SetColor(int id, Color value) => SetColor(Shader.PropertyName(id), value);

    public Color GetColor(int id) => GetColor(Shader.PropertyName(id));

    public void SetVector(int id, Vector4 value) => SetVector(Shader.PropertyName(id), value);

    public Vector4 GetVector(int id) => GetVector(Shader.PropertyName(id));

    /// <summary>Whether any kind of value has been set under <paramref name="name"/>.</summary>
    public bool HasProperty(string name) =>
        _textures.ContainsKey(name) || _floats.ContainsKey(name) || _ints.ContainsKey(name)
        || _colors.ContainsKey(name) || _vectors.ContainsKey(name);

    /// <summary>The names of every texture property set, for the backend to bind.</summary>
    public IEnumerable<string> TexturePropertyNames => _textures.Keys;

    // Typed look-ups for backends, which must tell "unset" from "set to zero" to apply the shader defaults.
    internal bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    internal bool TryGetInt(string name, out int value) => _ints.TryGetValue(name, out value);

    internal bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    internal bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);

    private TextureSlot Slot(string name) =>
        _textures.TryGetValue(name, out var slot) ? slot : new TextureSlot(null, Vector2.Zero, Vector2.One);

    private static string Checked(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }

    /// <summary>
    /// Sets, reads and copies a property of each kind on a throwaway material, keeping nothing. The property tables of
    /// value types are compiled at run time, a few milliseconds on the first scene that makes materials; a start can
    /// have them compiled on another thread.
    /// </summary>
    public static void WarmUp()
    {
        var m = new Material(new Shader("Warm-up"));
        m.MainTexture = null;
        m.MainTextureOffset = Vector2.One;
        m.MainTextureScale = Vector2.One;
        m.Color = default;
        m.SetFloat("_Float", 1);
        m.SetInt("_Int", 1);
        m.SetVector("_Vector", Vector4.One);
        var copy = new Material(m);
        _ = copy.GetFloat("_Float") + copy.GetInt("_Int") + copy.GetVector("_Vector").X + copy.GetColor(ColorProperty).R
            + copy.GetTextureOffset(MainTextureProperty).X;
        _ = copy.TryGetFloat("_Float", out _) | copy.TryGetInt("_Int", out _) | copy.TryGetColor(ColorProperty, out _) | copy.TryGetVector("_Vector", out _);
    }

    /// <inheritdoc/>
    public override string ToString() => $"Material '{Name}' ({Shader.Name})";

    private readonly record struct TextureSlot(Texture? Texture, Vector2 Offset, Vector2 Scale);
}
