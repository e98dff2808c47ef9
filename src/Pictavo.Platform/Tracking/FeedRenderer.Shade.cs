using System.Numerics;
using System.Runtime.CompilerServices;
using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

// Rows are packed R | G << 8 | B << 16 words; the inner loops use pointers because bounds checks
// alone cost a third of the frame.
public sealed unsafe partial class FeedRenderer
{
    private const uint LaneMask = 0x00FF00FFu;

    // Cards lie flat on the table, in its very plane; they win over the table and over cards earlier
    // in the list, so list order is stacking order.
    private const float CoplanarBias = 1.0005f;

    private const int Span = 16;

    // Texture coordinates are exact at every 16th pixel and linear in between (the classic
    // perspective-correct span trick): the error is far below a texel, and it saves a division and
    // two floors per pixel. Spans crossing the horizon fall back to exact per-pixel work.
    private void ShadeTable(int y, in Rays rays, Span<uint> row, ReadOnlySpan<byte> covered)
    {
        var o = rays.Origin;
        var rb = rays.D0 + rays.Dy * y;
        var dx = rays.Dx;
        float half = _table.Table.Size * 0.5f;
        float texPerMetre = TableTexture.Size * 256f / _table.Table.TileSize;
        long bound = (long)(half * texPerMetre * 256f);
        var bgc = _table.Table.Background;
        uint bg = bgc.R | (uint)bgc.G << 8 | (uint)bgc.B << 16;
        const int S = TableTexture.Size, M = TableTexture.Mask;
        int w = row.Length;
        fixed (uint* tex = _table.Texels)
        fixed (uint* dst = row)
        fixed (byte* cov = covered)
        {
            for (int x0 = 0; x0 < w; x0 += Span)
            {
                int x1 = Math.Min(x0 + Span, w);
                float ta = -o.Y / (rb.Y + x0 * dx.Y), tb = -o.Y / (rb.Y + x1 * dx.Y);
                float ua = (o.X + ta * (rb.X + x0 * dx.X)) * texPerMetre, va = (o.Z + ta * (rb.Z + x0 * dx.Z)) * texPerMetre;
                float ub = (o.X + tb * (rb.X + x1 * dx.X)) * texPerMetre, vb = (o.Z + tb * (rb.Z + x1 * dx.Z)) * texPerMetre;
                // Fixed-point steps need both ends in front of the camera and well inside int range.
                bool linear = ta > 0 && tb > 0 && float.IsFinite(ta) && float.IsFinite(tb)
                    && MathF.Abs(ua) < 1e9f && MathF.Abs(ub) < 1e9f && MathF.Abs(va) < 1e9f && MathF.Abs(vb) < 1e9f;
                if (!linear)
                {
                    for (int x = x0; x < x1; x++)
                    {
                        if (cov[x] != 0) continue;
                        float t = -o.Y / (rb.Y + x * dx.Y);
                        float hx = (o.X + t * (rb.X + x * dx.X)) * texPerMetre, hz = (o.Z + t * (rb.Z + x * dx.Z)) * texPerMetre;
                        if (!(t > 0 && MathF.Abs(hx) * 256f <= bound && MathF.Abs(hz) * 256f <= bound))
                        {
                            dst[x] = bg;
                            continue;
                        }
                        dst[x] = Texel(tex, (int)MathF.Floor(hx - 128f), (int)MathF.Floor(hz - 128f));
                    }
                    continue;
                }
                long u = (long)(ua * 256f), v = (long)(va * 256f);
                long du = (long)((ub - ua) * 256f / Span), dv = (long)((vb - va) * 256f / Span);
                for (int x = x0; x < x1; x++, u += du, v += dv)
                {
                    if (cov[x] != 0) continue;
                    if (Math.Abs(u) > bound || Math.Abs(v) > bound)
                    {
                        dst[x] = bg;
                        continue;
                    }
                    dst[x] = Texel(tex, (int)((u >> 8) - 128), (int)((v >> 8) - 128));
                }
            }
        }

        static uint Texel(uint* tex, int iu, int iv)
        {
            int u0 = (iu >> 8) & M, v0 = (iv >> 8) & M, u1 = (u0 + 1) & M, v1 = ((v0 + 1) & M) * S;
            v0 *= S;
            return Lerp(tex[u0 + v0], tex[u1 + v0], tex[u0 + v1], tex[u1 + v1], iu & 255, iv & 255);
        }
    }

    private static void ShadeTarget(int y, in Rays rays, TargetPlan p, Span<uint> row, Span<float> depth, Span<byte> covered)
    {
        var o = rays.Origin;
        var rb = rays.D0 + rays.Dy * y;
        var dx = rays.Dx;
        float nd0 = Vector3.Dot(p.Normal, rb), ndx = Vector3.Dot(p.Normal, dx);
        float e0 = Vector3.Dot(p.Right, rb), ex = Vector3.Dot(p.Right, dx);
        float f0 = Vector3.Dot(p.Forward, rb), fx = Vector3.Dot(p.Forward, dx);
        int tw = p.TexWidth, th = p.TexHeight;
        float sw = tw * 256f, sh = th * 256f;
        fixed (Color32* texColours = p.Texels)
        fixed (uint* dst = row)
        fixed (float* dp = depth)
        fixed (byte* cov = covered)
        {
            uint* tex = (uint*)texColours;
            for (int x = p.X0; x <= p.X1; x++)
            {
                float t = p.K / (nd0 + x * ndx);
                if (!(t > 0 && t <= dp[x] * CoplanarBias)) continue;
                // Hidden under the table plane (the table's edges are ignored here).
                if (p.MayBeUnderTable)
                {
                    float table = -o.Y / (rb.Y + x * dx.Y);
                    if (table > 0 && t > table * CoplanarBias) continue;
                }
                float s = (p.OffsetX + t * (e0 + x * ex)) * p.InvWidth + 0.5f;
                float r = (p.OffsetZ + t * (f0 + x * fx)) * p.InvHeight + 0.5f;
                if (!(s >= 0 && s < 1 && r >= 0 && r < 1)) continue;
                dp[x] = t;
                cov[x] = 1;
                int u = (int)MathF.Floor(s * sw - 128f), v = (int)MathF.Floor(r * sh - 128f);
                int u0 = u >> 8, v0 = v >> 8;
                int u1 = Math.Min(u0 + 1, tw - 1), v1 = Math.Min(v0 + 1, th - 1) * tw;
                u0 = Math.Max(u0, 0);
                v0 = Math.Max(v0, 0) * tw;
                dst[x] = Lerp(tex[u0 + v0], tex[u1 + v0], tex[u0 + v1], tex[u1 + v1], u & 255, v & 255) & 0xFFFFFFu;
            }
        }
    }

    /// <summary>Bilinear blend of four packed texels, two channels per multiply; weights sum to 256.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Lerp(uint a, uint b, uint c, uint d, int fu, int fv)
    {
        uint w11 = (uint)(fu * fv) >> 8, w10 = (uint)fu - w11, w01 = (uint)fv - w11, w00 = 256u - (uint)fu - (uint)fv + w11;
        uint rb = (a & LaneMask) * w00 + (b & LaneMask) * w10 + (c & LaneMask) * w01 + (d & LaneMask) * w11;
        uint ga = (a >> 8 & LaneMask) * w00 + (b >> 8 & LaneMask) * w10 + (c >> 8 & LaneMask) * w01 + (d >> 8 & LaneMask) * w11;
        return ((rb + 0x00800080u) >> 8 & LaneMask) | ((ga + 0x00800080u) & ~LaneMask);
    }

}
