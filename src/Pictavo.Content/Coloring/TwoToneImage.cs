using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Coloring;

/// <summary>
/// A black-and-white picture at one bit per pixel (set = white), rows in the engine's order: a printed page costs
/// 185 KB this way instead of 6 MB as a texture.
/// </summary>
public sealed class TwoToneImage
{
    private readonly byte[] _bits;

    internal TwoToneImage(string name, int width, int height, byte[] bits)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (bits.Length != ByteCount(width, height))
            throw new ArgumentException($"A {width} x {height} picture needs {ByteCount(width, height)} bytes of bits, got {bits.Length}.", nameof(bits));
        Name = name;
        Width = width;
        Height = height;
        _bits = bits;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    internal ReadOnlySpan<byte> Bits => _bits;

    internal static int ByteCount(int width, int height) => (width * height + 7) / 8;

    /// <summary>The picture of <paramref name="pixels"/>, which must all be black or white.</summary>
    public static TwoToneImage From(string name, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != width * height)
            throw new ArgumentException($"A {width} x {height} picture needs {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        var bits = new byte[ByteCount(width, height)];
        for (int i = 0; i < pixels.Length; i++)
        {
            if (pixels[i].Equals(Color32.White)) bits[i >> 3] |= (byte)(1 << (i & 7));
            else if (!pixels[i].Equals(Color32.Black))
                throw new ArgumentException($"Pixel {i} of '{name}' is {pixels[i]}, neither black nor white.", nameof(pixels));
        }
        return new TwoToneImage(name, width, height, bits);
    }

    /// <summary>A new array of the pixels.</summary>
    public Color32[] Pixels()
    {
        var pixels = new Color32[Width * Height];
        CopyPixelsTo(pixels);
        return pixels;
    }

    /// <summary>Writes the pixels into the first Width x Height elements of <paramref name="pixels"/>.</summary>
    public void CopyPixelsTo(Span<Color32> pixels)
    {
        int count = Width * Height;
        if (pixels.Length < count) throw new ArgumentException($"'{Name}' needs room for {count} pixels, got {pixels.Length}.", nameof(pixels));
        for (int i = 0; i < count; i++) pixels[i] = IsWhite(i) ? Color32.White : Color32.Black;
    }

    /// <summary>A new RGBA32 texture of the picture, filled row by row.</summary>
    public Texture2D ToTexture()
    {
        var texture = new Texture2D(Width, Height) { Name = Name };
        var row = new Color32[Width];
        for (int y = 0, i = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++, i++) row[x] = IsWhite(i) ? Color32.White : Color32.Black;
            texture.SetPixels32(0, y, Width, 1, row);
        }
        texture.Apply(false);
        return texture;
    }

    private bool IsWhite(int i) => (_bits[i >> 3] & (1 << (i & 7))) != 0;
}
