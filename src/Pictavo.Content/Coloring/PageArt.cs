using Pictavo.Engine;

namespace Pictavo.Content.Coloring;

/// <summary>The printed page: the line art of the front view, a frame around the page and the title above the drawing.</summary>
internal static class PageArt
{
    /// <summary>Page pixels in the engine's row order (row 0 = the page's bottom).</summary>
    public static Color32[] Paint(FrontView view, string title)
    {
        const int W = PageLayout.Width, H = PageLayout.Height;
        var ink = new bool[W * H];
        for (int i = 0; i < ink.Length; i++) ink[i] = view.Lines[i];

        int inset = PageLayout.FrameInset, thick = PageLayout.FrameThickness;
        for (int y = inset; y < H - inset; y++)
        for (int x = inset; x < W - inset; x++)
        {
            bool border = x < inset + thick || x >= W - inset - thick || y < inset + thick || y >= H - inset - thick;
            if (border) ink[x + y * W] = true;
        }

        int left = (W - BitmapFont.MeasureWidth(title, PageLayout.TitleScale)) / 2;
        BitmapFont.Draw(title, PageLayout.TitleScale, (x, y) =>
        {
            int px = left + x, py = PageLayout.TitleTop + y;
            if ((uint)px < W && (uint)py < H) ink[px + py * W] = true;
        });

        var pixels = new Color32[W * H];
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
            pixels[x + (H - 1 - y) * W] = ink[x + y * W] ? Color32.Black : Color32.White;
        return pixels;
    }

    /// <summary>The view's regions in the engine's row order.</summary>
    public static sbyte[] RegionMap(FrontView view)
    {
        const int W = PageLayout.Width, H = PageLayout.Height;
        var map = new sbyte[W * H];
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            int id = view.Regions[x + y * W];
            map[x + (H - 1 - y) * W] = id is >= sbyte.MinValue and <= sbyte.MaxValue
                ? (sbyte)id
                : throw new InvalidOperationException($"Part id {id} does not fit a byte.");
        }
        return map;
    }
}
