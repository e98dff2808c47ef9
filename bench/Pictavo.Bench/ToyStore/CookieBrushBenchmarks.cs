/*
 * Compares small cookie edits, which upload only the touched rectangle, with passes that tile the
 * operation over the texture and upload all of it. Setup builds the mask, the brush and the stamp
 * in memory. Next picks a position for each small edit, CookieDrawer changes the pixel array, and
 * WriteBack copies the rectangle to the texture. The arrays are not reset between calls, so each
 * call works on what earlier ones left.
 */
using BenchmarkDotNet.Attributes;
using Pictavo.App.ToyStore;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Bench.ToyStore;

/// <summary>
/// A dough paint step and a topping stamp on the 512² cookie, each beside the same operation run over the whole
/// texture (every pixel, then the whole texture written back), in one run.
/// </summary>
[MemoryDiagnoser]
public class CookieBrushBenchmarks
{
    private const int Size = 512, Brush = 40, StampSize = 24;
    private Texture2D _texture = null!;
    private Color32[] _shape = null!, _toppings = null!, _brush = null!, _stamp = null!, _block = null!;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        _texture = new Texture2D(Size, Size);
        _shape = new Color32[Size * Size];
        Array.Fill(_shape, new Color32(0, 0, 0, 255));
        _toppings = new Color32[Size * Size];
        _brush = new Color32[Brush * Brush];
        for (int y = 0; y < Brush; y++)
            for (int x = 0; x < Brush; x++)
            {
                // The brush fades from the centre outwards: 255 at (20, 20), 191 at (10, 20) where
                // d is 0.5, and 0 from d = 1. Without the clamp the corners, where d is about
                // 1.41, would go negative.
                float d = MathF.Sqrt((x - 20f) * (x - 20f) + (y - 20f) * (y - 20f)) / 20f;
                byte v = (byte)(255 * Math.Clamp(1 - d * d, 0, 1));
                _brush[y * Brush + x] = new Color32(v, v, v, v);
            }
        // Since 24 divides by 3, the opaque pixels line up as columns 0, 3, 6 and so on, with
        // transparent ones between.
        _stamp = Enumerable.Range(0, StampSize * StampSize).Select(i => i % 3 == 0 ? new Color32(90, 50, 20, 255) : new Color32(0, 0, 0, 0)).ToArray();
        _block = new Color32[Brush * Brush];
    }

    // Positions wander over the drawable area so the mask does not saturate in one place.
    private (int X, int Y) Next()
    {
        // 37 and 300 share no factor, so all 300 offsets come up before one repeats. The first
        // call gives (187, 159). x stays within 150 to 449 and y within 150 to 399, so a brush
        // reaching 20 pixels each way stays inside 512.
        _i = (_i + 37) % 300;
        return (150 + _i, 150 + (_i * 7) % 250);
    }

    [Benchmark(Baseline = true)]
    public void DoughStep()
    {
        var (x, y) = Next();
        var r = CookieDrawer.ClipRect(x, y, Brush / 2, Brush / 2, Size, Size);
        CookieDrawer.PaintBrush(_shape, Size, _brush, Brush, Brush, x, y, 0.6f, r);
        WriteBack(r);
    }

    [Benchmark]
    public void DoughOverWholeTexture()
    {
        // The same arithmetic for every pixel of the mask, and the whole texture written and uploaded.
        for (int j = 0; j < Size; j += Brush)
            for (int i = 0; i < Size; i += Brush)
            {
                var r = new CookieDrawer.PixelRect(i, j, Math.Min(Size, i + Brush), Math.Min(Size, j + Brush));
                // 512 is 12 * 40 + 32, so the thirteenth tile each way is cut to 32 pixels and
                // passed over, leaving 144 full brushes.
                if (r.Width == Brush && r.Height == Brush) CookieDrawer.PaintBrush(_shape, Size, _brush, Brush, Brush, i + Brush / 2, j + Brush / 2, 0.6f, r);
            }
        _texture.SetPixels32(_shape);
        _texture.Apply(false);
    }

    [Benchmark]
    public bool Stamp()
    {
        var (x, y) = Next();
        var r = CookieDrawer.ClipRect(x, y, StampSize / 2, StampSize / 2, Size, Size);
        bool placed = CookieDrawer.Stamp(_toppings, Size, _shape, Size, Size, _stamp, StampSize, StampSize, x, y, r);
        WriteBack(r, _toppings);
        return placed;
    }

    [Benchmark]
    public bool StampOverWholeTexture()
    {
        bool placed = true;
        // Only whole stamps fit the bounds: 21 each way, 441 in all, ending at pixel 504. The &=
        // still calls Stamp after one has returned false.
        for (int j = 0; j + StampSize <= Size; j += StampSize)
            for (int i = 0; i + StampSize <= Size; i += StampSize)
                placed &= CookieDrawer.Stamp(_toppings, Size, _shape, Size, Size, _stamp, StampSize, StampSize, i + StampSize / 2, j + StampSize / 2,
                    new CookieDrawer.PixelRect(i, j, i + StampSize, j + StampSize));
        _texture.SetPixels32(_toppings);
        _texture.Apply(false);
        return placed;
    }

    private void WriteBack(CookieDrawer.PixelRect r, Color32[]? source = null)
    {
        source ??= _shape;
        int n = r.Width * r.Height;
        // The block must hold exactly the rectangle's pixels. It is kept between calls, so a run
        // of equal sizes allocates only once.
        if (_block.Length != n) _block = new Color32[n];
        for (int row = 0; row < r.Height; row++) Array.Copy(source, (r.Y0 + row) * Size + r.X0, _block, row * r.Width, r.Width);
        _texture.SetPixels32(r.X0, r.Y0, r.Width, r.Height, _block);
        _texture.Apply(false);
    }
}
