using System.Numerics;
using Pictavo.Content.Coloring;
using Pictavo.Engine;

namespace Pictavo.Content.Band;

/// <summary>
/// The five printed cards: each a coloured frame around its own pattern, the instrument drawn in the middle and its
/// name printed along the bottom. Pictures are in engine order (row 0 at the bottom).
/// </summary>
internal static class BandCards
{
    public const int Size = 256;
    public const float PhysicalSize = 0.12f;

    public static readonly string[] Names = ["Drums", "Bass", "Keys", "Voice", "Shaker"];

    private static readonly Color[] Hues =
    [
        Color.FromHsv(8, 0.8f, 0.9f), Color.FromHsv(215, 0.75f, 0.85f), Color.FromHsv(130, 0.7f, 0.75f),
        Color.FromHsv(290, 0.6f, 0.85f), Color.FromHsv(45, 0.85f, 0.95f),
    ];

    public static Color ColourOf(int card) => Hues[card];

    /// <summary>Raise when the drawing or the way it is kept changes (the build's own hash is part of the inputs as well).</summary>
    public const int GeneratorVersion = 2;

    /// <summary>A new copy of the card's picture, read from the content cache when there is one, else drawn.</summary>
    public static Color32[] Picture(int card) => Picture(card, ContentCache.Shared);

    // A card is printed in a handful of colours: it is kept as a palette and one byte per pixel, a quarter of the pixels'
    // size, so reading it back (and checking it) takes a quarter of the time.
    internal static Color32[] Picture(int card, ContentCache? cache)
    {
        string name = Names[card];
        if (cache == null) return Draw(card);
        ulong inputs = ContentCache.Hash(ContentCache.BuildOf(typeof(BandCards)), name, Size.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return cache.GetOrBake("band/card-" + name.ToLowerInvariant(), GeneratorVersion, inputs, () => Draw(card), WriteIndexed, ReadIndexed);
    }

    private static void WriteIndexed(Color32[] pixels, BinaryWriter writer)
    {
        var palette = new List<uint>();
        var indices = new byte[pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            uint packed = Pack(pixels[i]);
            int at = palette.IndexOf(packed);
            if (at < 0)
            {
                if (palette.Count == 256) throw new InvalidOperationException("A card picture has more than 256 colours.");
                at = palette.Count;
                palette.Add(packed);
            }
            indices[i] = (byte)at;
        }
        writer.WriteArray<uint>(palette.ToArray());
        writer.WriteArray<byte>(indices);
    }

    private static Color32[] ReadIndexed(BinaryReader reader)
    {
        uint[] palette = reader.ReadArray<uint>(256);
        byte[] indices = reader.ReadArray<byte>(Size * Size);
        if (indices.Length != Size * Size) throw new InvalidDataException($"A card picture of {indices.Length} pixels, not {Size * Size}.");
        var colours = new Color32[palette.Length];
        for (int i = 0; i < palette.Length; i++) colours[i] = Unpack(palette[i]);
        var pixels = new Color32[indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            int at = indices[i];
            if (at >= colours.Length) throw new InvalidDataException($"Pixel {i} names colour {at} of {colours.Length}.");
            pixels[i] = colours[at];
        }
        return pixels;
    }

    private static uint Pack(Color32 c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    private static Color32 Unpack(uint v) => new((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));

    internal static Color32[] Draw(int card)
    {
        var hue = Hues[card];
        var pixels = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            // From the top-left, so the drawing reads as it is printed.
            Color c = Pattern(card, x, y, hue);
            if (x < 14 || y < 14 || x >= Size - 14 || y >= Size - 14) c = hue * 0.55f;
            else if (x < 18 || y < 18 || x >= Size - 18 || y >= Size - 18) c = Color.White;
            float icon = Icon(card, new Vector2(x - Size / 2f, y - Size / 2f + 14));
            if (icon < 0) c = new Color(0.08f, 0.08f, 0.1f);
            else if (icon < 5) c = Color.White;
            Set(pixels, x, y, c);
        }
        string name = Names[card].ToUpperInvariant();
        int scale = 4;
        int left = (Size - BitmapFont.MeasureWidth(name, scale)) / 2;
        int top = Size - 30 - 7 * scale;
        BitmapFont.Draw(name, scale, (x, y) => Set(pixels, left + x, top + y, new Color(0.05f, 0.05f, 0.08f)));
        return pixels;
    }

    private static void Set(Color32[] pixels, int x, int y, Color c)
    {
        if ((uint)x >= Size || (uint)y >= Size) return;
        pixels[x + (Size - 1 - y) * Size] = (Color32)c;
    }

    private static Color Pattern(int card, int x, int y, Color hue)
    {
        bool light = card switch
        {
            0 => ((x / 24) + (y / 24)) % 2 == 0,
            1 => (x + y) / 20 % 2 == 0,
            2 => x / 16 % 2 == 0,
            3 => (int)(Vector2.Distance(new(x, y), new(Size / 2f)) / 14) % 2 == 0,
            _ => (x / 12 + y / 36) % 3 == 0,
        };
        return light ? hue * 0.35f + Color.White * 0.65f : hue * 0.85f + Color.White * 0.15f;
    }

    /// <summary>Signed distance (pixels) to the instrument's silhouette, negative inside.</summary>
    private static float Icon(int card, Vector2 p)
    {
        switch (card)
        {
            case 0:
                return Math.Min(Box(p - new Vector2(0, 10), new Vector2(52, 30)), Box(p - new Vector2(0, -30), new Vector2(40, 6)));
            case 1:
                return Math.Min(Math.Min(Circle(p - new Vector2(0, 28), 34), Circle(p - new Vector2(0, -8), 26)), Box(p - new Vector2(0, -50), new Vector2(6, 40)));
            case 2:
            {
                float body = Box(p, new Vector2(70, 26));
                bool key = ((int)(p.X + 70) / 14) % 2 == 1 && p.Y < 0;
                return key ? 2 : body;
            }
            case 3:
                return Math.Min(Circle(p - new Vector2(0, -30), 24), Box(p - new Vector2(0, 30), new Vector2(8, 40)));
            default:
                return Math.Min(Circle(p - new Vector2(0, -14), 32), Box(p - new Vector2(0, 36), new Vector2(7, 26)));
        }
    }

    private static float Circle(Vector2 p, float r) => p.Length() - r;

    private static float Box(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + Math.Min(Math.Max(d.X, d.Y), 0);
    }
}
