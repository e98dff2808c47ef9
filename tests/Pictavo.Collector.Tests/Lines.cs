/*
 * Builds the JSON that the tests post: Event makes one line, Batch joins lines into an array, and
 * Sequence makes a run of numbered lines. Nothing is validated here, so tests can also build lines
 * that the collector must refuse.
 */
using System.Globalization;
using System.Text.Json;

namespace Pictavo.Collector.Tests;

/// <summary>Event lines as the kiosk client writes them.</summary>
internal static class Lines
{
    /// <summary>
    /// The UTC kind matters: with the "O" format it ends the text in Z.
    /// </summary>
    public static readonly DateTime Start = new(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);

    public static string Event(string device, string session, long? seq, DateTime time, string name, params (string Name, object Value)[] parameters)
    {
        // The name goes in a second time as the last parameter, eventName, which the collector
        // compares with the event. The type follows the .NET value: 3L gives "long", "red" gives
        // "string", and anything else "double".
        var ps = parameters.Append((Name: "eventName", Value: (object)name)).Select(p => new Dictionary<string, object>
        {
            ["name"] = p.Name,
            ["type"] = p.Value switch { string => "string", long or int => "long", _ => "double" },
            ["value"] = p.Value,
        });
        var line = new Dictionary<string, object> { ["time"] = time.ToString("O", CultureInfo.InvariantCulture), ["session"] = session, ["device"] = device };
        // A null number leaves the property out altogether, as in lines from older clients.
        if (seq is long s) line["seq"] = s;
        line["event"] = name;
        line["params"] = ps;
        return JsonSerializer.Serialize(line);
    }

    public static string Batch(IEnumerable<string> lines) => "[" + string.Join(",", lines) + "]";

    /// <summary>Events 1..count of one device and session, a second apart.</summary>
    public static List<string> Sequence(string device, string session, int from, int count) =>
        Enumerable.Range(from, count).Select(i => Event(device, session, i, Start.AddSeconds(i), "ButtonPressed", ("buttonName", $"b{i}"))).ToList();
}
