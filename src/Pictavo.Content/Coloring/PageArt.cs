using Pictavo.Engine;

namespace Pictavo.Content.Coloring;

/// <summary>The printed page: the line art of the front view, a frame around the page and the title above the drawing.</summary>
internal static class PageArt
{
    /// <summary>The page at one bit per pixel (set = white paper) in the engine's row order (row 0 = the page's bottom).</summary>
    public static TwoToneImage Paint(FrontView view, string title, string name)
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

        var bits = new byte[TwoToneImage.ByteCount(W, H)];
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            int i = x + (H - 1 - y) * W;
            if (!ink[x + y * W]) bits[i >> 3] |= (byte)(1 << (i & 7));
        }
        return new TwoToneImage(name, W, H, bits);
    }

    /// <summary>The view's regions in the engine's row order.</summary>
    public static sbyte[] RegionMap(FrontView view)
    {
        const int W = PageLayout.Width, H = PageLayout.Height;
        var map = new sbyte[W * H];
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            map[x + (H - 1 - y) * W] = view.Regions[x + y * W];
        }
        return map;
    }
}
