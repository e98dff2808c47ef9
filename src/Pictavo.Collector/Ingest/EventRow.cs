namespace Pictavo.Collector.Ingest;

/// <summary>
/// One stored event or user property. (<see cref="Device"/>, <see cref="Session"/>, <see cref="Seq"/>) is its identity:
/// the client's sequence number, or for lines of older clients a negative number derived from the line itself.
/// </summary>
/// <param name="Scene">The scene the kiosk showed when the event happened; set by the ingest queue.</param>
public sealed record EventRow(
    string Device,
    string Session,
    long Seq,
    DateTime Time,
    string Kind,
    string Name,
    string Params,
    string? Target = null,
    string? Button = null,
    string? SceneName = null,
    string? Toy = null,
    long? Score = null,
    int? TestGroup = null,
    string? Scene = null)
{
    public const string EventKind = "event";
    public const string PropertyKind = "property";
}

/// <summary>What the collector knows about one kiosk; upserted with every stored batch.</summary>
public sealed record KioskRow(
    string Device,
    DateTime LastSeen,
    DateTime LastEventTime,
    string AppVersion,
    string TokenName,
    string? CurrentSession,
    string? CurrentScene);
