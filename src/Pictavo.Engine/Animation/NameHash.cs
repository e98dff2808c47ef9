using System.Text;

namespace Pictavo.Engine.Animation;

/// <summary>Deterministic 32-bit handles for names (animation parameters, shader properties).</summary>
public static class NameHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    /// <summary>FNV-1a over the UTF-8 bytes of <paramref name="name"/>, as a signed int; the same in every run and process.</summary>
    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> bytes = max <= 256 ? stackalloc byte[max] : new byte[max];
        int count = Encoding.UTF8.GetBytes(name, bytes);
        uint hash = OffsetBasis;
        foreach (byte b in bytes[..count])
        {
            hash ^= b;
            hash *= Prime;
        }
        return unchecked((int)hash);
    }
}
