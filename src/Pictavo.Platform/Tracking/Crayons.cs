using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

/// <summary>A crayon of the page view's box.</summary>
public sealed record Crayon(string Name, Color32 Color);

/// <summary>The fixed box of twelve crayons, in the order the page view shows them.</summary>
public static class Crayons
{
    public static IReadOnlyList<Crayon> All { get; } =
    [
        new("red", new Color32(220, 38, 38)),
        new("orange", new Color32(245, 130, 32)),
        new("yellow", new Color32(250, 215, 40)),
        new("light green", new Color32(140, 210, 60)),
        new("green", new Color32(30, 140, 60)),
        new("sky blue", new Color32(80, 180, 235)),
        new("blue", new Color32(35, 75, 190)),
        new("purple", new Color32(130, 60, 170)),
        new("pink", new Color32(240, 120, 180)),
        new("brown", new Color32(125, 80, 45)),
        new("grey", new Color32(140, 140, 140)),
        new("black", new Color32(30, 30, 30)),
    ];

    /// <summary>The crayon called <paramref name="name"/> (case-insensitive).</summary>
    /// <exception cref="KeyNotFoundException">No crayon has that name.</exception>
    public static Crayon Named(string name) =>
        All.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase))
        ?? throw new KeyNotFoundException($"There is no crayon called '{name}'.");
}

public enum BrushSize
{
    Small,
    Large,
}
