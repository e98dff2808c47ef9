using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

/// <summary>What the simulated sensor adds to the clean render.</summary>
/// <param name="Vignette">Darkening toward the corners, 0 (none) to 1 (black corners).</param>
/// <param name="LightGradient">Brightness change across the feed from left to right, 0 to 1.</param>
/// <param name="Noise">Sensor noise amplitude in 8-bit levels; 0 switches it off.</param>
/// <param name="NoiseSeed">Seed of the noise pattern; the same seed and render sequence give the same frames.</param>
/// <param name="Blur">A slight 3 x 3 optical blur.</param>
public sealed record FeedOptions(float Vignette = 0, float LightGradient = 0, float Noise = 0, int NoiseSeed = 1, bool Blur = false)
{
    public static readonly FeedOptions Clean = new();
    public static readonly FeedOptions Realistic = new(Vignette: 0.35f, LightGradient: 0.15f, Noise: 6f, Blur: true);

    internal bool HasGain => Vignette > 0 || LightGradient > 0;
}

public enum TableSurface
{
    Wood,
    Cloth,
}

/// <summary>The table the targets lie on: a square of <see cref="Size"/> metres centred on the origin in the plane Y = 0.</summary>
public sealed record FeedTable(TableSurface Surface = TableSurface.Wood, float Size = 4f, int Seed = 7)
{
    public Color32 Background { get; init; } = new(38, 36, 40);
    public Color32 BaseColor { get; init; } = Surface == TableSurface.Wood ? new Color32(150, 104, 64) : new Color32(52, 84, 120);
    /// <summary>Metres covered by one repeat of the surface texture.</summary>
    public float TileSize { get; init; } = 0.5f;
}
