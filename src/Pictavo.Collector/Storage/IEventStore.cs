using Pictavo.Collector.Ingest;

namespace Pictavo.Collector.Storage;

/// <summary>
/// Where the fleet's events live. <see cref="Store"/> returns only once the rows are committed, so an answered batch
/// survives a crash; a row whose identity is already stored is skipped, so resends change nothing.
/// </summary>
/// <remarks><see cref="Store"/> is called from one thread at a time; queries may run beside it on any thread.</remarks>
public interface IEventStore : IDisposable
{
    /// <summary>"DuckDB" or "PostgreSQL", for the log and the pages.</summary>
    string Kind { get; }

    /// <summary>Creates the schema or brings it to the current version.</summary>
    void Open();

    /// <summary>
    /// Stores the rows not yet stored, the scene hours <paramref name="hoursOf"/> makes of exactly those rows, and the
    /// kiosks' latest state, in one transaction; returns how many rows were new.
    /// </summary>
    int Store(IReadOnlyList<EventRow> rows, IReadOnlyList<KioskRow> kiosks, DateTime receivedUtc, Func<IEnumerable<EventRow>, IReadOnlyList<SceneHour>> hoursOf);

    IReadOnlyList<KioskRow> Kiosks();

    long CountEvents();

    /// <summary>Counts of today's events per device, between two UTC instants.</summary>
    IReadOnlyDictionary<string, long> EventsPerDevice(DateTime fromUtc, DateTime toUtc);

    /// <summary>Per scene, from the hours starting in [from, to).</summary>
    IReadOnlyList<DemoFigures> Demos(DateTime fromUtc, DateTime toUtc);

    /// <summary>Per hour of the day (0..23, shifted by <paramref name="utcOffset"/>): visits, scans, captures, shares.</summary>
    IReadOnlyList<HourFigures> Hours(DateTime fromUtc, DateTime toUtc, TimeSpan utcOffset);

    /// <summary>Run scores per toy (null = all toys) and group (0 = scores shown, 1 = hidden).</summary>
    IReadOnlyList<GroupScores> Experiment(DateTime fromUtc, DateTime toUtc);

    /// <summary>Newest first; at most <paramref name="limit"/> rows.</summary>
    IReadOnlyList<EventRow> Events(EventFilter filter, int limit);

    /// <summary>Rows oldest first, streamed, for export.</summary>
    IEnumerable<EventRow> ExportEvents(EventFilter filter);
}

public sealed record DemoFigures(string Scene, long Visits, double SecondsSpent, long Scans, long Captures, long Shares);

public sealed record HourFigures(int Hour, long Visits, long Scans, long Captures, long Shares);

public sealed record GroupScores(string? Toy, int Group, long Runs, long Devices, double Mean, double Variance);

public sealed record EventFilter(string? Device = null, string? Scene = null, string? Name = null, DateTime? FromUtc = null, DateTime? ToUtc = null);
