using System.Numerics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Band;

/// <summary>
/// The cards' models, each made of many rings along its height (the axis every deformer works along), so stretching,
/// bending, tapering and swelling look smooth.
/// </summary>
internal static class BandModels
{
    private const int Rings = 24, Sides = 24;

    /// <summary>A drum: a squat cylinder with rounded rims.</summary>
    public static Mesh Drum() => Lathe("Drum", 0.045f, y => 0.036f - 0.004f * MathF.Pow(MathF.Abs(2 * y - 1), 6));

    /// <summary>A bass body: a waisted figure of eight standing upright with a neck.</summary>
    public static Mesh Bass() => Lathe("Bass", 0.1f, y => y < 0.6f
        ? 0.024f + 0.008f * MathF.Cos(MathF.PI * 2 * (y / 0.6f - 0.25f)) - 0.006f * MathF.Pow(MathF.Abs(y / 0.3f - 1), 8)
        : 0.006f);

    /// <summary>The keys: a square column that tapering turns into a wedge.</summary>
    public static Mesh Keys() => Lathe("Keys", 0.07f, y => 0.03f, sides: 4, rounded: false);

    /// <summary>The singer: a body and a head.</summary>
    public static Mesh Singer() => Lathe("Singer", 0.1f, y => y < 0.62f
        ? 0.012f + 0.016f * MathF.Sqrt(MathF.Max(0, MathF.Sin(MathF.PI * Math.Min(1, y / 0.62f + 0.1f))))
        : 0.02f * MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow((y - 0.81f) / 0.19f, 2))));

    /// <summary>A shaker: an egg.</summary>
    public static Mesh Shaker() => Lathe("Shaker", 0.07f, y => 0.024f * MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow(2 * y - 1, 2))) * (1.1f - 0.25f * y));

    /// <summary>
    /// A surface of revolution about Y from 0 to <paramref name="height"/>, radius <paramref name="radius"/> of the
    /// height fraction, closed by caps.
    /// </summary>
    private static Mesh Lathe(string name, float height, Func<float, float> radius, int sides = Sides, bool rounded = true)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        float turn = rounded ? 0 : MathF.PI / sides;
        for (int r = 0; r <= Rings; r++)
        {
            float v = (float)r / Rings;
            float rad = MathF.Max(radius(v), 0.0005f);
            for (int s = 0; s <= sides; s++)
            {
                float a = 2 * MathF.PI * s / sides + turn;
                float scale = rounded ? 1 : 1 / MathF.Cos(MathF.PI / sides);
                vertices.Add(new Vector3(MathF.Cos(a) * rad * scale, v * height, MathF.Sin(a) * rad * scale));
                uv.Add(new Vector2((float)s / sides, v));
            }
        }
        int row = sides + 1;
        for (int r = 0; r < Rings; r++)
        for (int s = 0; s < sides; s++)
        {
            int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
            triangles.AddRange([a, c, b, b, c, d]);
        }
        foreach (bool top in (bool[])[false, true])
        {
            int centre = vertices.Count;
            float y = top ? height : 0;
            vertices.Add(new Vector3(0, y, 0));
            uv.Add(new Vector2(0.5f, top ? 1 : 0));
            int ring = top ? Rings * row : 0;
            for (int s = 0; s < sides; s++)
            {
                if (top) triangles.AddRange([centre, ring + s + 1, ring + s]);
                else triangles.AddRange([centre, ring + s, ring + s + 1]);
            }
        }
        var mesh = new Mesh([.. vertices], [.. triangles], [.. uv]) { Name = name };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
