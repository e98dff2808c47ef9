using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

/// <summary>
/// A printed line-art page that the visitor colours before showing it to the camera. Page positions
/// are (U, V) in 0..1 from the page's top-left corner; <see cref="Pixels"/> are in engine order
/// (row 0 is the bottom row).
/// </summary>
/// <remarks>
/// Colour is laid like crayon on paper: it multiplies the original line art, so lines stay dark
/// under any colour. Main thread only. Every change bumps <see cref="Version"/>.
/// Black-and-white line art is kept at one bit per pixel, and the coloured pixels are made on first
/// use: an uncoloured page nobody looked at closely costs a thirty-second of its pixels.
/// </remarks>
public sealed partial class PaintablePage : IFeedPicture
{
    /// <summary>Pixels darker than this (0..255 luminance) in the original line art are lines.</summary>
    public const int LineThreshold = 128;

    // Exactly one of the two holds the original line art: bits (set = white) when it is black and white.
    private readonly Color32[]? _lineArt;
    private readonly byte[]? _whiteBits;
    private Color32[]? _pixels;

    public PaintablePage(int width, int height, Color32[] lineArt)
    {
        CheckSize(width, height);
        ArgumentNullException.ThrowIfNull(lineArt);
        if (lineArt.Length != width * height)
            throw new ArgumentException($"A {width} x {height} page needs {width * height} pixels, got {lineArt.Length}.", nameof(lineArt));
        Width = width;
        Height = height;
        _whiteBits = TwoToneBits(lineArt);
        if (_whiteBits == null) _lineArt = (Color32[])lineArt.Clone();
    }

    private PaintablePage(int width, int height, byte[] whiteBits)
    {
        Width = width;
        Height = height;
        _whiteBits = whiteBits;
    }

    /// <summary>
    /// A page of black line art on white paper given at one bit per pixel, engine order, bit <c>i &amp; 7</c> of
    /// byte <c>i &gt;&gt; 3</c> set where pixel i is white.
    /// </summary>
    public static PaintablePage FromWhiteBits(int width, int height, ReadOnlySpan<byte> whiteBits)
    {
        CheckSize(width, height);
        if (whiteBits.Length != BitCount(width, height))
            throw new ArgumentException($"A {width} x {height} page needs {BitCount(width, height)} bytes of bits, got {whiteBits.Length}.", nameof(whiteBits));
        return new PaintablePage(width, height, whiteBits.ToArray());
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The page as it looks now; made from the line art on first use.</summary>
    public Color32[] Pixels => _pixels ??= LineArtPixels();

    public long Version { get; private set; }

    /// <summary>Whether the page still shows its bare line art and its pixels were never asked for.</summary>
    internal bool IsPristineTwoTone => _pixels == null && _whiteBits != null;

    /// <summary>Whether line-art pixel i is white paper; only for black-and-white line art.</summary>
    internal bool IsWhite(int i) => (_whiteBits![i >> 3] & (1 << (i & 7))) != 0;

    /// <summary>Brush radius in page pixels.</summary>
    public float BrushRadius(BrushSize size)
    {
        int side = Math.Min(Width, Height);
        return size == BrushSize.Small ? MathF.Max(1f, side * 0.006f) : MathF.Max(2f, side * 0.02f);
    }

    /// <summary>True when the original line art has a line at this page position.</summary>
    public bool IsLine(Vector2 uv) => ToPixel(uv) is { } p && IsLinePixel(p.X + p.Y * Width);

    /// <summary>Colours a round-tipped stroke from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Stroke(Vector2 from, Vector2 to, Color32 color, BrushSize size) =>
        Capsule(from, to, BrushRadius(size), i => Tint(i, color));

    /// <summary>Restores the original line art under a stroke.</summary>
    public void Erase(Vector2 from, Vector2 to, BrushSize size) =>
        Capsule(from, to, BrushRadius(size), LineArtAt);

    /// <summary>Back to the bare line art.</summary>
    public void Clear()
    {
        if (_pixels != null) CopyLineArtTo(_pixels);
        Version++;
    }

    /// <summary>
    /// Colours the region of the original line art around <paramref name="at"/>: the connected
    /// non-line pixels. Returns false (and changes nothing) on a line or off the page.
    /// </summary>
    public bool Fill(Vector2 at, Color32 color)
    {
        if (ToPixel(at) is not { } p) return false;
        int seed = p.X + p.Y * Width;
        if (IsLinePixel(seed)) return false;
        FloodFill(seed, color);
        Version++;
        return true;
    }

    private Color32 LineArtAt(int i) => _lineArt != null ? _lineArt[i] : IsWhite(i) ? Color32.White : Color32.Black;

    private Color32 Tint(int i, Color32 color)
    {
        if (_lineArt == null)
            return IsWhite(i) ? new Color32(color.R, color.G, color.B) : new Color32(0, 0, 0);
        var paper = _lineArt[i];
        return new Color32((byte)((color.R * paper.R + 127) / 255), (byte)((color.G * paper.G + 127) / 255), (byte)((color.B * paper.B + 127) / 255));
    }

    private bool IsLinePixel(int i)
    {
        if (_lineArt == null) return !IsWhite(i);
        var c = _lineArt[i];
        return (c.R * 299 + c.G * 587 + c.B * 114) / 1000 < LineThreshold;
    }

    private Color32[] LineArtPixels()
    {
        var pixels = new Color32[Width * Height];
        CopyLineArtTo(pixels);
        return pixels;
    }

    private void CopyLineArtTo(Color32[] pixels)
    {
        if (_lineArt != null)
        {
            _lineArt.CopyTo(pixels, 0);
            return;
        }
        for (int i = 0; i < pixels.Length; i++) pixels[i] = IsWhite(i) ? Color32.White : Color32.Black;
    }

    private static byte[]? TwoToneBits(Color32[] pixels)
    {
        var bits = new byte[BitCount(pixels.Length, 1)];
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            if (c.Equals(Color32.White)) bits[i >> 3] |= (byte)(1 << (i & 7));
            else if (!c.Equals(Color32.Black)) return null;
        }
        return bits;
    }

    private static int BitCount(int width, int height) => (int)(((long)width * height + 7) / 8);

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Page size must be positive.");
    }

    private (int X, int Y)? ToPixel(Vector2 uv)
    {
        if (!(uv.X >= 0 && uv.X <= 1 && uv.Y >= 0 && uv.Y <= 1)) return null;
        return (Math.Min((int)(uv.X * Width), Width - 1), Math.Min((int)((1 - uv.Y) * Height), Height - 1));
    }

    private Vector2 ToPagePoint(Vector2 uv) => new(uv.X * Width, (1 - uv.Y) * Height);

    // Every pixel whose centre lies within radius of the segment: the union of round stamps along it,
    // so a fast stroke leaves no gaps.
    private void Capsule(Vector2 fromUv, Vector2 toUv, float radius, Func<int, Color32> paint)
    {
        Vector2 a = ToPagePoint(fromUv), b = ToPagePoint(toUv), ab = b - a;
        float len2 = ab.LengthSquared(), r2 = radius * radius;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - radius)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + radius));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - radius)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + radius));
        bool changed = false;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
                if (Vector2.DistanceSquared(a + ab * t, p) > r2) continue;
                int i = x + y * Width;
                Pixels[i] = paint(i);
                changed = true;
            }
        }
        if (changed) Version++;
    }
}
