/*
 * Carries one event argument as a tagged value: the Of overloads choose the kind from the
 * argument's static type, and a reader checks Kind first, since the slots of the other kinds hold
 * only null or zero.
 */
namespace Pictavo.Platform.Analytics;

public enum AnalyticsValueKind
{
    Text,
    Integer,
    Double,
}

/// <summary>One named event parameter holding a text, a 64-bit integer or a double.</summary>
public readonly record struct AnalyticsParameter
{
    private AnalyticsParameter(string name, AnalyticsValueKind kind, string? text, long integer, double real)
    {
        // Of always passes through this check, but default(AnalyticsParameter) skips it and has a
        // null Name, Kind Text and a null Text.
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An analytics parameter needs a name.", nameof(name));
        Name = name;
        Kind = kind;
        Text = text;
        Integer = integer;
        Double = real;
    }

    public string Name { get; }
    public AnalyticsValueKind Kind { get; }
    public string? Text { get; }
    public long Integer { get; }
    public double Double { get; }

    public static AnalyticsParameter Of(string name, string value) =>
        new(name, AnalyticsValueKind.Text, value ?? throw new ArgumentNullException(nameof(value)), 0, 0);

    /// <summary>
    /// An int converts to long in preference to double, so Of("n", 1) is Integer while Of("n", 1.0)
    /// is Double.
    /// </summary>
    public static AnalyticsParameter Of(string name, long value) => new(name, AnalyticsValueKind.Integer, null, value, 0);

    public static AnalyticsParameter Of(string name, double value) => new(name, AnalyticsValueKind.Double, null, 0, value);

    /// <summary>
    /// The double follows the current culture, so 0.5 can print as n=0,5.
    /// </summary>
    public override string ToString() => Kind switch
    {
        AnalyticsValueKind.Text => $"{Name}=\"{Text}\"",
        AnalyticsValueKind.Integer => $"{Name}={Integer}",
        _ => $"{Name}={Double:R}",
    };
}
