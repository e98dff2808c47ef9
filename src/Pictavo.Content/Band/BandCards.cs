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

    /// <summary>Raise when the drawing changes (the build's own hash is part of the inputs as well).</summary>
    public const int GeneratorVersion = 1;

    /// <summary>A new copy of the card's picture, read from the content cache when there is one, else drawn.</summary>
    public static Color32[] Picture(int card) => Picture(card, ContentCache.Shared);

    internal static Color32[] Picture(int card, ContentCache? cache)
    {
        string name = Names[card];
        if (cache == null) return Draw(card);
        ulong inputs = ContentCache.Hash(ContentCache.BuildOf(typeof(BandCards)), name, Size.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return cache.GetOrBake("band/card-" + name.ToLowerInvariant(), GeneratorVersion, inputs, () => Draw(card),
            static (v, w) => w.WriteArray<Color32>(v), static r => r.ReadArray<Color32>(Size * Size));
    }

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
