using Pictavo.Engine.UI;
using Pictavo.Engine.UI.Immediate;
using RL = Raylib_cs.Raylib;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>Draws the canvases (back to front) and then the immediate-mode interface over the 3D view.</summary>
public sealed partial class UiOverlay : IEngineModule, IOverlayDrawer
{
    public int OverlayOrder => 1000;

    public void DrawOverlay(EngineHost engine)
    {
        if (!RaylibWindow.IsOpen && !ForceDraw) return;
        if (engine.Module<EventSystem>() is { } events)
        {
            events.ApplyLayout();
            foreach (var canvas in events.Canvases) DrawCanvas(engine, canvas);
        }
        if (engine.Module<ImmediateInterface>() is { } gui) DrawImmediate(engine, gui.Context.DrawCommands);
    }

    /// <summary>Draw even when no player window is open (a test program with its own Raylib window).</summary>
    public static bool ForceDraw { get; set; }

    private static void DrawImmediate(EngineHost engine, IReadOnlyList<GuiDrawCommand> commands)
    {
        foreach (var c in commands)
        {
            if (c.Clip is { } clip) RL.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
            if (c.Text != null) DrawString(c.Font, c.Text, c.Rect.X, c.Rect.Y, c.FontSize, c.Bold, ToRl(c.Color));
            else if (c.Texture != null) DrawTextureRect(c.Texture, new Rect(0, 0, 1, 1), c.Rect, ToRl(c.Color));
            else RL.DrawRectangleRec(new Raylib_cs.Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), ToRl(c.Color));
            if (c.Clip != null) RL.EndScissorMode();
        }
    }

    internal static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    /// <summary>Draws a part (uv, from the bottom-left) of a texture into a y-down screen rectangle.</summary>
    internal static void DrawTextureRect(Rendering.Texture texture, Rect uv, Rect dest, Raylib_cs.Color tint)
    {
        var gpu = GpuTextures.Get(texture);
        // Rows are stored bottom-up: a negative source height draws them upright.
        // Raylib takes the rectangle from its top row and flips when the height is negative.
        var src = new Raylib_cs.Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, -uv.Height * texture.Height);
        RL.DrawTexturePro(gpu, src, new Raylib_cs.Rectangle(dest.X, dest.Y, dest.Width, dest.Height), System.Numerics.Vector2.Zero, 0, tint);
    }
}
