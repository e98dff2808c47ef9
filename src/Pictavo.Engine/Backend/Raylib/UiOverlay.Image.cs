/*
 * Draws an image graphic as a textured or flat rectangle, cut down by its fill amount. Horizontal
 * and vertical fills shrink the rectangle and its texture part together, before y is flipped for
 * the screen. Radial fills leave early for DrawRadial, which draws a tinted sector clipped to the
 * rectangle.
 */
using System.Numerics;
using Pictavo.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Pictavo.Engine.Backend.RaylibBackend;

internal sealed partial class UiOverlay
{
    private void DrawImage(Image image, Rect rect, Raylib_cs.Color tint, int screenH)
    {
        var sprite = image.Sprite;
        var tex = sprite?.Texture;
        // Turns the sprite's texel rectangle into fractions: x 64 and width 32 in a 256-wide
        // texture give 0.25 and 0.125.
        var uv = sprite == null ? new Rect(0, 0, 1, 1)
            : new Rect(sprite.Rect.X / tex!.Width, sprite.Rect.Y / tex.Height, sprite.Rect.Width / tex.Width, sprite.Rect.Height / tex.Height);
        if (image.Type == ImageType.Filled && image.FillMethod != FillMethod.Radial360)
        {
            float f = image.FillAmount;
            if (f <= 0) return;
            if (image.FillMethod == FillMethod.Horizontal)
            {
                bool fromRight = image.FillOrigin == 1;
                // Filling from the right moves the left edge: x 100, width 200 and a fill of 0.25
                // give x 250, width 50. The uv is cut by the same share, so the picture is
                // uncovered rather than squeezed.
                rect = new Rect(fromRight ? rect.XMax - rect.Width * f : rect.X, rect.Y, rect.Width * f, rect.Height);
                uv = new Rect(fromRight ? uv.XMax - uv.Width * f : uv.X, uv.Y, uv.Width * f, uv.Height);
            }
            else
            {
                bool fromTop = image.FillOrigin == 1;
                // The rectangle still counts y upwards here, so YMax is its top.
                rect = new Rect(rect.X, fromTop ? rect.YMax - rect.Height * f : rect.Y, rect.Width, rect.Height * f);
                uv = new Rect(uv.X, fromTop ? uv.YMax - uv.Height * f : uv.Y, uv.Width, uv.Height * f);
            }
        }
        else if (image.Type == ImageType.Filled)
        {
            DrawRadial(image, rect, tint, screenH);
            return;
        }
        var dest = ToScreenDown(rect, screenH);
        if (tex == null) RL.DrawRectangleRec(ToRlRect(dest), tint);
        else DrawTextureRect(tex, uv, dest, tint);
    }

    // A pie from the fill origin, drawn as a triangle fan of flat colour (or the sprite's mean look: its tint).
    private static void DrawRadial(Image image, Rect rect, Raylib_cs.Color tint, int screenH)
    {
        float f = image.FillAmount;
        if (f <= 0) return;
        var dest = ToScreenDown(rect, screenH);
        var center = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
        // Start angles in degrees: 0 is right, -90 top, 180 left, and 90, for other origins,
        // bottom.
        float start = image.FillOrigin switch { 1 => 0f, 2 => -90f, 3 => 180f, _ => 90f };
        float sweep = 360f * f * (image.FillClockwise ? 1 : -1);
        // Screen y points down, so clockwise on screen is increasing angle.
        float radius = MathF.Sqrt(dest.Width * dest.Width + dest.Height * dest.Height) / 2;
        // The radius is half the diagonal, so the sector reaches the corners; the scissor cuts off
        // what sticks out past the sides.
        RL.BeginScissorMode((int)dest.X, (int)dest.Y, (int)Math.Ceiling(dest.Width), (int)Math.Ceiling(dest.Height));
        // An anticlockwise sweep is negative, so the ends are sorted: from 90, a quarter fill
        // gives 0 to 90.
        float a0 = Math.Min(start, start + sweep), a1 = Math.Max(start, start + sweep);
        RL.DrawCircleSector(center, radius, a0, a1, 64, tint);
        RL.EndScissorMode();
    }
}
