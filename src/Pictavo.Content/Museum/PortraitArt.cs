/*
 * Paints a portrait and some small transparent sprites as arrays of pixels. The large picture is
 * made at first use, through the content cache when a shared one exists and directly otherwise,
 * and is then kept for the life of the process. One Painter works from back to front on a single
 * array, and a copy taken midway becomes the second picture, so the order of the steps decides
 * what each holds. Places and sizes come from PortraitLayout, which the 3D parts also use. Random
 * numbers are seeded, so the output can be repeated.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.Content.Museum;

/// <summary>
/// The printed portrait of an invented sitter, painted in code: brush-stroke ground, dark dress, face, hair, the
/// features, a flower and a gilt frame. The canvas layer is the same picture without the features the parts replace.
/// </summary>
public static class PortraitArt
{
    /// <summary>
    /// Lazy runs the factory on one thread while others wait for its result. ContentCache.Shared is
    /// looked at only then, so a cache set after the first use is not consulted. An exception from
    /// the factory is kept as well and thrown again at each later use.
    /// </summary>
    private static readonly Lazy<(Color32[] Print, Color32[] Canvas)> Pictures =
        new(() => ContentCache.Shared is { } cache ? Load(cache) : Paint());

    /// <summary>Raise when the painting's output changes (the build's own hash is part of the inputs as well).</summary>
    public const int GeneratorVersion = 1;

    /// <summary>Paints the pictures, the eyebrows and the splash masks, or reads them back, unless done already; any thread may call it.</summary>
    public static void Prepare()
    {
        _ = Pictures.Value;
        // The returned copies are dropped; the calls only fill Sprites, so later requests for
        // these keys cost no more than a clone.
        for (int i = 0; i < 3; i++) EyebrowSprite(i, out _, out _);
        for (int i = 0; i < 4; i++) SplashMask(i, out _);
    }

    // The small sprites are painted once per process and shared; callers get copies.
    private static readonly ConcurrentDictionary<(string, int), Lazy<(Color32[] Pixels, int Width, int Height)>> Sprites = new();

    /// <summary>
    /// The key must name everything that the paint function depends on, because a later call with
    /// the same key gets the first result and its own function is ignored.
    /// </summary>
    private static Color32[] Once((string, int) key, Func<(Color32[], int, int)> paint, out int width, out int height)
    {
        // Two threads may both build a Lazy for a new key, but GetOrAdd hands both the one that
        // was stored, so the painting itself runs once.
        var (pixels, w, h) = Sprites.GetOrAdd(key, _ => new Lazy<(Color32[], int, int)>(paint)).Value;
        (width, height) = (w, h);
        return (Color32[])pixels.Clone();
    }

    /// <summary>The print, engine order (row 0 at the bottom).</summary>
    public static Color32[] Print => (Color32[])Pictures.Value.Print.Clone();

    /// <summary>The shared print, for the tracker, which only reads it (a copy at every start cost the museum's start a millisecond).</summary>
    internal static Color32[] PrintToShare => Pictures.Value.Print;

    /// <summary>The print without the eyes, brows, nose, mouth and flower, for the canvas laid over it.</summary>
    public static Color32[] Canvas => (Color32[])Pictures.Value.Canvas.Clone();

    /// <summary>The shared canvas picture, for callers that only copy it (into a texture); never written.</summary>
    internal static Color32[] CanvasToCopy => Pictures.Value.Canvas;

    /// <summary>The print and the canvas from <paramref name="cache"/>, painted and saved there when missing or unusable.</summary>
    internal static (Color32[] Print, Color32[] Canvas) Load(ContentCache cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        // The picture's size is part of the hash, so a change to the layout's dimensions does not
        // match pictures saved at the old size. Invariant formatting keeps the text, and so the
        // hash, independent of the machine's culture.
        ulong inputs = ContentCache.Hash(ContentCache.BuildOf(typeof(PortraitArt)),
            PortraitLayout.PrintWidth.ToString(System.Globalization.CultureInfo.InvariantCulture),
            PortraitLayout.PrintHeight.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The writer and the reader must agree on the order: print first, then canvas. The tuple's
        // two reads run left to right, and both arrays have the same length, so a swap would pass
        // the length check unnoticed.
        return cache.GetOrBake<(Color32[] Print, Color32[] Canvas)>("museum/portrait", GeneratorVersion, inputs, Paint,
            static (pictures, w) =>
            {
                w.WriteArray<Color32>(pictures.Print);
                w.WriteArray<Color32>(pictures.Canvas);
            },
            static r => (ReadPicture(r), ReadPicture(r)));
    }

    private static Color32[] ReadPicture(BinaryReader reader)
    {
        // 480 x 640 gives 307200 pixels. Any other length throws here, before a picture of the
        // wrong size can reach code that indexes it by the layout's dimensions.
        const int size = PortraitLayout.PrintWidth * PortraitLayout.PrintHeight;
        var pixels = reader.ReadArray<Color32>(size);
        return pixels.Length == size ? pixels : throw new InvalidDataException($"A portrait of {pixels.Length} pixels, not {size}.");
    }

    /// <summary>Paints fresh copies, bypassing the cache; the same bytes every time.</summary>
    internal static (Color32[] Print, Color32[] Canvas) Paint()
    {
        var p = new Painter(PortraitLayout.PrintWidth, PortraitLayout.PrintHeight);
        // Ground and Sitter draw from this one generator in turn. Adding or removing a draw in
        // Ground therefore also moves the strokes on the dress, and calls for a new
        // GeneratorVersion.
        var random = new Random(20261224);
        Ground(p, random);
        Sitter(p, random);
        Frame(p);
        // The copy has to be taken before Features, which goes on painting in the same array that
        // is returned as the print.
        var canvas = (Color32[])p.Pixels.Clone();
        Features(p);
        // Frame overwrites its border and uses no random numbers, so this second pass gives the
        // same pixels again and covers any feature that a changed layout might push into the
        // border.
        Frame(p);
        return (p.Pixels, canvas);
    }

    private static void Ground(Painter p, Random random)
    {
        for (int y = 0; y < p.Height; y++)
        {
            float t = y / (float)p.Height;
            var c = Color.Lerp(new Color(0.20f, 0.25f, 0.17f), new Color(0.10f, 0.12f, 0.09f), t);
            for (int x = 0; x < p.Width; x++) p.Set(x, y, c);
        }
        // Short diagonal strokes in greens and umbers, as a painted ground.
        for (int i = 0; i < 1400; i++)
        {
            // Each stroke takes six random draws: x, y, angle, length, shade and width. Strokes
            // near the rim may run off the picture, where Blend drops their pixels.
            var at = new Vector2((float)random.NextDouble() * p.Width, (float)random.NextDouble() * p.Height);
            // The angle lies between 0.2 and 1.0 radians. As y grows downwards, the strokes fall
            // from left to right.
            float angle = 0.6f + (float)(random.NextDouble() - 0.5) * 0.8f;
            float length = 14 + (float)random.NextDouble() * 30;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length / 2;
            float shade = (float)random.NextDouble();
            var c = Color.Lerp(new Color(0.30f, 0.33f, 0.20f), new Color(0.16f, 0.13f, 0.08f), shade);
            p.Stroke(at - dir, at + dir, 2 + (float)random.NextDouble() * 3, c, 0.35f);
        }
    }

    private static void Sitter(Painter p, Random random)
    {
        // With the present layout the face centre is pixel (240, 256) and the radii are 76.8 and
        // 89.6. The parts below are sized from these radii, so they follow when the face is
        // resized.
        var face = PortraitLayout.Pixel(PortraitLayout.FaceCentre);
        float fx = PortraitLayout.FaceRadius.X * p.Width, fy = PortraitLayout.FaceRadius.Y * p.Height;
        // Hair behind the head, the neck, dress and shoulders over its base, then the face.
        p.Ellipse(PortraitLayout.Pixel(PortraitLayout.Hair) + new Vector2(0, fy * 0.55f), new Vector2(fx * 1.25f, fy * 1.05f), new Color(0.26f, 0.15f, 0.08f), 1);
        p.Rect(new Vector2(face.X - fx * 0.42f, face.Y + fy * 0.6f), new Vector2(face.X + fx * 0.42f, p.Height * 0.68f), new Color(0.84f, 0.66f, 0.53f));
        // The centre lies below the picture's bottom edge (652.8 of 640), so only the upper part
        // of the oval shows, from about y = 397. It covers the lower neck, and the skin-coloured
        // oval after it opens the neckline again.
        p.Ellipse(new Vector2(face.X, p.Height * 1.02f), new Vector2(p.Width * 0.44f, p.Height * 0.4f), new Color(0.12f, 0.14f, 0.30f), 1);
        p.Ellipse(new Vector2(face.X, p.Height * 0.64f), new Vector2(fx * 0.42f, p.Height * 0.025f), new Color(0.84f, 0.66f, 0.53f), 1);
        p.Ellipse(new Vector2(face.X, p.Height * 0.69f), new Vector2(7, 9), new Color(0.85f, 0.72f, 0.30f), 1);
        p.Ellipse(face, new Vector2(fx, fy), new Color(0.90f, 0.73f, 0.60f), 1);
        // Soft shade on the face's right side and rose on the cheeks.
        p.Ellipse(face + new Vector2(fx * 0.55f, 0), new Vector2(fx * 0.5f, fy * 0.9f), new Color(0.70f, 0.52f, 0.42f), 0.25f);
        p.Ellipse(face + new Vector2(-fx * 0.5f, fy * 0.25f), new Vector2(fx * 0.2f, fy * 0.12f), new Color(0.95f, 0.55f, 0.50f), 0.3f);
        p.Ellipse(face + new Vector2(fx * 0.5f, fy * 0.25f), new Vector2(fx * 0.2f, fy * 0.12f), new Color(0.95f, 0.55f, 0.50f), 0.3f);
        // These strokes start in the lowest 30 percent of the picture, from y = 448 down, and are
        // the last to use the generator.
        for (int i = 0; i < 160; i++)
        {
            var at = new Vector2(face.X + ((float)random.NextDouble() - 0.5f) * p.Width * 0.8f, p.Height * (0.7f + (float)random.NextDouble() * 0.3f));
            p.Stroke(at, at + new Vector2(6, 14), 2, new Color(0.18f, 0.20f, 0.40f), 0.3f);
        }
    }

    private static void Features(Painter p)
    {
        foreach (var eye in new[] { PortraitLayout.EyeLeft, PortraitLayout.EyeRight })
        {
            var c = PortraitLayout.Pixel(eye);
            // White, iris and pupil share one centre and shrink, so they must be painted in this
            // order.
            p.Ellipse(c, new Vector2(13, 7), new Color(0.97f, 0.96f, 0.93f), 1);
            p.Ellipse(c, new Vector2(5.5f, 5.5f), new Color(0.30f, 0.45f, 0.30f), 1);
            p.Ellipse(c, new Vector2(3, 3), new Color(0.05f, 0.05f, 0.05f), 1);
        }
        var brows = PortraitLayout.Pixel(PortraitLayout.Eyebrows);
        // This is half the distance between the eyes, 38.4 pixels, so each brow is placed around
        // its own eye. The outer ends are 6 pixels lower than the inner ones.
        float eyeGap = (PortraitLayout.EyeRight.X - PortraitLayout.EyeLeft.X) * p.Width / 2;
        p.Stroke(brows + new Vector2(-eyeGap - 16, 4), brows + new Vector2(-eyeGap + 14, -2), 4, new Color(0.22f, 0.13f, 0.07f), 1);
        p.Stroke(brows + new Vector2(eyeGap - 14, -2), brows + new Vector2(eyeGap + 16, 4), 4, new Color(0.22f, 0.13f, 0.07f), 1);
        var nose = PortraitLayout.Pixel(PortraitLayout.NoseTop);
        // At 2000 pixels per metre the 0.028 m nose becomes 56 pixels. The nose mesh takes its
        // length from the same constant, as the lips do with MouthWidth, so print and parts stay
        // in step.
        float noseLength = PortraitLayout.NoseLength * PortraitLayout.PixelsPerMetre;
        p.Stroke(nose, nose + new Vector2(3, noseLength), 3, new Color(0.66f, 0.48f, 0.38f), 0.9f);
        p.Ellipse(nose + new Vector2(0, noseLength), new Vector2(8, 4), new Color(0.62f, 0.44f, 0.35f), 0.8f);
        var mouth = PortraitLayout.Pixel(PortraitLayout.Mouth);
        float half = PortraitLayout.MouthWidth * PortraitLayout.PixelsPerMetre / 2;
        p.Ellipse(mouth, new Vector2(half, 5), new Color(0.72f, 0.25f, 0.28f), 1);
        var flower = PortraitLayout.Pixel(PortraitLayout.Flower);
        // Petals sit 60 degrees apart, 11 pixels out with a radius of 8, which leaves a gap of 3
        // pixels around the middle. The yellow disc of radius 6 is painted last to close it.
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            p.Ellipse(flower + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 11, new Vector2(8, 8), new Color(0.85f, 0.20f, 0.25f), 1);
        }
        p.Ellipse(flower, new Vector2(6, 6), new Color(0.95f, 0.80f, 0.25f), 1);
    }

    private static void Frame(Painter p)
    {
        const int border = 22;
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                // The distance to the nearest edge is 0 on the outermost pixels and 21 on the last
                // row of the border. The ridge is brightest near d = 10, and d = 20 and 21 form
                // the dark inner line.
                int d = Math.Min(Math.Min(x, y), Math.Min(p.Width - 1 - x, p.Height - 1 - y));
                if (d >= border) continue;
                // A gilt moulding: bright ridge in the middle, darker at both edges, a fine dark line inside.
                float ridge = 1 - MathF.Abs(d - border * 0.45f) / (border * 0.55f);
                var gold = Color.Lerp(new Color(0.45f, 0.32f, 0.10f), new Color(0.95f, 0.80f, 0.42f), Math.Clamp(ridge, 0, 1));
                if (d >= border - 2) gold = new Color(0.20f, 0.14f, 0.05f);
                // A fixed pattern brightens about one pixel in 29. It comes after the dark line,
                // so that line gets flecks too.
                if (((x * 7 + y * 13) % 29) == 0) gold = Color.Lerp(gold, Color.White, 0.25f);
                p.Set(x, y, gold);
            }
        }
    }

    /// <summary>Eyebrow sprites: arched, straight and raised, dark brown on transparent, 160 x 40.</summary>
    public static Color32[] EyebrowSprite(int style, out int width, out int height) =>
        Once(("eyebrow", style), () => (DrawEyebrowSprite(style, out int w, out int h), w, h), out width, out height);

    private static Color32[] DrawEyebrowSprite(int style, out int width, out int height)
    {
        width = 160;
        height = 40;
        var p = new Painter(width, height, Color.Clear);
        var brown = new Color(0.22f, 0.13f, 0.07f);
        for (int side = -1; side <= 1; side += 2)
        {
            float cx = 80 + side * 40;
            for (int i = 0; i < 12; i++)
            {
                float t0 = i / 12f - 0.5f, t1 = (i + 1) / 12f - 0.5f;
                // Each brow is a chain of 12 short strokes over 56 pixels, centred at x = 40 or
                // 120. Multiplying t by side mirrors the shape, so that -0.5 is the inner end of
                // both brows.
                p.Stroke(new Vector2(cx + t0 * 56, BrowY(style, t0 * side)), new Vector2(cx + t1 * 56, BrowY(style, t1 * side)), 5, brown, 1);
            }
        }
        return p.Pixels;

        // Smaller values are higher up. Style 0 rises from 24 at both ends to 14 in the middle,
        // and style 1 drops from 20 at the inner end to 24 at the outer. Any other style starts at
        // 26, peaks near 19 about two thirds of the way out and ends at 21.2.
        static float BrowY(int style, float t) => style switch
        {
            0 => 24 - 10 * (1 - 4 * t * t),
            1 => 22 + t * 4,
            _ => 26 - 16 * (t + 0.5f) * (1.3f - (t + 0.5f)),
        };
    }

    /// <summary>A six-petal flower of <paramref name="petals"/> on transparent, 64 x 64.</summary>
    public static Color32[] FlowerSprite(Color petals, out int size)
    {
        // Nothing is shared here: each call paints a new array that belongs to the caller. The
        // petals reach 15 + 11 = 26 pixels from the centre, which fits the half-width of 32.
        size = 64;
        var p = new Painter(size, size, Color.Clear);
        var centre = new Vector2(32, 32);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            p.Ellipse(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 15, new Vector2(11, 11), petals, 1);
        }
        p.Ellipse(centre, new Vector2(8, 8), new Color(0.95f, 0.80f, 0.25f), 1);
        return p.Pixels;
    }

    /// <summary>Splash masks, 64 x 64, alpha = coverage: an opaque core with blots and droplets of soft edges.</summary>
    public static Color32[] SplashMask(int index, out int size) =>
        Once(("splash", index), () => (DrawSplashMask(index, out int n), n, n), out size, out _);

    private static Color32[] DrawSplashMask(int index, out int size)
    {
        const int n = 64;
        size = n;
        // The index sets the seed as well as the core's radius and the number of arms: index 0 has
        // radius 13 and 5 arms, index 3 has 16 and 8.
        var random = new Random(7100 + index);
        var alpha = new float[n * n];
        void Blot(Vector2 c, float r)
        {
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                    // Coverage falls from 1 to 0 across 1.5 pixels and is one half exactly at the
                    // radius. Keeping the larger value stops overlapping soft edges from adding up
                    // and makes the order of the blots irrelevant.
                    float a = Math.Clamp((r - d) / 1.5f + 0.5f, 0, 1);
                    alpha[x + y * n] = MathF.Max(alpha[x + y * n], a);
                }
        }
        var mid = new Vector2(32, 32);
        Blot(mid, 13 + index);
        int lobes = 5 + index;
        for (int i = 0; i < lobes; i++)
        {
            float a = (float)(random.NextDouble() * MathF.Tau);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // This blot's near side is at most 16 - 5 = 11 pixels from the middle, inside the
            // core, so it always joins on. The second one lies 20 to 29 pixels out and may stand
            // free as a droplet.
            Blot(mid + dir * (10 + (float)random.NextDouble() * 6), 5 + (float)random.NextDouble() * 4);
            Blot(mid + dir * (20 + (float)random.NextDouble() * 9), 1.5f + (float)random.NextDouble() * 2);
        }
        var pixels = new Color32[n * n];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(255, 255, 255, (byte)MathF.Round(alpha[i] * 255));
        return pixels;
    }

    /// <summary>A picture being painted, addressed in pixels from the top-left.</summary>
    private sealed class Painter
    {
        public Painter(int width, int height, Color? fill = null)
        {
            Width = width;
            Height = height;
            Pixels = new Color32[width * height];
            if (fill is { } f) Array.Fill(Pixels, (Color32)f);
        }

        public int Width { get; }
        public int Height { get; }
        public Color32[] Pixels { get; }

        /// <summary>
        /// The row is flipped because y counts from the top while row 0 is stored at the bottom: y
        /// = 0 of 640 lands in row 639. There is no clipping, so callers must keep x and y inside
        /// the picture.
        /// </summary>
        public void Set(int x, int y, Color c) => Pixels[x + (Height - 1 - y) * Width] = (Color32)c;

        public void Blend(int x, int y, Color c, float a)
        {
            // The casts turn negative numbers into very large ones, so one comparison covers both
            // ends. The shapes rely on this clipping when they overlap the edge.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || a <= 0) return;
            ref var p = ref Pixels[x + (Height - 1 - y) * Width];
            Color under = p;
            var mixed = Color.Lerp(under, c, Math.Clamp(a, 0, 1));
            // The alpha is the larger of the old one and the paint's, so an opaque picture stays
            // opaque and a transparent sprite gains coverage only where it is painted.
            mixed.A = MathF.Max(under.A, Math.Clamp(a, 0, 1) * c.A);
            p = (Color32)mixed;
        }

        public void Ellipse(Vector2 c, Vector2 r, Color color, float alpha)
        {
            for (int y = (int)(c.Y - r.Y - 1); y <= (int)(c.Y + r.Y + 1); y++)
                for (int x = (int)(c.X - r.X - 1); x <= (int)(c.X + r.X + 1); x++)
                {
                    float dx = (x + 0.5f - c.X) / r.X, dy = (y + 0.5f - c.Y) / r.Y;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    // Scaling by the smaller radius turns the normalised distance into roughly
                    // pixels, with half coverage on the rim. This is exact for circles; on a 13 x
                    // 7 oval the soft edge is nearly two pixels wide along the long axis. Both
                    // radii are divisors and must be above zero.
                    float edge = Math.Clamp((1 - d) * MathF.Min(r.X, r.Y) + 0.5f, 0, 1);
                    Blend(x, y, color, edge * alpha);
                }
        }

        public void Rect(Vector2 min, Vector2 max, Color color)
        {
            // Corners are truncated to whole pixels and the maximum is excluded, so the edges are
            // hard and a rectangle without area paints nothing.
            for (int y = (int)min.Y; y < (int)max.Y; y++)
                for (int x = (int)min.X; x < (int)max.X; x++) Blend(x, y, color, 1);
        }

        public void Stroke(Vector2 a, Vector2 b, float width, Color color, float alpha)
        {
            float r = width / 2;
            var lo = Vector2.Min(a, b) - new Vector2(r + 1);
            var hi = Vector2.Max(a, b) + new Vector2(r + 1);
            var ab = b - a;
            // The lower limit prevents a division by zero when both ends coincide; the stroke is
            // then a round dot.
            float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
            for (int y = (int)lo.Y; y <= (int)hi.Y; y++)
                for (int x = (int)lo.X; x <= (int)hi.X; x++)
                {
                    var q = new Vector2(x + 0.5f, y + 0.5f);
                    // Clamping t picks the nearest point of the segment itself rather than of its
                    // endless line, which gives round ends. A stroke of width 4 is full up to 1.5
                    // pixels from that point and gone at 2.5.
                    float t = Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0, 1);
                    float d = Vector2.Distance(q, a + ab * t);
                    Blend(x, y, color, Math.Clamp(r - d + 0.5f, 0, 1) * alpha);
                }
        }
    }
}
