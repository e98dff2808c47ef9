/*
 * Keeps the texture's smaller mip levels as byte arrays in its own format, beside level 0 in
 * _data. ClearMips allocates them, BuildMips fills them from level 0, and Level serves reads of
 * both. ClearMips must run first, since BuildMips writes into the arrays it made.
 */
namespace Pictavo.Engine.Rendering;

public sealed partial class Texture2D
{
    // Levels 1 and up, in the texture's format; rebuilt on Apply.
    private byte[][] _mips = [];

    /// <summary>
    /// The longer side decides: 300x200 gives floor(log2 300) = 8, plus level 0, so 9.
    /// </summary>
    internal static int MipLevelCount(int width, int height) =>
        1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>Size of a mip level (each level halves, rounding down, never below 1).</summary>
    public (int Width, int Height) MipSize(int level) => (Math.Max(1, Width >> level), Math.Max(1, Height >> level));

    private void ClearMips()
    {
        _mips = new byte[MipmapCount - 1][];
        for (int level = 1; level < MipmapCount; level++)
        {
            var (w, h) = MipSize(level);
            _mips[level - 1] = new byte[Format.ImageSize(w, h)];
        }
    }

    /// <summary>
    /// Raw is the stored array itself, not a copy, so GetRawMipData clones it.
    /// </summary>
    private (int Width, int Height, byte[] Raw) Level(int level)
    {
        if (level < 0 || level >= MipmapCount)
            throw new ArgumentOutOfRangeException(nameof(level), $"Texture '{Name}' has {MipmapCount} mip level(s), asked for {level}.");
        var (w, h) = MipSize(level);
        return (w, h, level == 0 ? _data : _mips[level - 1]);
    }

    /// <summary>Copies the raw bytes of a mip level, for the backend's upload.</summary>
    public byte[] GetRawMipData(int level) => (byte[])Level(level).Raw.Clone();

    private void BuildMips()
    {
        var previous = GetPixels32();
        int pw = Width, ph = Height;
        for (int level = 1; level < MipmapCount; level++)
        {
            var (w, h) = MipSize(level);
            var next = new Color32[w * h];
            for (int y = 0; y < h; y++)
            {
                // Clamping repeats the only row once the height is 1; an odd last row is otherwise
                // skipped (5 rows give 2, read from rows 0 to 3).
                int y0 = Math.Min(y * 2, ph - 1), y1 = Math.Min(y * 2 + 1, ph - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(x * 2, pw - 1), x1 = Math.Min(x * 2 + 1, pw - 1);
                    Color32 a = previous[y0 * pw + x0], b = previous[y0 * pw + x1], c = previous[y1 * pw + x0], d = previous[y1 * pw + x1];
                    // Adding 2 before the shift rounds to nearest: a sum of 2 gives 1, not 0.
                    next[y * w + x] = new Color32(
                        (byte)((a.R + b.R + c.R + d.R + 2) >> 2), (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                        (byte)((a.B + b.B + c.B + d.B + 2) >> 2), (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
                }
            }
            PixelConverter.FromRgba32(next, Format, w, h, _mips[level - 1]);
            // The next level averages these RGBA32 pixels, not the converted bytes, so format loss
            // does not build up.
            previous = next;
            pw = w;
            ph = h;
        }
    }
}
