using System.Buffers;
using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

/// <summary>Box-filtered levels of a target picture, rebuilt lazily when the picture's version changes.</summary>
/// <remarks>
/// An uncoloured black-and-white page gets each level it is shown at straight from its bits, the levels between
/// neither kept nor made in full, and its full-size pixels never made; every level comes out as halving the pixels
/// level by level would make it.
/// </remarks>
internal sealed class PictureMips
{
    private readonly IFeedPicture _picture;
    private readonly List<(int Width, int Height, Color32[] Pixels)> _levels = [];
    private readonly Dictionary<int, (int Width, int Height, Color32[] Pixels)> _fromBits = [];
    private long _version = long.MinValue;

    public PictureMips(IFeedPicture picture) => _picture = picture;

    public (int Width, int Height, Color32[] Pixels) Level(int level)
    {
        if (_version != _picture.Version)
        {
            _levels.Clear();
            _fromBits.Clear();
            _version = _picture.Version;
        }
        if (level > 0 && _levels.Count == 0 && _picture is PaintablePage { IsPristineTwoTone: true } page)
        {
            level = Math.Min(level, LastLevel(page.Width, page.Height));
            if (level == 0) return (page.Width, page.Height, page.Pixels);
            if (!_fromBits.TryGetValue(level, out var made)) _fromBits[level] = made = FromBits(page, level);
            return made;
        }
        _fromBits.Clear();
        if (_levels.Count == 0 || !ReferenceEquals(_levels[0].Pixels, _picture.Pixels))
        {
            _levels.Clear();
            _levels.Add((_picture.Width, _picture.Height, _picture.Pixels));
        }
        while (_levels.Count <= level)
        {
            var (w, h, px) = _levels[^1];
            if (w == 1 && h == 1) return _levels[^1];
            _levels.Add(Half(w, h, px));
        }
        return _levels[level];
    }

    private static (int, int, Color32[]) Half(int w, int h, Color32[] src)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        var dst = new Color32[nw * nh];
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(y * 2, h - 1) * w, y1 = Math.Min(y * 2 + 1, h - 1) * w;
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(x * 2, w - 1), x1 = Math.Min(x * 2 + 1, w - 1);
                Color32 a = src[x0 + y0], b = src[x1 + y0], c = src[x0 + y1], d = src[x1 + y1];
                dst[x + y * nw] = new Color32(
                    (byte)((a.R + b.R + c.R + d.R + 2) >> 2),
                    (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                    (byte)((a.B + b.B + c.B + d.B + 2) >> 2),
                    (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
            }
        }
        return (nw, nh, dst);
    }

    // The level at which halving reaches 1 x 1 and stops.
    private static int LastLevel(int w, int h)
    {
        int level = 0;
        for (; w > 1 || h > 1; level++) (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        return level;
    }

    // Level k of a black-and-white page: every channel of every level is the same grey, so the levels on the way are
    // halved as one byte a texel in pooled buffers, each with its own edge clamping, and only level k is kept.
    private static (int, int, Color32[]) FromBits(PaintablePage page, int level)
    {
        int w = page.Width, h = page.Height;
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        var grey = ArrayPool<byte>.Shared.Rent(nw * nh);
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(y * 2, h - 1) * w, y1 = Math.Min(y * 2 + 1, h - 1) * w;
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(x * 2, w - 1), x1 = Math.Min(x * 2 + 1, w - 1);
                int whites = (page.IsWhite(x0 + y0) ? 1 : 0) + (page.IsWhite(x1 + y0) ? 1 : 0) + (page.IsWhite(x0 + y1) ? 1 : 0) + (page.IsWhite(x1 + y1) ? 1 : 0);
                grey[x + y * nw] = (byte)((whites * 255 + 2) >> 2);
            }
        }
        for (int k = 2; k <= level; k++)
        {
            (w, h) = (nw, nh);
            (nw, nh) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            var next = ArrayPool<byte>.Shared.Rent(nw * nh);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(y * 2, h - 1) * w, y1 = Math.Min(y * 2 + 1, h - 1) * w;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(x * 2, w - 1), x1 = Math.Min(x * 2 + 1, w - 1);
                    next[x + y * nw] = (byte)((grey[x0 + y0] + grey[x1 + y0] + grey[x0 + y1] + grey[x1 + y1] + 2) >> 2);
                }
            }
            ArrayPool<byte>.Shared.Return(grey);
            grey = next;
        }
        var dst = new Color32[nw * nh];
        for (int i = 0; i < dst.Length; i++) dst[i] = new Color32(grey[i], grey[i], grey[i]);
        ArrayPool<byte>.Shared.Return(grey);
        return (nw, nh, dst);
    }
}
