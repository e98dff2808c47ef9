using System.Numerics;

namespace Pictavo.Engine.Rendering;

// Typed look-ups for backends, which must tell "unset" from "set to zero" to apply the shader defaults.
public sealed partial class Material
{
    internal bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    internal bool TryGetInt(string name, out int value) => _ints.TryGetValue(name, out value);

    internal bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    internal bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);
}
