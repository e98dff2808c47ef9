namespace Pictavo.Engine;

/// <summary>
/// Names for the 32 object layers, so code can say "PumkoEyes" rather than a number. Layer 0 is "Default";
/// scenes name the others they use when they are built. Names belong to the engine, like the layer matrix.
/// </summary>
public sealed class LayerNames : IEngineModule<LayerNames>
{
    public const int Count = 32;
    public const string DefaultName = "Default";

    private readonly string?[] _names = new string?[Count];

    private LayerNames() => _names[0] = DefaultName;

    static LayerNames IEngineModule<LayerNames>.Create(EngineHost engine) => new();

    /// <summary>Names <paramref name="layer"/>; a name may stand for one layer only.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is not 0 to 31.</exception>
    /// <exception cref="InvalidOperationException">The name already stands for another layer.</exception>
    public void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer) throw new InvalidOperationException($"Layer name '{name}' already stands for layer {existing}.");
        _names[layer] = name;
    }

    /// <summary>The layer called <paramref name="name"/>, or -1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_names, name);

    /// <summary>The name of <paramref name="layer"/>, or "" when it has none.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] ?? "" : "";

    /// <summary>A mask of the named layers; names without a layer add nothing.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
            if (NameToLayer(name) is var layer and >= 0) mask |= 1 << layer;
        return mask;
    }
}
