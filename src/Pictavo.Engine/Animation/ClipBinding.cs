/*
 * Ties a clip's curves to the properties they drive below one root object, so that text parsing
 * and object lookup happen when binding and not on each sample. Bind sends every curve through
 * Resolve, and Evaluate afterwards only walks the finished channel array. The dictionary passed to
 * Bind is the shared state: bindings made with the same one end up holding the same
 * AnimatedProperty objects.
 */
namespace Pictavo.Engine.Animation;

/// <summary>A clip's curves resolved against one animated object: each curve with the property channel it drives.</summary>
internal sealed class ClipBinding
{
    public readonly record struct Channel(AnimatedProperty Property, int Index, AnimationCurve Curve);

    private ClipBinding(Channel[] channels, int version)
    {
        Channels = channels;
        Version = version;
    }

    public Channel[] Channels { get; }
    /// <summary>
    /// Copied from the clip when the channels were resolved; the channel array does not follow
    /// curves added to the clip later.
    /// </summary>
    public int Version { get; }

    /// <summary>
    /// Resolves every curve of <paramref name="clip"/> below <paramref name="root"/>. Properties are shared
    /// through <paramref name="properties"/> so that two clips blending write one value; curves whose target
    /// is missing are reported through <paramref name="missing"/> and left out.
    /// </summary>
    public static ClipBinding Bind(AnimationClip clip, SceneObject root, Dictionary<string, AnimatedProperty?> properties, Action<CurveBinding> missing)
    {
        var channels = new List<Channel>(clip.Curves.Count);
        foreach (var curve in clip.Curves)
        {
            var b = curve.Binding;
            var property = Resolve(b, root, properties, out int channel);
            if (property == null) missing(b);
            else channels.Add(new Channel(property, channel, curve.Curve));
        }
        return new ClipBinding([.. channels], clip.Version);
    }

    public void Evaluate(float time, float weight)
    {
        foreach (var c in Channels) c.Property.Add(c.Index, c.Curve.Evaluate(time), weight);
    }

    /// <summary>
    /// Turns a binding such as "Position.y" into the shared property for "Position" and channel 1.
    /// A null result means malformed text, an unknown channel or a missing target.
    /// </summary>
    private static AnimatedProperty? Resolve(CurveBinding b, SceneObject root, Dictionary<string, AnimatedProperty?> properties, out int channel)
    {
        channel = 0;
        var parts = b.Property.Split('.');
        bool isTransformOrObject = IsAny(b.Component, "Transform", "SceneObject", "GameObject");
        bool isMaterial = !isTransformOrObject && parts.Length >= 2 && parts[0].Equals("Material", StringComparison.OrdinalIgnoreCase);
        string? channelName = isMaterial ? (parts.Length >= 3 ? parts[2] : null) : (parts.Length >= 2 ? parts[1] : null);
        if (parts.Length > (isMaterial ? 3 : 2)) return null;
        // The channel is set before the cache lookup because it belongs to the curve, while the
        // cached property serves all channels. This check also rejects an empty channel name, as
        // in "Position.", before its first character is read below.
        if (channelName != null && !TryChannel(channelName, out channel)) return null;

        // Only material keys carry the kind: "Material.Tint.r" gives member "Material.Tint/c",
        // ".x" gives "/v" and no channel gives "/f", so each form resolves separately.
        char kind = channelName == null ? 'f' : "rgba".Contains(channelName[0], StringComparison.OrdinalIgnoreCase) ? 'c' : 'v';
        string member = isMaterial ? parts[0] + "." + parts[1] + "/" + kind : parts[0];
        string key = b.Path + "|" + b.Component + "|" + member;
        // A stored null counts as known too, so a failed lookup is not repeated until the
        // dictionary is cleared.
        if (properties.TryGetValue(key, out var known)) return known;

        var target = b.Path.Length == 0 ? root.Transform : root.Transform.Find(b.Path);
        AnimatedProperty? property = target == null ? null
            : isMaterial ? AnimatedProperty.ResolveMaterial(target.SceneObject, b.Component, parts[0], parts[1], kind)
            : AnimatedProperty.Resolve(target.SceneObject, b.Component, parts[0]);
        properties[key] = property;
        return property;
    }

    private static bool IsAny(string name, params string[] options) =>
        Array.Exists(options, o => string.Equals(o, name, StringComparison.OrdinalIgnoreCase));

    private static bool TryChannel(string name, out int index)
    {
        index = name.ToLowerInvariant() switch
        {
            "x" or "r" => 0,
            "y" or "g" => 1,
            "z" or "b" => 2,
            "w" or "a" => 3,
            _ => -1,
        };
        return index >= 0;
    }
}
