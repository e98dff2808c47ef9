using System.Numerics;
using Pictavo.Engine;
using static Pictavo.App.Guide.GameManager;

namespace Pictavo.Content.Guide;

/// <summary>The guide's flat art: placards, door teasers, icons, the hand and the stars, all drawn here.</summary>
internal static class GuideArt
{
    /// <summary>A5 portrait, in metres.</summary>
    public const float PlacardWidth = 0.148f, PlacardHeight = 0.21f;
    public const int PlacardPixelsWide = 296, PlacardPixelsHigh = 420;

    public static readonly Color32 Paper = new(244, 236, 220), Ink = new(52, 40, 34);
    private static readonly Color32[] Strata = [new(139, 94, 60), new(181, 132, 84), new(210, 170, 112), new(120, 86, 70), new(160, 112, 80)];
    private static readonly Color32 Crystal = new(150, 120, 210), CrystalLight = new(205, 190, 245);

    public static readonly string[] Titles = ["SOLAR SYSTEM", "MARS ROVER", "MARS LANDER", "TARDIGRADE", "ZORBIT"];

    /// <summary>The printed placard of an exhibit: its picture, its title, a frame of rock strata with crystals.</summary>
    public static Picture Placard(Collectible c)
    {
        var p = new Picture(PlacardPixelsWide, PlacardPixelsHigh).Fill(Paper);
        StrataFrame(p, 22);
        var window = (X: 40f, Y: 40f, W: p.Width - 80f, H: 250f);
        p.Rect(window.X, window.Y, window.W, window.H, Backdrop(c));
        Exhibit(p, c, window.X + window.W / 2, window.Y + window.H / 2, window.W * 0.42f);
        p.Rect(40, 304, p.Width - 80, 3, Ink);
        p.Title(Titles[(int)c], p.Width / 2f, 322, Titles[(int)c].Length > 10 ? 3 : 4, Ink);
        // A row of numbered dots tells the visitor which of the five this is.
        for (int i = 0; i < 5; i++) p.Circle(p.Width / 2f + (i - 2) * 22, 372, i == (int)c ? 7 : 4, i == (int)c ? Ink : new Color32(150, 130, 110));
        return p;
    }

    /// <summary>The picture on the doors before they open: the exhibit glimpsed through a round window.</summary>
    public static Picture DoorTeaser(Collectible c)
    {
        var p = new Picture(128, 256).Fill(new Color32(112, 72, 44));
        for (int y = 0; y < p.Height; y += 16) p.Rect(0, y, p.Width, 2, new Color32(92, 58, 36));
        p.Circle(64, 96, 50, new Color32(205, 170, 90));
        p.Circle(64, 96, 44, Backdrop(c));
        Exhibit(p, c, 64, 96, 34);
        p.Rect(14, 170, 100, 64, new Color32(96, 62, 38));
        p.Rect(20, 176, 88, 52, new Color32(126, 84, 52));
        return p;
    }

    /// <summary>A menu icon: the exhibit on a disc; the locked look is the animator's (grey tint, padlock).</summary>
    public static Picture Icon(Collectible c)
    {
        var p = new Picture(96, 96).Fill(Color32.Clear);
        p.Circle(48, 48, 46, new Color32(255, 255, 255));
        p.Circle(48, 48, 42, Backdrop(c));
        Exhibit(p, c, 48, 48, 30);
        return p;
    }

    public static Picture Padlock()
    {
        var p = new Picture(48, 48).Fill(Color32.Clear);
        p.Ring(24, 20, 13, 5, new Color32(60, 60, 66));
        p.Rect(8, 20, 32, 24, new Color32(60, 60, 66));
        p.Rect(11, 23, 26, 18, new Color32(235, 190, 60));
        p.Circle(24, 30, 3, new Color32(60, 60, 66));
        p.Rect(23, 30, 2, 7, new Color32(60, 60, 66));
        return p;
    }

    /// <summary>A pointing hand, finger down, for the invitation to touch the door.</summary>
    public static Picture Hand()
    {
        var p = new Picture(64, 96).Fill(Color32.Clear);
        var skin = new Color32(255, 214, 170);
        var line = new Color32(90, 60, 40);
        p.Rect(23, 44, 16, 48, line);
        p.Rect(25, 46, 12, 48, skin);
        p.Ellipse(32, 30, 24, 22, line);
        p.Ellipse(32, 30, 21, 19, skin);
        p.Circle(31, 90, 8, skin);
        return p;
    }

    /// <summary>The inside of the solar system's dome: a night sky with stars of a few sizes.</summary>
    public static Picture Stars()
    {
        var p = new Picture(256, 128).Fill(new Color32(12, 14, 40));
        var rng = new Random(7);
        for (int i = 0; i < 260; i++)
        {
            float x = rng.Next(p.Width), y = rng.Next(p.Height);
            byte b = (byte)rng.Next(150, 256);
            if (rng.Next(12) == 0) p.Circle(x, y, 1.6f, new Color32(b, b, 255));
            else p.Set((int)x, (int)y, new Color32(b, b, b));
        }
        return p;
    }

    /// <summary>A backdrop of the mascot's photo wall: one of three scenes.</summary>
    public static Picture Backdrop(int n)
    {
        var p = new Picture(192, 128);
        switch (n)
        {
            case 0:
                p.Fill(new Color32(20, 24, 60));
                var rng = new Random(3);
                for (int i = 0; i < 80; i++) p.Set(rng.Next(192), rng.Next(128), Color32.White);
                p.Circle(150, 36, 20, new Color32(230, 120, 70));
                break;
            case 1:
                p.Fill(new Color32(230, 140, 90));
                p.Rect(0, 90, 192, 38, new Color32(170, 80, 50));
                p.Triangle(new(20, 90), new(70, 40), new(120, 90), new Color32(150, 70, 45));
                break;
            default:
                p.Fill(new Color32(120, 190, 230));
                p.Rect(0, 96, 192, 32, new Color32(80, 160, 80));
                p.Triangle(new(90, 96), new(130, 30), new(170, 96), new Color32(110, 90, 80));
                p.Triangle(new(118, 50), new(130, 30), new(142, 50), Color32.White);
                break;
        }
        return p;
    }

    /// <summary>The mascot's imprint board: a title band and lines standing for the credits.</summary>
    public static Picture Imprint()
    {
        var p = new Picture(128, 160).Fill(new Color32(250, 246, 236));
        p.Rect(0, 0, 128, 26, new Color32(60, 150, 90));
        p.Title("ZORBIT", 64, 6, 2, Color32.White);
        for (int i = 0; i < 9; i++) p.Rect(12, 40 + i * 12, 104 - (i * 17 % 40), 4, new Color32(120, 120, 120));
        return p;
    }

    public static Color32 Backdrop(Collectible c) => c switch
    {
        Collectible.SolarSystem => new Color32(18, 22, 58),
        Collectible.MarsRover => new Color32(232, 150, 110),
        Collectible.MarsLander => new Color32(250, 190, 140),
        Collectible.Tardigarde => new Color32(140, 200, 160),
        _ => new Color32(170, 210, 250),
    };

    /// <summary>The exhibit itself, flat, centred on (cx, cy) within radius r.</summary>
    public static void Exhibit(Picture p, Collectible c, float cx, float cy, float r)
    {
        switch (c)
        {
            case Collectible.SolarSystem:
                p.Circle(cx - r * 0.85f, cy, r * 0.45f, new Color32(255, 200, 40));
                Color32[] planets = [new(170, 160, 150), new(230, 190, 120), new(70, 130, 220), new(210, 90, 60), new(220, 180, 140), new(230, 210, 150), new(150, 210, 230), new(80, 110, 220)];
                for (int i = 0; i < 8; i++)
                {
                    float x = cx - r * 0.3f + i * r * 0.17f, y = cy + (i % 2 == 0 ? -1 : 1) * r * 0.08f;
                    float size = r * (i is 4 or 5 ? 0.09f : 0.055f);
                    p.Circle(x, y, size, planets[i]);
                    if (i == 5) p.Line(new(x - size * 1.8f, y + size * 0.4f), new(x + size * 1.8f, y - size * 0.4f), 2, new Color32(240, 225, 180));
                }
                break;
            case Collectible.MarsRover:
                p.Rect(cx - r, cy + r * 0.55f, 2 * r, r * 0.45f, new Color32(190, 95, 60));
                p.Rect(cx - r * 0.7f, cy - r * 0.05f, r * 1.4f, r * 0.35f, new Color32(235, 235, 240));
                for (int i = 0; i < 3; i++) p.Circle(cx - r * 0.55f + i * r * 0.55f, cy + r * 0.45f, r * 0.16f, new Color32(50, 50, 55));
                p.Rect(cx + r * 0.35f, cy - r * 0.6f, r * 0.08f, r * 0.6f, new Color32(90, 90, 95));
                p.Rect(cx + r * 0.25f, cy - r * 0.72f, r * 0.3f, r * 0.16f, new Color32(60, 60, 70));
                break;
            case Collectible.MarsLander:
                p.Rect(cx - r, cy + r * 0.6f, 2 * r, r * 0.4f, new Color32(200, 110, 70));
                p.Line(new(cx - r * 0.3f, cy + r * 0.1f), new(cx - r * 0.55f, cy + r * 0.6f), 3, new Color32(90, 90, 95));
                p.Line(new(cx + r * 0.3f, cy + r * 0.1f), new(cx + r * 0.55f, cy + r * 0.6f), 3, new Color32(90, 90, 95));
                p.Rect(cx - r * 0.4f, cy - r * 0.15f, r * 0.8f, r * 0.3f, new Color32(220, 200, 120));
                p.Circle(cx - r * 0.8f, cy - r * 0.05f, r * 0.25f, new Color32(60, 80, 150));
                p.Circle(cx + r * 0.8f, cy - r * 0.05f, r * 0.25f, new Color32(60, 80, 150));
                p.Line(new(cx, cy - r * 0.15f), new(cx, cy - r * 0.6f), 2, new Color32(90, 90, 95));
                p.Circle(cx, cy - r * 0.62f, r * 0.1f, new Color32(240, 240, 240));
                break;
            case Collectible.Tardigarde:
                var body = new Color32(220, 190, 150);
                for (int i = 0; i < 4; i++)
                {
                    float x = cx - r * 0.6f + i * r * 0.4f;
                    p.Ellipse(x, cy + r * 0.35f, r * 0.1f, r * 0.18f, new Color32(190, 155, 120));
                }
                p.Ellipse(cx, cy, r * 0.85f, r * 0.42f, body);
                for (int i = 0; i < 4; i++) p.Ellipse(cx - r * 0.45f + i * r * 0.3f, cy - r * 0.05f, r * 0.02f, r * 0.3f, new Color32(200, 168, 130));
                p.Circle(cx + r * 0.72f, cy - r * 0.05f, r * 0.28f, body);
                p.Circle(cx + r * 0.82f, cy - r * 0.12f, r * 0.05f, Ink);
                break;
            default:
                var green = new Color32(110, 200, 120);
                p.Line(new(cx, cy - r * 0.5f), new(cx + r * 0.2f, cy - r * 0.95f), 3, green);
                p.Circle(cx + r * 0.2f, cy - r * 0.95f, r * 0.1f, new Color32(255, 220, 80));
                p.Circle(cx, cy, r * 0.6f, green);
                p.Circle(cx, cy - r * 0.1f, r * 0.26f, Color32.White);
                p.Circle(cx + r * 0.05f, cy - r * 0.08f, r * 0.12f, Ink);
                p.Rect(cx - r * 0.2f, cy + r * 0.25f, r * 0.4f, r * 0.06f, Ink);
                break;
        }
    }

    public static void StrataFrame(Picture p, int thickness)
    {
        int bands = Strata.Length;
        for (int y = 0; y < p.Height; y++)
        for (int x = 0; x < p.Width; x++)
        {
            int edge = Math.Min(Math.Min(x, p.Width - 1 - x), Math.Min(y, p.Height - 1 - y));
            if (edge >= thickness) continue;
            // Layers wave a little, as rock beds do.
            float wave = 2.2f * MathF.Sin((x + y) * 0.09f);
            int band = Math.Clamp((int)((edge + wave) * bands / thickness), 0, bands - 1);
            p.Set(x, y, Strata[band]);
        }
        // Crystals grow out of the corners.
        foreach (var (cx, cy) in new[] { (18f, 18f), (p.Width - 18f, 18f), (18f, p.Height - 18f), (p.Width - 18f, p.Height - 18f) })
        {
            p.Triangle(new(cx - 9, cy + 8), new(cx, cy - 16), new(cx + 9, cy + 8), Crystal);
            p.Triangle(new(cx - 3, cy + 8), new(cx, cy - 10), new(cx + 3, cy + 8), CrystalLight);
        }
    }

    /// <summary>The picture as a texture, drawn once per engine and kept in its assets.</summary>
    public static Pictavo.Engine.Rendering.Texture2D Texture(EngineHost e, string name, Func<Picture> draw) =>
        e.Assets.GetOrCreate("guide/texture/" + name, () =>
        {
            var (width, height, pixels) = Ahead.TryRemove(name, out var ahead) ? ahead.Value : Drawing(draw).Value;
            var t = new Pictavo.Engine.Rendering.Texture2D(width, height) { Name = name };
            t.SetPixels32(pixels);
            t.Apply();
            return t;
        });

    // Pictures begun by DrawAhead, each taken (and let go) by the first texture of its name.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<(int, int, Color32[])>> Ahead = new();

    /// <summary>Pictures drawn ahead that no texture took yet.</summary>
    internal static int WaitingAhead => Ahead.Count;

    private static Lazy<(int, int, Color32[])> Drawing(Func<Picture> draw) => new(() =>
    {
        var p = draw();
        return (p.Width, p.Height, p.EngineOrder());
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    // What the dome's build makes textures of, by the names it gives them, in the order it comes to them.
    private static IEnumerable<(string, Func<Picture>)> BuiltPictures()
    {
        yield return ("Door " + Collectible.Zorbit, () => DoorTeaser(Collectible.Zorbit));
        yield return ("Stars", Stars);
        for (int i = 0; i < 3; i++)
        {
            int n = i;
            yield return ("Backdrop" + n, () => Backdrop(n));
        }
        yield return ("Imprint", Imprint);
        yield return ("Hand", Hand);
        foreach (var c in Enum.GetValues<Collectible>())
            if (c != Collectible.Zorbit) yield return ("Door " + c, () => DoorTeaser(c));
        yield return ("Padlock", Padlock);
        foreach (var c in Enum.GetValues<Collectible>()) yield return ("Icon" + c, () => Icon(c));
    }

    /// <summary>
    /// Draws the pictures of the dome's textures on the calling thread, ahead of a build on another: the build takes
    /// each one drawn (or waits for the one being drawn) instead of drawing it itself, about 7 ms of its start.
    /// </summary>
    public static void DrawAhead()
    {
        var drawings = new List<Lazy<(int, int, Color32[])>>();
        foreach (var (name, draw) in BuiltPictures()) drawings.Add(Ahead.GetOrAdd(name, _ => Drawing(draw)));
        foreach (var drawing in drawings) _ = drawing.Value;
    }
}
