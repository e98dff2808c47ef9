/*
 * Computes two square textures pixel by pixel, a grey shaded sphere and a normal map of wavy
 * rings, and keeps each in the engine's asset store under its own key. Both makers fill a
 * row-by-row array of Size times Size colours, which ToTexture uploads, so all three depend on the
 * same Size.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.ToyStore;

/// <summary>The tower blocks' matcap (a lit, lacquered sphere) and their wood-grain normal map.</summary>
internal static class TowerArt
{
    public const int Size = 128;

    public static Texture2D Matcap(EngineHost engine) => engine.Assets.GetOrCreate("toystore/block-matcap", MakeMatcap);

    public static Texture2D WoodNormals(EngineHost engine) => engine.Assets.GetOrCreate("toystore/block-normals", MakeNormals);

    private static Texture2D MakeMatcap()
    {
        var pixels = new Color32[Size * Size];
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.6f, 0.7f));
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Pixel centres map to -1..1, so column 0 gives -0.992 and column 127 gives 0.992.
                float nx = (x + 0.5f) / Size * 2 - 1, ny = (y + 0.5f) / Size * 2 - 1;
                float r2 = nx * nx + ny * ny;
                // Outside the disc there is no sphere, and the square root below would get a
                // negative number, so the corners take a flat grey.
                if (r2 > 1) { pixels[y * Size + x] = new Color32(70, 70, 70); continue; }
                var n = new Vector3(nx, ny, MathF.Sqrt(1 - r2));
                float diffuse = MathF.Max(0, Vector3.Dot(n, light));
                float rim = MathF.Pow(1 - n.Z, 3) * 0.25f;
                // The highlight peaks where the normal lies halfway between the light and the
                // viewer on +Z; the power of 24 keeps it small.
                float shine = MathF.Pow(MathF.Max(0, Vector3.Dot(Vector3.Reflect(-light, n), Vector3.UnitZ)), 24);
                float v = Math.Clamp(0.28f + 0.7f * diffuse + rim, 0, 1);
                byte c = (byte)(255 * Math.Clamp(v + shine * 0.6f, 0, 1));
                pixels[y * Size + x] = new Color32(c, c, c);
            }
        return ToTexture("BlockMatcap", pixels);
    }

    private static Texture2D MakeNormals()
    {
        var pixels = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Grain along u: rings that wobble a little, each tilting the surface across the grain.
                float ring = MathF.Sin((y + 3 * MathF.Sin(x * 0.07f)) * 0.55f);
                // The slope stays within 0.18 either way, and X stays 0.
                float tilt = 0.18f * ring;
                var n = Vector3.Normalize(new Vector3(0, tilt, 1));
                // Packs -1..1 into 0.5..254.5, which fits a byte. A flat spot becomes (127, 127,
                // 254), and the steepest tilt moves green by about 22.
                pixels[y * Size + x] = new Color32((byte)(127.5f + n.X * 127), (byte)(127.5f + n.Y * 127), (byte)(127.5f + n.Z * 127));
            }
        return ToTexture("BlockWoodNormals", pixels);
    }

    private static Texture2D ToTexture(string name, Color32[] pixels)
    {
        var t = new Texture2D(Size, Size) { Name = name };
        t.SetPixels32(pixels);
        t.Apply(false);
        return t;
    }
}
