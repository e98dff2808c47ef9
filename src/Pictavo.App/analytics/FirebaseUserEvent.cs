using Pictavo.Platform.Analytics;

namespace Pictavo.App.Analytics;

/// <summary>One event about to be reported: its name and uniquely named parameters in insertion order.</summary>
public sealed class FirebaseUserEvent
{
    public const string DuplicateParameterMessage = "Duplicate parameter names supplied to FirebaseUserEvent. ParameterName = ";

    public readonly string eventName;
    public readonly OrderedDictionary<string, FirebaseParameter> attributes = new(25);

    /// <exception cref="ArgumentException">The event has no name, or two parameters share a name.</exception>
    public FirebaseUserEvent(string eventName, IEnumerable<FirebaseParameter> attributes)
    {
        // The client refuses nameless events; failing here keeps that the same with or without a client.
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(attributes);
        this.eventName = eventName;
        foreach (var p in attributes)
        {
            ArgumentNullException.ThrowIfNull(p, nameof(attributes));
            if (!this.attributes.TryAdd(p.Name, p)) throw new ArgumentException(DuplicateParameterMessage + p.Name);
        }
    }

    /// <summary>Adds <paramref name="p"/>, or replaces the parameter of the same name where it stands.</summary>
    public void SetAttribute(FirebaseParameter p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (attributes.TryGetValue(p.Name, out var old) && old.GetType() != p.GetType())
            AnalyticsManager.Log?.Warning("Owerwrite FirebaseParam " + p.Name + " but previous type was " + old.GetType().Name + ". New type is " + p.GetType().Name);
        attributes[p.Name] = p;
    }

    /// <summary>Hands the event to the engine's analytics client; dropped when there is none.</summary>
    public void Report()
    {
        var parameters = new AnalyticsParameter[attributes.Count];
        int i = 0;
        foreach (var (_, p) in attributes) parameters[i++] = p.ToParameter();
        AnalyticsManager.Module?.LogEvent(eventName, parameters);
    }

    public static void Report(string eventName, IEnumerable<FirebaseParameter> attributes) => new FirebaseUserEvent(eventName, attributes).Report();

    public static void SetUserProperty(string name, string value) => AnalyticsManager.Module?.SetUserProperty(name, value);
}
