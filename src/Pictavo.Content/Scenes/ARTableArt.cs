using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.Content.Scenes;

/// <summary>
/// The printed pictures of the table demo, generated once per run: a line-art page (a house under a sun,
/// every part a closed region for the bucket) and a colourful pattern card.
/// </summary>
internal static class ARTableArt
{
    public const int PageWidth = 420, PageHeight = 594, CardSize = 256;

    private const float LineHalfWidth = 2.2f;

    private static readonly Lazy<Color32[]> PageArt = new(DrawPage);
    private static readonly Lazy<Color32[]> CardArt = new(DrawCard);

    /// <summary>A fresh copy of the page's line art (engine order), black lines on white paper.</summary>
    public static Color32[] Page() => (Color32[])PageArt.Value.Clone();

    public static Color32[] Card() => (Color32[])CardArt.Value.Clone();

    /// <summary>Page positions (from the top-left, 0..1) inside regions of the art, for checks and demos.</summary>
    public static Vector2 HouseWallUv => new(0.6f, 0.68f);
    public static Vector2 SunUv => new(0.76f, 0.2f);
    public static Vector2 SkyUv => new(0.2f, 0.12f);

    private static Color32[] DrawPage()
    {
        // Shapes in page pixels from the top-left.
        var segments = new List<(Vector2 A, Vector2 B)>();
        void Box(float x0, float y0, float x1, float y1)
        {
            segments.Add((new(x0, y0), new(x1, y0)));
            segments.Add((new(x1, y0), new(x1, y1)));
            segments.Add((new(x1, y1), new(x0, y1)));
            segments.Add((new(x0, y1), new(x0, y0)));
        }
        Box(14, 14, PageWidth - 14, PageHeight - 14);
        segments.Add((new(14, 470), new(PageWidth - 14, 470)));          // the ground
        Box(90, 300, 270, 470);                                          // the house's walls
        segments.Add((new(70, 300), new(180, 200)));                     // the roof
        segments.Add((new(180, 200), new(290, 300)));
        segments.Add((new(70, 300), new(290, 300)));
        Box(155, 390, 205, 470);                                         // the door
        Box(110, 330, 150, 370);                                         // a window with its cross
        segments.Add((new(130, 330), new(130, 370)));
        segments.Add((new(110, 350), new(150, 350)));
        Box(220, 330, 255, 365);
        var sun = new Vector2(320, 120);
        const float sunRadius = 42;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            segments.Add((sun + dir * (sunRadius + 10), sun + dir * (sunRadius + 30)));
        }

        var pixels = new Color32[PageWidth * PageHeight];
        for (int y = 0; y < PageHeight; y++)
        {
            for (int x = 0; x < PageWidth; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = MathF.Abs(Vector2.Distance(p, sun) - sunRadius);
                foreach (var (a, b) in segments) d = MathF.Min(d, DistanceToSegment(p, a, b));
                // A soft edge reads as printed ink; the core stays well under the line threshold.
                byte ink = (byte)Math.Clamp((d - LineHalfWidth) * 255f + 20f, 20f, 250f);
                pixels[x + (PageHeight - 1 - y) * PageWidth] = new Color32(ink, ink, ink);
            }
        }
        return pixels;
    }

    private static Color32[] DrawCard()
    {
        var pixels = new Color32[CardSize * CardSize];
        var centre = new Vector2(CardSize / 2f);
        for (int y = 0; y < CardSize; y++)
        {
            for (int x = 0; x < CardSize; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - centre;
                float ring = p.Length() / 18f;
                float angle = MathF.Atan2(p.Y, p.X);
                bool checker = ((x / 32) + (y / 32)) % 2 == 0;
                float hue = ((angle / (2 * MathF.PI)) + 1f + (checker ? 0.1f : 0f)) % 1f;
                float value = ((int)ring % 2 == 0) ? 0.95f : 0.55f;
                var c = Color.FromHsv(hue * 360f, 0.75f, value);
                // A dark border frames the card on the table.
                if (x < 10 || y < 10 || x >= CardSize - 10 || y >= CardSize - 10) c = new Color(0.1f, 0.1f, 0.14f, 1f);
                pixels[x + y * CardSize] = (Color32)c;
            }
        }
        return pixels;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
