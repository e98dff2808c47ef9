using Pictavo.Engine;
using Pictavo.Platform.Analytics;

namespace Pictavo.App.Analytics;

/// <summary>
/// The app's analytics facade. Every event carries, as its last parameter, "eventName" with its own name.
/// Events go to the analytics module of <see cref="EngineHost.Current"/>; with no engine or no module they are dropped.
/// </summary>
public static class AnalyticsManager
{
    public const string EventNameParameter = "eventName";

    public static void Report(string eventName, FirebaseParameter parameter) => Report(eventName, [parameter]);

    /// <summary>Reports the parameters in order, then "eventName"; the caller's list is left as it was.</summary>
    /// <exception cref="ArgumentException">Two parameters share a name (a caller's own "eventName" included).</exception>
    public static void Report(string eventName, IEnumerable<FirebaseParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        // A copy, so a caller that reports the same list twice does not meet its own "eventName" again.
        List<FirebaseParameter> all = [.. parameters, new StringFirebaseParameter(EventNameParameter, eventName)];
        FirebaseUserEvent.Report(eventName, all);
    }

    internal static void Report(string eventName) => Report(eventName, []);

    public static void SetUserProperty(string name, string value) => FirebaseUserEvent.SetUserProperty(name, value);

    internal static AnalyticsModule? Module => EngineHost.Current?.Module<AnalyticsModule>();

    internal static Logger? Log => EngineHost.Current?.Log;
}
