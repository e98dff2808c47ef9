namespace Pictavo.Platform.Tracking;

/// <summary>A tiling 256 x 256 RGB texture of the table surface, generated once per table.</summary>
/// <remarks>
/// The texels depend on the surface, its colour and seed only (not on the table's size), so they are made on first
/// use, once per process for each such surface, and shared read-only: a scene that rescales the table, or the next
/// scene, makes none.
/// </remarks>
internal sealed class TableTexture
{
    public const int Size = 256;
    public const int Mask = Size - 1;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(TableSurface, Pictavo.Engine.Color32, int), Lazy<uint[]>> Made = new();
    private readonly Lazy<uint[]> _texels;

    public TableTexture(FeedTable table)
    {
        Table = table;
        _texels = Made.GetOrAdd((table.Surface, table.BaseColor, table.Seed), _ => new Lazy<uint[]>(() => Make(table)));
    }

    private static uint[] Make(FeedTable table)
    {
        var texels = new uint[Size * Size];
        var noise = ValueNoise(table.Seed);
        var c = table.BaseColor;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float shade = table.Surface == TableSurface.Wood ? Wood(noise, x, y) : Cloth(noise, x, y);
                texels[x + y * Size] = Scale(c.R, shade) | (uint)Scale(c.G, shade) << 8 | (uint)Scale(c.B, shade * 0.95f) << 16;
            }
        }
        return texels;
    }

    public FeedTable Table { get; }
    /// <summary>Packed R | G &lt;&lt; 8 | B &lt;&lt; 16, row-major; shared, never written.</summary>
    public uint[] Texels => _texels.Value;

    // Grain runs along X (texture columns): rings vary across rows, warped by noise. Every term
    // repeats a whole number of times per tile, so tiles meet without seams.
    private static float Wood(float[] noise, int x, int y)
    {
        float warp = Sample(noise, x, y, 3, 24) * 6f;
        float rings = MathF.Sin((y * 2 * MathF.PI / Size) * 9f + warp);
        float fine = Sample(noise, x, y, 128, 10) - 0.5f;
        return 0.88f + 0.08f * rings + 0.08f * fine;
    }

    private static float Cloth(float[] noise, int x, int y)
    {
        float weave = ((x >> 1) + (y >> 1)) % 2 == 0 ? 0.05f : -0.05f;
        float fibres = Sample(noise, x, y, 128, 128) - 0.5f;
        return 0.92f + weave + 0.1f * fibres;
    }

    private static uint Scale(byte v, float s) => (uint)Math.Clamp((int)(v * s + 0.5f), 0, 255);

    private static float[] ValueNoise(int seed)
    {
        var random = new Random(seed);
        var grid = new float[Size * Size];
        for (int i = 0; i < grid.Length; i++) grid[i] = random.NextSingle();
        return grid;
    }

    // Bilinear value noise with cellsX x cellsY cells across the tile, wrapping at the tile's edges.
    private static float Sample(float[] grid, int px, int py, int cellsX, int cellsY)
    {
        float x = px * (float)cellsX / Size, y = py * (float)cellsY / Size;
        int x0 = (int)x, y0 = (int)y;
        float fx = x - x0, fy = y - y0;
        int x1 = (x0 + 1) % cellsX, y1 = (y0 + 1) % cellsY;
        float a = grid[x0 + y0 * Size], b = grid[x1 + y0 * Size], c = grid[x0 + y1 * Size], d = grid[x1 + y1 * Size];
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
