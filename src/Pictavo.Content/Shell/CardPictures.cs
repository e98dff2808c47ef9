using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Shell;

/// <summary>The menu cards' pictures, drawn in code: a vertical gradient with a motif of the project.</summary>
/// <remarks>The pixels are drawn once per process and shared, as a file would be; each engine makes its own textures.</remarks>
public static class CardPictures
{
    public const int Width = 320, Height = 180;

    private static readonly Dictionary<Project, Lazy<Color32[]>> Drawn =
        Projects.All.ToDictionary(p => p, p => new Lazy<Color32[]>(() => Draw(p)));

    /// <summary>Draws every project's picture on worker threads, unless drawn already; any thread may call it.</summary>
    public static void Prepare() => Parallel.ForEach(Drawn.Values, d => _ = d.Value);

    internal static Texture2D Make(Project project)
    {
        var pixels = Drawn.TryGetValue(project, out var drawn) ? drawn.Value : Draw(project);
        var texture = new Texture2D(Width, Height) { Name = "Card " + project.SceneName };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static Color32[] Draw(Project project)
    {
        var pixels = new Color32[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            float t = y / (float)(Height - 1);
            var row = Mix(project.CardBottom, project.CardTop, t);
            for (int x = 0; x < Width; x++)
            {
                var c = row;
                float m = Motif(project.Motif, x, y);
                if (m > 0) c = Mix(c, Color.White, m * 0.8f);
                pixels[x + y * Width] = (Color32)c;
            }
        }
        return pixels;
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    // Coverage 0..1 of the motif at a pixel (row 0 is the bottom).
    private static float Motif(int motif, int x, int y)
    {
        var p = new Vector2(x, y);
        var centre = new Vector2(Width / 2f, Height / 2f);
        switch (motif)
        {
            case 0: // a page with a crayon stroke
            {
                bool page = x > 110 && x < 210 && y > 30 && y < 150;
                float stroke = Ring(p, new Vector2(160, 90), 28, 5);
                return page ? MathF.Max(0.35f, stroke) : 0;
            }
            case 1: // three cards with note heads
                for (int i = 0; i < 3; i++)
                {
                    var c = new Vector2(100 + i * 60, 90 + (i == 1 ? 12 : 0));
                    if (Disc(p, c + new Vector2(0, -18), 11) > 0) return 1;
                    if (MathF.Abs(x - (c.X + 10)) < 2.5f && y > c.Y - 18 && y < c.Y + 26) return 1;
                }
                return 0;
            case 2: // a framed face
            {
                bool frame = x > 100 && x < 220 && y > 25 && y < 155 && !(x > 110 && x < 210 && y > 35 && y < 145);
                return frame ? 1 : MathF.Max(Ring(p, centre, 34, 3), MathF.Max(Disc(p, centre + new Vector2(-12, 10), 5), Disc(p, centre + new Vector2(12, 10), 5)));
            }
            case 3: // a planet with its ring and stars
                return MathF.Max(Disc(p, centre, 34) * 0.9f, MathF.Max(Ellipse(p, centre, 70, 14, 3), Star(x, y)));
            default: // a present with a bow
            {
                bool box = x > 115 && x < 205 && y > 30 && y < 110;
                bool ribbon = box && (MathF.Abs(x - 160) < 7 || MathF.Abs(y - 70) < 7);
                float bow = MathF.Max(Ring(p, new Vector2(146, 124), 13, 4), Ring(p, new Vector2(174, 124), 13, 4));
                return ribbon ? 1 : box ? 0.45f : bow;
            }
        }
    }

    private static float Disc(Vector2 p, Vector2 c, float r) => Math.Clamp(r - Vector2.Distance(p, c) + 0.5f, 0, 1);

    private static float Ring(Vector2 p, Vector2 c, float r, float w) => Math.Clamp(w / 2 - MathF.Abs(Vector2.Distance(p, c) - r) + 0.5f, 0, 1);

    private static float Ellipse(Vector2 p, Vector2 c, float rx, float ry, float w)
    {
        var d = (p - c) / new Vector2(rx, ry);
        float e = MathF.Abs(d.Length() - 1) * MathF.Min(rx, ry);
        return p.Y < c.Y - 4 || MathF.Abs(p.X - c.X) > 36 ? Math.Clamp(w / 2 - e + 0.5f, 0, 1) : 0;
    }

    private static float Star(int x, int y) => ((x * 7919 + y * 104729) % 997) == 0 ? 1 : 0;
}
