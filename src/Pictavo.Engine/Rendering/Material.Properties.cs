/*
 * Stores and reads a material's named values in one dictionary per value kind, so a float and an
 * int set under the same name are separate entries. Setters reject a null or empty name before
 * writing; getters add no entry when a name is missing. The overloads taking an int id turn it
 * into a name through Shader.PropertyName and call the string versions, so both forms reach the
 * same entry.
 */
using System.Numerics;

namespace Pictavo.Engine.Rendering;

public sealed partial class Material
{
    public void SetTexture(string name, Texture? texture)
    {
        // Replaces only the texture and keeps the slot's offset and scale. A null texture still
        // leaves an entry behind, so HasProperty stays true for the name.
        ArgumentException.ThrowIfNullOrEmpty(name);
        _textures[name] = Slot(name) with { Texture = texture };
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var slot) ? slot.Texture : null;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        // The offset may be set before any texture: the new slot then holds a null texture and
        // scale one, and a later SetTexture keeps the offset.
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

    /// <summary>
    /// Unset and stored zero look alike here; TryGetFloat tells them apart.
    /// </summary>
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

    /// <summary>
    /// The fallback slot is not stored by this method; scale one leaves texture coordinates
    /// unscaled.
    /// </summary>
    private TextureSlot Slot(string name) =>
        _textures.TryGetValue(name, out var slot) ? slot : new TextureSlot(null, Vector2.Zero, Vector2.One);

    private static string Checked(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
