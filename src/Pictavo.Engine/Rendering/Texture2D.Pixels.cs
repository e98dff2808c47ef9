using System.Runtime.InteropServices;

namespace Pictavo.Engine.Rendering;

public sealed partial class Texture2D
{
    /// <inheritdoc/>
    public override Color32[] GetPixels32() => GetPixels32(0);

    /// <summary>Copies the pixels of a mip level as RGBA32, row-major, row 0 = bottom row.</summary>
    public Color32[] GetPixels32(int mipLevel)
    {
        var (w, h, raw) = Level(mipLevel);
        var pixels = new Color32[w * h];
        PixelConverter.ToRgba32(raw, Format, w, h, pixels);
        return pixels;
    }

    /// <summary>
    /// The level-0 pixels of an RGBA32 texture in place, for painting into a big texture without copying it;
    /// writes show after <see cref="Apply"/>. Valid until the texture is reinitialised.
    /// </summary>
    /// <exception cref="InvalidOperationException">The texture is not RGBA32.</exception>
    public Span<Color32> GetPixelSpan32()
    {
        if (Format != TextureFormat.RGBA32) throw new InvalidOperationException($"Texture '{Name}' is {Format}; only RGBA32 pixels can be written in place.");
        return MemoryMarshal.Cast<byte, Color32>(_data.AsSpan(0, Width * Height * 4));
    }

    /// <summary>Replaces the level-0 pixels; the array must hold exactly width x height pixels.</summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckCount(colors.Length, Width * Height, nameof(colors));
        PixelConverter.FromRgba32(colors, Format, Width, Height, _data);
    }

    /// <summary>Replaces a block of level-0 pixels; <paramref name="colors"/> holds blockWidth x blockHeight pixels.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckBlock(x, y, blockWidth, blockHeight);
        CheckCount(colors.Length, blockWidth * blockHeight, nameof(colors));
        if (x == 0 && blockWidth == Width && Format != TextureFormat.YUY2)
        {
            int rowSize = Format.RowSize(Width);
            PixelConverter.FromRgba32(colors, Format, Width, blockHeight, _data.AsSpan(y * rowSize, blockHeight * rowSize));
            return;
        }
        if (Format != TextureFormat.YUY2)
        {
            // Row by row into the stored bytes: a small block costs its own size, not the whole texture's.
            int rowSize = Format.RowSize(Width), bpp = Format.BytesPerPixel();
            for (int row = 0; row < blockHeight; row++)
                PixelConverter.FromRgba32(colors.AsSpan(row * blockWidth, blockWidth), Format, blockWidth, 1,
                    _data.AsSpan((y + row) * rowSize + x * bpp, blockWidth * bpp));
            return;
        }
        var all = GetPixels32();
        for (int row = 0; row < blockHeight; row++)
            colors.AsSpan(row * blockWidth, blockWidth).CopyTo(all.AsSpan((y + row) * Width + x));
        SetPixels32(all);
    }

    /// <summary>Copies the level-0 pixels as float colours.</summary>
    public Color[] GetPixels()
    {
        var p32 = GetPixels32();
        var result = new Color[p32.Length];
        for (int i = 0; i < p32.Length; i++) result[i] = p32[i];
        return result;
    }

    /// <summary>Replaces the level-0 pixels from float colours (clamped to 0..1, rounded to bytes).</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckCount(colors.Length, Width * Height, nameof(colors));
        var p32 = new Color32[colors.Length];
        for (int i = 0; i < colors.Length; i++) p32[i] = (Color32)colors[i];
        SetPixels32(p32);
    }

    /// <summary>Reads one pixel; coordinates outside the texture follow <see cref="Texture.WrapMode"/>.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Reads one pixel as RGBA32; coordinates outside the texture follow <see cref="Texture.WrapMode"/>.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        x = Wrap(x, Width);
        y = Wrap(y, Height);
        Span<Color32> one = stackalloc Color32[2];
        if (Format == TextureFormat.YUY2)
        {
            int pairX = x & ~1, rowSize = Format.RowSize(Width);
            PixelConverter.ToRgba32(_data.AsSpan(y * rowSize + pairX * 2, 4), Format, 2, 1, one);
            return one[x & 1];
        }
        int bpp = Format.BytesPerPixel();
        PixelConverter.ToRgba32(_data.AsSpan((y * Width + x) * bpp, bpp), Format, 1, 1, one);
        return one[0];
    }

    /// <summary>Writes one pixel; coordinates must lie inside the texture.</summary>
    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, (Color32)color);

    /// <summary>Writes one RGBA32 pixel; coordinates must lie inside the texture.</summary>
    public void SetPixel32(int x, int y, Color32 color)
    {
        CheckBlock(x, y, 1, 1);
        if (Format == TextureFormat.YUY2)
        {
            // The pair shares its chroma, so the neighbour is re-encoded with it.
            int pairX = x & ~1, rowSize = Format.RowSize(Width);
            var pair = _data.AsSpan(y * rowSize + pairX * 2, 4);
            Span<Color32> two = stackalloc Color32[2];
            PixelConverter.ToRgba32(pair, Format, 2, 1, two);
            two[x & 1] = color;
            if (pairX + 1 >= Width) two[1] = color;
            PixelConverter.FromRgba32(two, Format, 2, 1, pair);
            return;
        }
        int bpp = Format.BytesPerPixel();
        PixelConverter.FromRgba32(MemoryMarshal.CreateReadOnlySpan(ref color, 1), Format, 1, 1, _data.AsSpan((y * Width + x) * bpp, bpp));
    }

    /// <summary>
    /// Reads a rectangle of <paramref name="graphics"/>' active render target, counted from its bottom-left, into
    /// this texture at (<paramref name="destX"/>, <paramref name="destY"/>); see <see cref="Graphics.ReadPixels"/>.
    /// </summary>
    public void ReadPixels(Graphics graphics, Rect source, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        graphics.ReadPixels(this, source, destX, destY);
    }

    /// <summary>Samples with bilinear filtering at texture coordinates (0,0) = bottom-left, (1,1) = top-right.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var bottom = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(bottom, top, ty);
    }

    private int Wrap(int v, int size) => WrapMode switch
    {
        TextureWrapMode.Clamp => Math.Clamp(v, 0, size - 1),
        TextureWrapMode.Mirror => MirrorIndex(v, size),
        _ => ((v % size) + size) % size,
    };

    private static int MirrorIndex(int v, int size)
    {
        int period = size * 2, m = ((v % period) + period) % period;
        return m < size ? m : period - 1 - m;
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (w < 0 || h < 0 || x < 0 || y < 0 || x + w > Width || y + h > Height)
            throw new ArgumentOutOfRangeException(nameof(x),
                $"Block ({x}, {y}, {w}x{h}) does not lie inside texture '{Name}' of {Width}x{Height}.");
    }

    private void CheckCount(int actual, int expected, string paramName)
    {
        if (actual != expected)
            throw new ArgumentException(
                $"Texture '{Name}' of {Width}x{Height} needs {expected} pixels, got {actual}.", paramName);
    }
}
