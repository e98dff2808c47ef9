using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

/// <summary>Box-filtered levels of a target picture, rebuilt lazily when the picture's version changes.</summary>
internal sealed class PictureMips
{
    private readonly IFeedPicture _picture;
    private readonly List<(int Width, int Height, Color32[] Pixels)> _levels = [];
    private long _version = long.MinValue;

    public PictureMips(IFeedPicture picture) => _picture = picture;

    public (int Width, int Height, Color32[] Pixels) Level(int level)
    {
        if (_version != _picture.Version || _levels.Count == 0 || !ReferenceEquals(_levels[0].Pixels, _picture.Pixels))
        {
            _levels.Clear();
            _levels.Add((_picture.Width, _picture.Height, _picture.Pixels));
            _version = _picture.Version;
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
}
