using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Engine.UI.Immediate;
using RL = Raylib_cs.Raylib;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>Draws the canvases (back to front) and then the immediate-mode interface over the 3D view.</summary>
/// <remarks>One per window, drawing with that window's GPU copies and font atlases; only an engine with an event system has an interface.</remarks>
internal sealed partial class UiOverlay(GpuResources gpu, IFontMetrics fonts) : IOverlayDrawer
{
    public int OverlayOrder => 1000;

    public void DrawOverlay(EngineHost engine)
    {
        if (engine.Module<EventSystem>() is not { } events) return;
        events.ApplyLayout();
        foreach (var canvas in events.SortedCanvases()) DrawCanvas(engine, canvas);
        if (engine.Module<ImmediateInterface>() is { } gui) DrawImmediate(gui.Context.DrawCommands);
    }

    private void DrawImmediate(IReadOnlyList<GuiDrawCommand> commands)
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

    private static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    /// <summary>Draws a part (uv, from the bottom-left) of a texture into a y-down screen rectangle.</summary>
    private void DrawTextureRect(Rendering.Texture texture, Rect uv, Rect dest, Raylib_cs.Color tint)
    {
        var texture2D = gpu.Textures.Get(texture);
        // Rows are stored bottom-up: a negative source height draws them upright.
        // Raylib takes the rectangle from its top row and flips when the height is negative.
        var src = new Raylib_cs.Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, -uv.Height * texture.Height);
        RL.DrawTexturePro(texture2D, src, new Raylib_cs.Rectangle(dest.X, dest.Y, dest.Width, dest.Height), System.Numerics.Vector2.Zero, 0, tint);
    }
}
