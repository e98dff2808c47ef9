using Pictavo.Engine;

namespace Pictavo.App.ToyStore;

// The pixel work of a paint step and a stamp, kept apart from the flow that calls it.
public sealed partial class CookieDrawer
{
    /// <summary>A half-open pixel rectangle [X0, X1) × [Y0, Y1).</summary>
    public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
    {
        public int Width => Math.Max(0, X1 - X0);
        public int Height => Math.Max(0, Y1 - Y0);
        public bool IsEmpty => Width == 0 || Height == 0;
    }

    /// <summary>The drawable part of a texture of width <paramref name="w"/>; both bounds scale with the width.</summary>
    public static bool InDrawableArea(int x, int y, int w) =>
        w * 200f / 1024 < x && x < w * 830f / 1024 && w * 70f / 1024 < y && y < w * 890f / 1024;

    public static PixelRect ClipRect(int x, int y, int halfW, int halfH, int width, int height) =>
        new(Math.Max(0, x - halfW), Math.Max(0, y - halfH), Math.Min(width, x + halfW), Math.Min(height, y + halfH));

    public static float Gray(Color32 s) => (0.299f * s.R + 0.587f * s.G + 0.114f * s.B) / 255f;

    /// <summary>Brings the mask towards white by the brush, at most <paramref name="proportion"/> of what is left.</summary>
    public static void PaintBrush(Color32[] shape, int shapeWidth, Color32[] brush, int brushWidth, int brushHeight, int x, int y, float proportion, PixelRect r)
    {
        int bw = brushWidth / 2, bh = brushHeight / 2;
        for (int j = r.Y0; j < r.Y1; j++)
        {
            int brushRow = (j - y + bh) * brushWidth, row = j * shapeWidth;
            for (int i = r.X0; i < r.X1; i++)
            {
                var b = brush[brushRow + i - x + bw];
                ref var s = ref shape[row + i];
                // In bytes: s + b × (1 − g) × proportion, b and s both 0..255.
                float k = (1f - Gray(s)) * proportion;
                s = new Color32(Add(s.R, b.R, k), Add(s.G, b.G, k), Add(s.B, b.B, k), Add(s.A, b.A, k));
            }
        }
    }

    private static byte Add(byte s, byte b, float k) => (byte)Math.Clamp(MathF.Round(s + b * k), 0f, 255f);

    /// <summary>
    /// Lays a stamp over the toppings; true when every visible stamp pixel lands on dough (grey ≥ 0.5) and on no
    /// earlier topping (alpha ≤ 0.01). A pixel outside the mask counts as no dough.
    /// </summary>
    public static bool Stamp(Color32[] toppings, int toppingWidth, Color32[] shape, int shapeWidth, int shapeHeight,
        Color32[] stamp, int stampWidth, int stampHeight, int x, int y, PixelRect r)
    {
        int sw = stampWidth / 2, sh = stampHeight / 2;
        bool wellPlaced = true;
        for (int j = r.Y0; j < r.Y1; j++)
        {
            for (int i = r.X0; i < r.X1; i++)
            {
                var p = stamp[(j - y + sh) * stampWidth + i - x + sw];
                if (p.A == 0) continue;
                ref var t = ref toppings[j * toppingWidth + i];
                float g = i < shapeWidth && j < shapeHeight ? Gray(shape[j * shapeWidth + i]) : 0f;
                if (g < 0.5f || t.A / 255f > 0.01f) wellPlaced = false;
                t = OverlayColor(t, p);
            }
        }
        return wellPlaced;
    }

    /// <summary>The over operator on straight colours.</summary>
    public static Color32 OverlayColor(Color32 color, Color32 overlay)
    {
        float oa = overlay.A / 255f, ca = color.A / 255f;
        float a = oa + ca * (1 - oa);
        if (a <= 0f) return new Color32(0, 0, 0, 0);
        byte C(byte o, byte c) => (byte)Math.Clamp(MathF.Round((o * oa + c * ca * (1 - oa)) / a), 0f, 255f);
        return new Color32(C(overlay.R, color.R), C(overlay.G, color.G), C(overlay.B, color.B), (byte)MathF.Round(a * 255f));
    }
}
