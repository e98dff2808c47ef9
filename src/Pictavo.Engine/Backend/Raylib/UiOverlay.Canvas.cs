/*
 * Draws a canvas's objects in the order UiTree collects them, and text as single glyphs.
 * DrawCanvas sets each object's clip, DrawGraphic chooses the drawing by the graphic's type, and
 * text goes on through DrawText and DrawString. Layout rectangles count y upwards and the screen
 * counts it downwards, so positions are flipped by the screen height on the way. Font atlases load
 * on first use and stay in _fonts until ReleaseFonts, which needs the GL context.
 */
using System.Numerics;
using Pictavo.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Pictavo.Engine.Backend.RaylibBackend;

internal sealed partial class UiOverlay
{
    private readonly Dictionary<string, Raylib_cs.Font> _fonts = [];

    // Drawn every frame: the walk and the graphics of each object go through these buffers.
    private readonly List<SceneObject> _order = [];
    private readonly List<Graphic> _graphics = [];

    private void DrawCanvas(EngineHost engine, Canvas canvas)
    {
        int screenH = engine.Screen.Height;
        UiTree.CollectDrawOrder(canvas, _order);
        foreach (var o in _order)
        {
            if (!o.ActiveInHierarchy) continue;
            var graphics = _graphics;
            graphics.Clear();
            foreach (var component in o.ComponentList)
                if (component is Graphic graphic && component.IsAlive) graphics.Add(graphic);
            if (graphics.Count == 0) continue;
            var clip = UiTree.ClipOf(o);
            if (clip is { } c)
            {
                // Leaving before BeginScissorMode keeps begin and end paired; an empty clip would
                // hide the whole object anyway.
                if (c.Width <= 0 || c.Height <= 0) continue;
                RL.BeginScissorMode((int)c.X, (int)(screenH - c.YMax), (int)Math.Ceiling(c.Width), (int)Math.Ceiling(c.Height));
            }
            foreach (var g in graphics)
                if (g.IsActiveAndEnabled) DrawGraphic(g, screenH);
            if (clip != null) RL.EndScissorMode();
        }
        // Emptied so the buffers hold no scene objects or graphics alive between frames; their
        // capacity stays for the next one.
        _order.Clear();
        _graphics.Clear();
    }

    /// <summary>
    /// The top edge becomes the new y: on a 720-high screen, a rectangle at y 100 with height 50
    /// has YMax 150 and lands at 570.
    /// </summary>
    private static Rect ToScreenDown(Rect r, int screenH) => new(r.X, screenH - r.YMax, r.Width, r.Height);

    private void DrawGraphic(Graphic g, int screenH)
    {
        var color = g.DrawColor;
        if (color.A <= 0.001f) return;
        var rect = g.RectTransform.ScreenRect;
        var tint = ToRl(color);
        switch (g)
        {
            case Image image:
                DrawImage(image, rect, tint, screenH);
                break;
            // Must stand before the plain RawImage case, which catches those without a texture and
            // fills them with the tint.
            case RawImage raw when raw.MainTexture is { } tex:
                DrawTextureRect(tex, raw.UvRect, ToScreenDown(rect, screenH), tint);
                break;
            case RawImage:
                RL.DrawRectangleRec(ToRlRect(ToScreenDown(rect, screenH)), tint);
                break;
            case Text text:
                DrawText(text, rect, color, screenH);
                break;
        }
    }

    private static Raylib_cs.Rectangle ToRlRect(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private void DrawText(Text text, Rect rect, Color color, int screenH)
    {
        var layout = text.Layout();
        float scale = text.RectTransform.Canvas?.ScaleFactor ?? 1f;
        // Run offsets and the font size are in layout units; this factor takes them to screen
        // pixels, per axis.
        var s = text.RectTransform.CanvasScale * scale;
        var top = new Vector2(rect.X, screenH - rect.YMax);
        var runs = layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var c = run.Color is { } rc ? (Color)rc : color;
            // A run's own colour replaces the text's, yet still fades with it: alpha 0.5 in a text
            // of alpha 0.5 gives 0.25.
            if (run.Color != null) c.A *= color.A;
            DrawString(text.EffectiveFont, run.Text, top.X + run.X * s.X, top.Y + run.Y * s.Y, layout.Size * s.Y, run.Bold, ToRl(c));
        }
    }

    private void DrawString(UiFont? font, string text, float x, float y, float size, bool bold, Raylib_cs.Color color)
    {
        var f = FontFor(font);
        // Text sits in the middle of its line box, which is 1.2 sizes tall.
        var pos = new Vector2(x, y + size * 0.1f);
        float advance = 0;
        // Glyph by glyph so the advances match the headless metric exactly.
        // One code point at a time, as a one-letter string draw would, without making the string; blanks draw nothing.
        foreach (var ch in text)
        {
            if (ch is not (' ' or '\t' or '\n'))
            {
                RL.DrawTextCodepoint(f, ch, pos + new Vector2(advance, 0), size, color);
                // Bold is the same glyph drawn again one pixel to the right, so no second atlas is
                // needed.
                if (bold) RL.DrawTextCodepoint(f, ch, pos + new Vector2(advance + 1, 0), size, color);
            }
            // Blanks skip the drawing but still move the pen.
            advance += (font ?? fonts.Default).Advance(ch, size, bold);
        }
    }

    private Raylib_cs.Font FontFor(UiFont? font)
    {
        string? path = (font ?? fonts.Default).Path;
        if (path == null) return RL.GetFontDefault();
        if (_fonts.TryGetValue(path, out var f)) return f;
        long started = StartTimes.Mark();
        f = RL.LoadFontEx(path, UiFont.BaseSize, UiFont.Codepoints, UiFont.Codepoints.Length);
        StartTimes.End(StartTimes.Kind.Font, started);
        // A failed load is cached as Raylib's built-in font, so the file is not tried again every
        // frame.
        if (f.Texture.Id == 0) f = RL.GetFontDefault();
        else RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        _fonts[path] = f;
        return f;
    }

    /// <summary>Frees the font atlases while the GL context still exists.</summary>
    public void ReleaseFonts()
    {
        // The built-in font belongs to Raylib and may stand in for several paths, so it is left
        // out here.
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(f);
        _fonts.Clear();
    }
}
