using Pictavo.Platform.Analytics;

namespace Pictavo.App.Analytics;

/// <summary>One named event parameter; the subclass fixes its type.</summary>
public abstract class FirebaseParameter
{
    public readonly string name;
    public readonly object? value;

    protected FirebaseParameter(string name, object? value)
    {
        this.name = name;
        this.value = value;
    }

    public string Name => name;

    public virtual object? GetValue() => value;

    /// <summary>The analytics client's parameter of this type.</summary>
    public abstract AnalyticsParameter ToParameter();
}

public sealed class StringFirebaseParameter : FirebaseParameter
{
    public new readonly string value;

    public StringFirebaseParameter(string name, string value) : base(name, value) => this.value = value;

    public new string GetValue() => value;

    // A text left unset in the scene data goes out empty rather than failing the whole event.
    public override AnalyticsParameter ToParameter() => AnalyticsParameter.Of(name, value ?? "");
}

public sealed class LongFirebaseParameter : FirebaseParameter
{
    public new readonly long value;

    public LongFirebaseParameter(string name, long value) : base(name, value) => this.value = value;

    public new long GetValue() => value;

    public override AnalyticsParameter ToParameter() => AnalyticsParameter.Of(name, value);
}

public sealed class DoubleFirebaseParameter : FirebaseParameter
{
    public new readonly double value;

    public DoubleFirebaseParameter(string name, double value) : base(name, value) => this.value = value;

    public new double GetValue() => value;

    public override AnalyticsParameter ToParameter() => AnalyticsParameter.Of(name, value);
}
