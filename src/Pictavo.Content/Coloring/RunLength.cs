using Pictavo.Engine;

namespace Pictavo.Content.Coloring;

/// <summary>Lengths as 7-bit groups, low group first, the top bit set on every group but the last.</summary>
internal static class VarInt
{
    public static void Write(List<byte> to, int value)
    {
        uint v = (uint)value;
        for (; v >= 0x80; v >>= 7) to.Add((byte)(v | 0x80));
        to.Add((byte)v);
    }

    /// <exception cref="InvalidDataException">The bytes end inside the number or it does not fit an int.</exception>
    public static int Read(ReadOnlySpan<byte> from, ref int at)
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= from.Length) throw new InvalidDataException("Run lengths end inside a number.");
            byte b = from[at++];
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return value <= int.MaxValue ? (int)value : throw new InvalidDataException("A run length does not fit.");
        }
        throw new InvalidDataException("A run length does not fit.");
    }
}

/// <summary>A region map as (part id, count) runs: a page's few parts lie in large patches.</summary>
internal static class RegionRuns
{
    public static byte[] Encode(ReadOnlySpan<sbyte> ids)
    {
        var runs = new List<byte>();
        for (int i = 0; i < ids.Length;)
        {
            int start = i;
            sbyte id = ids[i];
            while (i < ids.Length && ids[i] == id) i++;
            runs.Add((byte)id);
            VarInt.Write(runs, i - start);
        }
        return [.. runs];
    }

    /// <summary>How many ids the runs hold.</summary>
    /// <exception cref="InvalidDataException">The runs are malformed.</exception>
    public static long Count(ReadOnlySpan<byte> runs)
    {
        long total = 0;
        for (int at = 0; at < runs.Length;)
        {
            at++;
            total += VarInt.Read(runs, ref at);
        }
        return total;
    }

    /// <exception cref="InvalidDataException">The runs do not hold exactly <paramref name="count"/> ids.</exception>
    public static sbyte[] Decode(ReadOnlySpan<byte> runs, int count)
    {
        var ids = new sbyte[count];
        int filled = 0;
        for (int at = 0; at < runs.Length;)
        {
            sbyte id = (sbyte)runs[at++];
            int n = VarInt.Read(runs, ref at);
            if (n > count - filled) throw new InvalidDataException($"Region runs hold more than {count} ids.");
            ids.AsSpan(filled, n).Fill(id);
            filled += n;
        }
        if (filled != count) throw new InvalidDataException($"Region runs hold {filled} ids, {count} expected.");
        return ids;
    }
}

/// <summary>
/// Pixels as groups of (zero-pixel count, other-pixel count, those pixels): a template's texels outside its islands
/// are all zero.
/// </summary>
internal static class ZeroRuns
{
    public static byte[] Encode(ReadOnlySpan<Color32> pixels)
    {
        var bytes = new List<byte>(pixels.Length);
        for (int i = 0; i < pixels.Length;)
        {
            int zeros = i;
            while (i < pixels.Length && pixels[i].Equals(Color32.Clear)) i++;
            int literal = i;
            while (i < pixels.Length && !pixels[i].Equals(Color32.Clear)) i++;
            VarInt.Write(bytes, literal - zeros);
            VarInt.Write(bytes, i - literal);
            foreach (var p in pixels[literal..i])
            {
                bytes.Add(p.R);
                bytes.Add(p.G);
                bytes.Add(p.B);
                bytes.Add(p.A);
            }
        }
        return [.. bytes];
    }

    /// <summary>Fills all of <paramref name="pixels"/>, which need not be cleared first.</summary>
    /// <exception cref="InvalidDataException">The groups do not cover exactly the pixels.</exception>
    public static void Decode(ReadOnlySpan<byte> bytes, Span<Color32> pixels, string name)
    {
        var raw = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels);
        int filled = 0;
        for (int at = 0; at < bytes.Length;)
        {
            int zeros = VarInt.Read(bytes, ref at), literal = VarInt.Read(bytes, ref at);
            if (zeros > pixels.Length - filled || literal > pixels.Length - filled - zeros || literal * 4L > bytes.Length - at)
                throw new InvalidDataException($"Texture '{name}' has runs past its {pixels.Length} pixels.");
            pixels.Slice(filled, zeros).Clear();
            filled += zeros;
            bytes.Slice(at, literal * 4).CopyTo(raw[(filled * 4)..]);
            at += literal * 4;
            filled += literal;
        }
        if (filled != pixels.Length) throw new InvalidDataException($"Texture '{name}' has runs for {filled} of its {pixels.Length} pixels.");
    }
}
