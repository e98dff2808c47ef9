namespace Pictavo.Platform.Tracking;

public sealed unsafe partial class FeedRenderer
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static uint Tent(uint l, uint c, uint r)
    {
        uint rb = (l & LaneMask) + 2 * (c & LaneMask) + (r & LaneMask) + 0x00020002u;
        uint ga = (l >> 8 & LaneMask) + 2 * (c >> 8 & LaneMask) + (r >> 8 & LaneMask) + 0x00020002u;
        return (rb >> 2 & LaneMask) | (ga >> 2 & LaneMask) << 8;
    }

    private static void BlurRow(ReadOnlySpan<uint> src, Span<uint> dst)
    {
        int n = src.Length;
        fixed (uint* s = src)
        fixed (uint* d = dst)
        {
            d[0] = Tent(s[0], s[0], s[Math.Min(1, n - 1)]);
            for (int x = 1; x < n - 1; x++) d[x] = Tent(s[x - 1], s[x], s[x + 1]);
            if (n > 1) d[n - 1] = Tent(s[n - 2], s[n - 1], s[n - 1]);
        }
    }

    private void BlurColumn(int y, Span<uint> dst)
    {
        int w = Width;
        fixed (uint* all = _scratch)
        fixed (uint* d = dst)
        {
            uint* above = all + Math.Min(y + 1, Height - 1) * w, here = all + y * w, below = all + Math.Max(y - 1, 0) * w;
            for (int x = 0; x < w; x++) d[x] = Tent(above[x], here[x], below[x]);
        }
    }

    /// <summary>Applies light falloff and sensor noise to one packed row and writes it out as RGB24.</summary>
    private void Finish(int y, ReadOnlySpan<uint> src, Span<byte> dst, ushort[]? gain, uint seed)
    {
        int amplitude = (int)(_options.Noise * 256f);
        int w = Width;
        fixed (uint* s = src)
        fixed (byte* d = dst)
        fixed (ushort* gains = gain)
        {
            ushort* g = gains == null ? null : gains + y * w;
            for (int x = 0; x < w; x++)
            {
                uint c = s[x];
                if (g != null)
                {
                    uint k = g[x];
                    c = ((c & LaneMask) * k >> 8 & LaneMask) | (((c >> 8) & 0xFFu) * k & 0xFF00u);
                }
                byte* o = d + x * 3;
                if (amplitude <= 0)
                {
                    o[0] = (byte)c; o[1] = (byte)(c >> 8); o[2] = (byte)(c >> 16);
                    continue;
                }
                uint h = Hash((uint)x, (uint)y, seed);
                o[0] = Clamp((int)(c & 255) + ((((int)(h & 1023)) - 512) * amplitude >> 17));
                o[1] = Clamp((int)(c >> 8 & 255) + ((((int)(h >> 10 & 1023)) - 512) * amplitude >> 17));
                o[2] = Clamp((int)(c >> 16 & 255) + ((((int)(h >> 20 & 1023)) - 512) * amplitude >> 17));
            }
        }
    }

    private static byte Clamp(int v) => (byte)(v < 0 ? 0 : v > 255 ? 255 : v);

    private static uint Hash(uint x, uint y, uint seed)
    {
        uint h = x * 0x8DA6B343u ^ y * 0xD8163841u ^ seed;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>Per-pixel brightness, 256 = unchanged; cached while the options and size stay the same.</summary>
    private ushort[] GainMap()
    {
        if (_gain is not null && _gainOptions is not null
            && _gainOptions.Vignette == _options.Vignette && _gainOptions.LightGradient == _options.LightGradient)
            return _gain;
        int w = Width, h = Height;
        var map = new ushort[w * h];
        float cx = w * 0.5f, cy = h * 0.5f, norm = 1f / (cx * cx + cy * cy);
        float vignette = Math.Clamp(_options.Vignette, 0, 1), gradient = Math.Clamp(_options.LightGradient, 0, 1);
        for (int y = 0; y < h; y++)
        {
            float ry = y + 0.5f - cy;
            for (int x = 0; x < w; x++)
            {
                float rx = x + 0.5f - cx;
                float r2 = (rx * rx + ry * ry) * norm;
                float light = (1f - vignette * r2 * (0.6f + 0.4f * r2)) * (1f - gradient * (x + 0.5f) / w);
                map[x + y * w] = (ushort)Math.Clamp((int)(light * 256f + 0.5f), 0, 256);
            }
        }
        _gainOptions = _options;
        return _gain = map;
    }
}
