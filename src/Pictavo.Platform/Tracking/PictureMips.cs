using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

/// <summary>Box-filtered levels of a target picture, rebuilt lazily when the picture's version changes.</summary>
/// <remarks>
/// An uncoloured black-and-white page gets its first smaller level straight from its bits, so showing it far off
/// never makes its full-size pixels; the result is the same as halving those pixels.
/// </remarks>
internal sealed class PictureMips
{
    private readonly IFeedPicture _picture;
    // Level 0 is null while it is the bits of a pristine page.
    private readonly List<(int Width, int Height, Color32[]? Pixels)> _levels = [];
    private long _version = long.MinValue;

    public PictureMips(IFeedPicture picture) => _picture = picture;

    public (int Width, int Height, Color32[] Pixels) Level(int level)
    {
        if (_version != _picture.Version || _levels.Count == 0 || (_levels[0].Pixels is { } top && !ReferenceEquals(top, _picture.Pixels)))
        {
            _levels.Clear();
            _levels.Add((_picture.Width, _picture.Height, _picture is PaintablePage { IsPristineTwoTone: true } ? null : _picture.Pixels));
            _version = _picture.Version;
        }
        if (level == 0 && _levels[0].Pixels == null) _levels[0] = (_picture.Width, _picture.Height, _picture.Pixels);
        while (_levels.Count <= level)
        {
            var (w, h, px) = _levels[^1];
            if (w == 1 && h == 1) break;
            _levels.Add(px == null ? Half((PaintablePage)_picture) : Half(w, h, px));
        }
        var (width, height, pixels) = _levels[Math.Min(level, _levels.Count - 1)];
        return (width, height, pixels ?? _picture.Pixels);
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

    // Black and white average to one of five greys, by how many of the four are white; alpha stays opaque.
    private static readonly Color32[] Greys = [.. Enumerable.Range(0, 5).Select(n => new Color32((byte)((n * 255 + 2) >> 2), (byte)((n * 255 + 2) >> 2), (byte)((n * 255 + 2) >> 2)))];

    private static (int, int, Color32[]) Half(PaintablePage page)
    {
        int w = page.Width, h = page.Height;
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        var dst = new Color32[nw * nh];
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(y * 2, h - 1) * w, y1 = Math.Min(y * 2 + 1, h - 1) * w;
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(x * 2, w - 1), x1 = Math.Min(x * 2 + 1, w - 1);
                int whites = (page.IsWhite(x0 + y0) ? 1 : 0) + (page.IsWhite(x1 + y0) ? 1 : 0) + (page.IsWhite(x0 + y1) ? 1 : 0) + (page.IsWhite(x1 + y1) ? 1 : 0);
                dst[x + y * nw] = Greys[whites];
            }
        }
        return (nw, nh, dst);
    }
}
