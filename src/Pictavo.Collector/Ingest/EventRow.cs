namespace Pictavo.Collector.Ingest;

/// <summary>
/// One stored event or user property. (<see cref="Device"/>, <see cref="Session"/>, <see cref="Seq"/>) is its identity:
/// the client's sequence number, or for lines of older clients a negative number derived from the line itself.
/// </summary>
/// <param name="Scene">The scene the kiosk showed when the event happened; set by the ingest queue.</param>
/// <param name="EndedVisit">For a scene load: the visit it ended (scene, start, seconds, at most the longest visit); set by the ingest queue.</param>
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
    string? Scene = null,
    Visit? EndedVisit = null)
{
    public const string EventKind = "event";
    public const string PropertyKind = "property";
}

public sealed record Visit(string Scene, DateTime Start, double Seconds);

/// <summary>What the collector knows about one kiosk; upserted with every stored batch.</summary>
public sealed record KioskRow(
    string Device,
    DateTime LastSeen,
    DateTime LastEventTime,
    string AppVersion,
    string TokenName,
    string? CurrentSession,
    string? CurrentScene,
    DateTime? SceneSince = null);

/// <summary>One hour of one scene, summed at ingest so the demos page reads a few thousand rows, not every event.</summary>
public sealed record SceneHour(DateTime HourStart, string Scene, long Visits, long Scans, long Captures, long Shares, double Seconds)
{
    /// <summary>The hours the newly stored rows add to.</summary>
    public static List<SceneHour> Of(IEnumerable<EventRow> stored, IReadOnlySet<string> captureButtons)
    {
        var sums = new Dictionary<(DateTime, string), (long V, long Sc, long C, long Sh, double S)>();
        void Add(DateTime time, string scene, long v, long sc, long c, long sh, double s)
        {
            var key = (new DateTime(time.Year, time.Month, time.Day, time.Hour, 0, 0, DateTimeKind.Utc), scene);
            var o = sums.GetValueOrDefault(key);
            sums[key] = (o.V + v, o.Sc + sc, o.C + c, o.Sh + sh, o.S + s);
        }
        foreach (var r in stored)
        {
            if (r.Kind != EventRow.EventKind) continue;
            if (r.Scene is { } scene)
            {
                long visit = r.Name == Vocabulary.SceneLoaded ? 1 : 0;
                long scan = r.Target is null ? 0 : 1;
                long capture = r.Name == Vocabulary.ButtonPressed && r.Button is { } b && captureButtons.Contains(b) ? 1 : 0;
                long share = r.Name == Vocabulary.ShareScreenshot ? 1 : 0;
                if (visit + scan + capture + share > 0) Add(r.Time, scene, visit, scan, capture, share, 0);
            }
            if (r.EndedVisit is { } ended) Add(ended.Start, ended.Scene, 0, 0, 0, 0, ended.Seconds);
        }
        return sums.Select(kv => new SceneHour(kv.Key.Item1, kv.Key.Item2, kv.Value.V, kv.Value.Sc, kv.Value.C, kv.Value.Sh, kv.Value.S)).ToList();
    }
}
