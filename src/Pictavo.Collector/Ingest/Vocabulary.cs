namespace Pictavo.Collector.Ingest;

/// <summary>
/// The app's analytics vocabulary: which parameters, of which type, each event may carry. Events named after a
/// scene's project (the names are scene data) may carry the found target or an "event" text.
/// </summary>
internal static class Vocabulary
{
    public const string Text = "string";
    public const string Integer = "long";
    public const string Real = "double";

    public const string SceneLoaded = "SceneLoaded";
    public const string ButtonPressed = "ButtonPressed";
    public const string ShareScreenshot = "ShareScreenshot";
    /// <summary>One toy-store run ended: the toy, the points of the run, the device's group (0 = scores shown).</summary>
    public const string ToyScore = "ToyScore";

    private static readonly Dictionary<string, string> ProjectParameters = new()
    {
        ["trackingFound"] = Text,
        ["event"] = Text,
    };

    private static readonly Dictionary<string, Dictionary<string, string>> Fixed = new()
    {
        [SceneLoaded] = new() { ["sceneName"] = Text },
        [ButtonPressed] = new() { ["buttonName"] = Text },
        ["URLButtonPressed"] = new() { ["url"] = Text },
        [ShareScreenshot] = new() { ["text"] = Text },
        ["ARMuseum"] = new() { ["trackingFound"] = Text },
        ["Geodome"] = new() { ["event"] = Text, ["openDoor"] = Integer, ["unlock"] = Integer, ["urlButton"] = Text },
        [ToyScore] = new() { ["toy"] = Text, ["score"] = Integer, ["testGroup"] = Integer },
    };

    private static readonly string[] ToyScoreRequired = ["toy", "score", "testGroup"];

    public static readonly HashSet<string> UserProperties = ["language"];

    public const string EventNameParameter = "eventName";

    /// <summary>The type a parameter of this event must have, or null when the event may not carry it.</summary>
    public static string? TypeOf(string eventName, string parameter)
    {
        if (parameter == EventNameParameter) return Text;
        var table = Fixed.GetValueOrDefault(eventName) ?? ProjectParameters;
        return table.GetValueOrDefault(parameter);
    }

    /// <summary>Parameters the event cannot do without.</summary>
    public static IReadOnlyList<string> Required(string eventName) => eventName == ToyScore ? ToyScoreRequired : [];
}
