using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.ToyStore;

/// <summary>
/// The toy store's generated pictures: the printed cards, the cookie's dough, brush and toppings, and the
/// interface's sprites. Deterministic; textures and sprites are made once per engine and kept in its asset cache.
/// </summary>
internal static class ToyStoreArt
{
    public const int CardSize = 256, DoughSize = 512, BrushSize = 40, StampSize = 24;

    /// <summary>The bike card's printed track: an ellipse round the card's centre, in card units (the card is 2 × 2).</summary>
    public const float TrackRadiusX = 0.55f, TrackRadiusZ = 0.42f;

    private static readonly Color32 Paper = new(250, 247, 240), Ink = new(40, 36, 48);

    /// <summary>Raise when a shared picture's drawing changes (the build's own hash is part of the inputs as well).</summary>
    public const int GeneratorVersion = 1;

    // The larger pictures, with their sizes: drawn once, kept in the content cache as one entry and read back at later
    // starts (on a worker when the player starts in the toy store), shared read-only; each engine still makes its own
    // textures from them. Plain arrays and loops: this runs early in the start, where library code over tuples would
    // first be compiled.
    private static readonly string[] SharedKeys = ["card-Bike", "card-Kitchen", "card-Magblok", "card-VacuumDE", "card-VacuumFR", "dough", "rug"];
    private static readonly int[] SharedSizes = [CardSize, CardSize, CardSize, CardSize, CardSize, DoughSize, VacuumArt.RugPixels];

    private static Color32[] DrawShared(int index) => index switch
    {
        < 5 => DrawCard(SharedKeys[index]["card-".Length..]),
        5 => DrawDough(),
        _ => VacuumArt.DrawRug(),
    };

    private static readonly Lazy<Color32[][]> Pictures = new(() => ContentCache.Shared is { } cache ? Load(cache) : Draw());

    internal static Color32[] Picture(string key)
    {
        int index = Array.IndexOf(SharedKeys, key);
        return index >= 0 ? Pictures.Value[index] : throw new ArgumentException($"No shared toy store picture '{key}'.", nameof(key));
    }

    /// <summary>Reads back (or draws) the cards, the dough and the rug unless done already; any thread may call it.</summary>
    public static void Prepare() => _ = Pictures.Value;

    /// <summary>The shared pictures (cards, dough, rug) from <paramref name="cache"/>, drawn and saved there when missing or unusable.</summary>
    internal static Color32[][] Load(ContentCache cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        string sizes = string.Join(',', SharedSizes);
        ulong inputs = ContentCache.Hash(ContentCache.BuildOf(typeof(ToyStoreArt)), string.Join(',', SharedKeys), sizes);
        return cache.GetOrBake("toystore/pictures", GeneratorVersion, inputs, Draw,
            static (pictures, w) =>
            {
                foreach (var pixels in pictures) w.WriteArray<Color32>(pixels);
            },
            static r =>
            {
                var pictures = new Color32[SharedKeys.Length][];
                for (int i = 0; i < pictures.Length; i++)
                {
                    int size = SharedSizes[i] * SharedSizes[i];
                    var pixels = r.ReadArray<Color32>(size);
                    pictures[i] = pixels.Length == size ? pixels : throw new InvalidDataException($"Picture '{SharedKeys[i]}' of {pixels.Length} pixels, not {size}.");
                }
                return pictures;
            });
    }

    /// <summary>Draws fresh copies of the shared pictures, bypassing the cache; the same bytes every time.</summary>
    internal static Color32[][] Draw()
    {
        var drawn = new Color32[SharedKeys.Length][];
        Parallel.For(0, drawn.Length, i => drawn[i] = DrawShared(i));
        return drawn;
    }

    /// <summary>
    /// The printed card of <paramref name="toy"/>, engine order, drawn once per process and shared: read it, never
    /// write it (a copy of each of the five cards at every start cost the toy store's start a millisecond or two).
    /// </summary>
    public static Color32[] Card(string toy) => Picture("card-" + toy);

    private static Color32[] DrawCard(string toy) => toy switch
    {
        "Bike" => BikeCard(),
        "Kitchen" => KitchenCard(),
        "Magblok" => MagblokCard(),
        "VacuumDE" => VacuumCard("STAUBSAUGER", new Color32(222, 60, 60)),
        _ => VacuumCard("ASPIRATEUR", new Color32(40, 80, 200)),
    };

    private static ToyCanvas Frame(Color32 background, string title)
    {
        var c = new ToyCanvas(CardSize, CardSize).Fill(Paper);
        c.Rect(8, 8, CardSize - 8, CardSize - 8, background);
        c.Rect(8, 8, CardSize - 8, 40, new Color32(255, 255, 255, 210));
        c.Text(title, CardSize / 2f, 17, 2, Ink);
        // Corner marks give the tracker something to hold on to, as printed markers have.
        foreach (var (x, y) in new[] { (20f, 52f), (236f, 52f), (20f, 236f), (236f, 236f) }) c.Disc(x, y, 6, Ink);
        return c;
    }

    private static Color32[] BikeCard()
    {
        var c = Frame(new Color32(120, 190, 235), "BIKE");
        float cx = CardSize / 2f, cy = CardSize / 2f + 8;
        // The printed track the rider follows (same ellipse as the path nodes).
        c.Ring(cx, cy, TrackRadiusX * CardSize / 2, 18, new Color32(90, 90, 100), TrackRadiusZ * CardSize / 2);
        c.Ring(cx, cy, TrackRadiusX * CardSize / 2, 2, new Color32(255, 255, 255), TrackRadiusZ * CardSize / 2);
        c.Disc(cx, cy, 26, new Color32(110, 200, 90));
        return c.EngineOrder();
    }

    private static Color32[] KitchenCard()
    {
        var c = Frame(new Color32(250, 215, 110), "KITCHEN");
        c.Rect(40, 120, 150, 220, new Color32(235, 235, 240));
        c.Rect(55, 140, 135, 200, new Color32(60, 60, 70));
        c.Rect(170, 150, 225, 200, new Color32(180, 140, 90));
        c.Disc(197, 175, 18, new Color32(205, 150, 80));
        return c.EngineOrder();
    }

    private static Color32[] MagblokCard()
    {
        var c = Frame(new Color32(120, 205, 140), "MAGBLOK");
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 6; j++) c.Disc(58 + i * 28, 80 + j * 28, 9, new Color32(70, 150, 90));
        return c.EngineOrder();
    }

    private static Color32[] VacuumCard(string title, Color32 flag)
    {
        var c = Frame(new Color32(190, 160, 225), title);
        c.Rect(30, 60, 226, 230, new Color32(225, 205, 170));
        for (int i = 0; i < 7; i++) c.Rect(30, 60 + i * 24, 226, 62 + i * 24, new Color32(190, 165, 130));
        c.Disc(128, 150, 34, new Color32(70, 70, 80));
        c.Disc(128, 150, 22, flag);
        return c.EngineOrder();
    }

    /// <summary>The dough pattern: warm biscuit colour with darker specks.</summary>
    public static Texture2D Dough(EngineHost engine) => engine.Assets.GetOrCreate("toystore/dough-texture", MakeDough);

    private static Texture2D MakeDough() => ToyCanvas.TextureOf(Picture("dough"), DoughSize, DoughSize, "CookieDoughPattern");

    private static Color32[] DrawDough()
    {
        var rng = new Random(71);
        var c = new ToyCanvas(DoughSize, DoughSize).Fill(new Color32(222, 170, 105));
        for (int i = 0; i < 900; i++)
            c.Disc(rng.Next(DoughSize), rng.Next(DoughSize), 1 + (float)rng.NextDouble() * 2.5f, new Color32(170, 110, 55, 150));
        return c.EngineOrder();
    }

    /// <summary>The brush: white in the middle falling off to black at its rim.</summary>
    public static Texture2D Brush(EngineHost engine) => engine.Assets.GetOrCreate("toystore/brush-texture", MakeBrush);

    private static Texture2D MakeBrush()
    {
        var t = new Texture2D(BrushSize, BrushSize) { Name = "CookieBrush" };
        var pixels = new Color32[BrushSize * BrushSize];
        for (int y = 0; y < BrushSize; y++)
            for (int x = 0; x < BrushSize; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(BrushSize / 2f)) / (BrushSize / 2f);
                byte v = (byte)(255 * Math.Clamp(1 - d * d, 0, 1));
                pixels[y * BrushSize + x] = new Color32(v, v, v, v);
            }
        t.SetPixels32(pixels);
        t.Apply(false);
        return t;
    }

    public static Texture2D[] ChocolateChips(EngineHost engine) => engine.Assets.GetOrCreate("toystore/chocolate-chips-stamps", MakeChocolateChips);

    private static Texture2D[] MakeChocolateChips() => Stamps("ChocolateChips", 0, (c, rng) =>
    {
        for (int i = 0; i < 4; i++) c.Disc(5 + rng.Next(14), 5 + rng.Next(14), 2.5f + (float)rng.NextDouble() * 1.5f, new Color32(75, 40, 20));
    });

    public static Texture2D[] RainbowSugar(EngineHost engine) => engine.Assets.GetOrCreate("toystore/rainbow-sugar-stamps", MakeRainbowSugar);

    private static Texture2D[] MakeRainbowSugar() => Stamps("RainbowSugar", 10, (c, rng) =>
    {
        Color32[] colours = [new(235, 60, 70), new(250, 200, 50), new(70, 190, 90), new(60, 130, 230), new(200, 90, 220)];
        for (int i = 0; i < 7; i++)
        {
            var a = new Vector2(4 + rng.Next(16), 4 + rng.Next(16));
            c.Line(a, a + new Vector2(rng.Next(-4, 5), rng.Next(-4, 5)), 2, colours[rng.Next(colours.Length)]);
        }
    });

    public static Texture2D[] ShinyStars(EngineHost engine) => engine.Assets.GetOrCreate("toystore/shiny-stars-stamps", MakeShinyStars);

    private static Texture2D[] MakeShinyStars() => Stamps("ShinyStars", 20, (c, _) =>
    {
        var centre = new Vector2(StampSize / 2f);
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.Tau / 5 - MathF.PI / 2;
            c.Line(centre, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 9, 3.2f, new Color32(255, 215, 60));
        }
        c.Disc(centre.X, centre.Y, 3.5f, new Color32(255, 245, 180));
    });

    private static Texture2D[] Stamps(string name, int seed, Action<ToyCanvas, Random> draw)
    {
        var set = new Texture2D[3];
        for (int i = 0; i < 3; i++)
        {
            var c = new ToyCanvas(StampSize, StampSize);
            draw(c, new Random(seed + i));
            set[i] = c.ToTexture($"{name}{i + 1}");
        }
        return set;
    }

    /// <summary>A paw print for the bike's lanes and buttons.</summary>
    public static Sprite Paw(EngineHost engine) => engine.Assets.GetOrCreate("toystore/paw-sprite", MakePaw);

    private static Sprite MakePaw()
    {
        var c = new ToyCanvas(64, 64);
        c.Disc(32, 40, 15, Color32.White, 12);
        foreach (var (x, y) in new[] { (14f, 22f), (25f, 12f), (39f, 12f), (50f, 22f) }) c.Disc(x, y, 6.5f, Color32.White);
        return c.ToSprite("Paw");
    }

    /// <summary>A toy's icon: a round badge with a pictogram.</summary>
    public static Sprite Icon(EngineHost engine, string toy) => engine.Assets.GetOrCreate($"toystore/{toy.ToLowerInvariant()}-icon", () => MakeIcon(toy));

    private static Sprite MakeIcon(string toy)
    {
        var c = new ToyCanvas(96, 96);
        c.Disc(48, 48, 44, new Color32(255, 255, 255));
        var ink = new Color32(60, 60, 80);
        switch (toy)
        {
            case "Bike":
                c.Ring(28, 58, 14, 4, ink);
                c.Ring(68, 58, 14, 4, ink);
                c.Line(new(28, 58), new(46, 36), 4, ink);
                c.Line(new(46, 36), new(68, 58), 4, ink);
                break;
            case "Kitchen":
                c.Rect(24, 30, 72, 72, ink);
                c.Rect(30, 42, 66, 66, new Color32(250, 180, 60));
                break;
            case "Magblok":
                c.Rect(30, 54, 66, 72, new Color32(230, 70, 70));
                c.Rect(36, 38, 60, 54, new Color32(60, 150, 230));
                c.Rect(42, 22, 54, 38, new Color32(250, 200, 50));
                break;
            default:
                c.Disc(48, 52, 24, ink);
                c.Disc(48, 52, 10, new Color32(120, 220, 120));
                break;
        }
        return c.ToSprite(toy + "Icon");
    }

    /// <summary>A plain white sprite, tinted by the image that shows it.</summary>
    public static Sprite White(EngineHost engine) => engine.Assets.GetOrCreate("toystore/white-sprite", MakeWhite);

    private static Sprite MakeWhite()
    {
        var c = new ToyCanvas(8, 8).Fill(Color32.White);
        return c.ToSprite("White");
    }

    /// <summary>Pumko's eye: white with a round black pupil, the pupil moved by the material's texture offset.</summary>
    public static Texture2D Eye(EngineHost engine) => engine.Assets.GetOrCreate("toystore/eye-texture", MakeEye);

    private static Texture2D MakeEye()
    {
        var c = new ToyCanvas(64, 64).Fill(Color32.White);
        c.Disc(32, 32, 11, new Color32(25, 20, 30));
        c.Disc(28, 28, 3, Color32.White);
        return c.ToTexture("PumkoEye");
    }
}
