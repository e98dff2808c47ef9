using System.Collections.Concurrent;
using Pictavo.Engine.Animation;

namespace Pictavo.Engine.Rendering;

/// <summary>A named shader: optional GLSL sources that a GPU backend compiles, and the default render queue.</summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<int, string> PropertyNames = new();

    public Shader(string name, string? vertexSource = null, string? fragmentSource = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }

    /// <summary>GLSL vertex stage; null lets the backend use its default.</summary>
    public string? VertexSource { get; }

    /// <summary>GLSL fragment stage; null lets the backend use its default.</summary>
    public string? FragmentSource { get; }

    /// <summary>Queue that new materials of this shader start with (2000 = opaque geometry).</summary>
    public int RenderQueue { get; init; } = 2000;

    /// <summary>
    /// Texture properties that read as transparent black when a material leaves them unset (overlays such as a
    /// decal); every other unset texture reads as white.
    /// </summary>
    public IReadOnlyCollection<string> ClearByDefault { get; init; } = [];

    /// <summary>Slot for the backend's compiled program.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A stable handle for a property name, usable with the id overloads of <see cref="Material"/>.</summary>
    /// <exception cref="InvalidOperationException">Two different names hash to the same handle.</exception>
    public static int PropertyToID(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int id = NameHash.Of(name);
        var known = PropertyNames.GetOrAdd(id, name);
        if (known != name)
            throw new InvalidOperationException($"Shader properties '{known}' and '{name}' share the handle {id}.");
        return id;
    }

    internal static string PropertyName(int id) =>
        PropertyNames.TryGetValue(id, out var name)
            ? name
            : throw new ArgumentException($"No shader property has the handle {id}; get handles from PropertyToID.", nameof(id));

    /// <inheritdoc/>
    public override string ToString() => $"Shader '{Name}'";
}
