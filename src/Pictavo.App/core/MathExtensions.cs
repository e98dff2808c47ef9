namespace Pictavo.App.Core;

public static class MathExtensions
{
    /// <summary>The remainder of <paramref name="x"/> by <paramref name="m"/> in 0 … m − 1, also for negative x (m &gt; 0).</summary>
    public static int Mod(int x, int m) => ((x % m) + m) % m;

    /// <inheritdoc cref="Mod(int, int)"/>
    public static float Mod(float x, float m) => ((x % m) + m) % m;
}
