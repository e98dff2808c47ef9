/*
 * Draws the rug and confetti textures in code and caches each per engine. The rug reaches its
 * texture through the picture ToyStoreArt holds under "rug", while confetti is drawn straight into
 * a texture, one per variant number.
 */
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.ToyStore;

/// <summary>The vacuum game's rug and confetti pictures.</summary>
internal static class VacuumArt
{
    public const int RugPixels = 256, ConfettiPixels = 64;

    public static Texture2D Rug(EngineHost engine) => engine.Assets.GetOrCreate("toystore/rug-texture", MakeRug);

    public static Texture2D Confetti(EngineHost engine, int variant) => engine.Assets.GetOrCreate("toystore/confetti-texture-" + variant, () => MakeConfetti(variant));

    private static Texture2D MakeRug() => ToyCanvas.TextureOf(ToyStoreArt.Picture("rug"), RugPixels, RugPixels, "VacuumRug");

    internal static Color32[] DrawRug()
    {
        // Shapes are painted from the outside in, each covering the last: a 10 pixel edge, a 12
        // pixel band, then the field.
        var c = new ToyCanvas(RugPixels, RugPixels).Fill(new Color32(70, 120, 160));
        c.Rect(10, 10, RugPixels - 10, RugPixels - 10, new Color32(230, 215, 180));
        c.Rect(22, 22, RugPixels - 22, RugPixels - 22, new Color32(90, 150, 190));
        // Centres run from 43 to 213, as far from one edge as from the other, and large and small
        // discs alternate like a chessboard.
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 6; j++)
                c.Disc(43 + i * 34, 43 + j * 34, (i + j) % 2 == 0 ? 9 : 5, (i + j) % 2 == 0 ? new Color32(240, 200, 90) : new Color32(230, 215, 180));
        return c.EngineOrder();
    }

    private static Texture2D MakeConfetti(int variant)
    {
        // The seed depends only on the variant, so a variant's random sequence is repeatable;
        // adding or reordering draws below changes the picture.
        var rng = new Random(300 + variant);
        Color32[] colours = [new(235, 60, 70), new(250, 200, 50), new(70, 190, 90), new(60, 130, 230), new(200, 90, 220), new(255, 140, 40)];
        var c = new ToyCanvas(ConfettiPixels, ConfettiPixels).Fill(new Color32(0, 0, 0, 0));
        for (int i = 0; i < 70; i++)
        {
            // The square root spreads pieces evenly over the disc instead of crowding its centre.
            // The radius stays below 28.8, and with the largest dot of 3 still inside the 32 pixel
            // half-width.
            float r = ConfettiPixels / 2f * MathF.Sqrt((float)rng.NextDouble()) * 0.9f, a = (float)(rng.NextDouble() * MathF.Tau);
            float x = ConfettiPixels / 2f + r * MathF.Cos(a), y = ConfettiPixels / 2f + r * MathF.Sin(a);
            var colour = colours[rng.Next(colours.Length)];
            if (i % 2 == 0) c.Disc(x, y, 1.6f + (float)rng.NextDouble() * 1.4f, colour);
            else c.Rect(x - 2, y - 1, x + 2, y + 1, colour);
        }
        return c.ToTexture("Confetti" + variant);
    }
}
