/*
 * Supplies the DuckDB side of SqlEventStore: opening the file, shaping the staging table and bulk
 * loading through the driver's appender.
 */
using System.Data.Common;
using DuckDB.NET.Data;
using Pictavo.Collector.Ingest;

namespace Pictavo.Collector.Storage;

/// <summary>The embedded store: one DuckDB file, nothing to install or start.</summary>
public sealed class DuckDbEventStore(string path) : SqlEventStore
{
    public override string Kind => "DuckDB";

    public string Path { get; } = path;

    protected override DbConnection Connect()
    {
        var c = new DuckDBConnection($"Data Source={Path}");
        c.Open();
        return c;
    }

    /// <summary>
    /// The empty SELECT copies column names and types but no primary key, so staging accepts
    /// repeated events. The table is temporary and belongs to the writer's connection.
    /// </summary>
    protected override void CreateStaging(DbConnection writer) =>
        Execute(writer, null, $"CREATE TEMP TABLE staging AS SELECT {EventColumns} FROM events WHERE FALSE");

    /// <summary>
    /// The transaction needs no passing on: the appender works on the connection, whose open
    /// transaction covers it.
    /// </summary>
    protected override void BulkCopy(DbConnection writer, DbTransaction tx, string table, IReadOnlyList<EventRow> rows, DateTime received) =>
        Append((DuckDBConnection)writer, table, rows, received);

    /// <summary>Appends rows to a table shaped like events through the driver's appender.</summary>
    internal static void Append(DuckDBConnection c, string table, IReadOnlyList<EventRow> rows, DateTime received)
    {
        var at = Db(received);
        using var appender = c.CreateAppender(table);
        foreach (var e in rows)
        {
            // Values are matched to columns by position, so this order must equal that of the
            // events table and of EventColumns. Disposing the appender flushes what is still
            // buffered.
            var r = appender.CreateRow()
                .AppendValue(e.Device).AppendValue(e.Session).AppendValue(e.Seq)
                .AppendValue(Db(e.Time)).AppendValue(DateOnly.FromDateTime(e.Time)).AppendValue(at)
                .AppendValue(e.Kind).AppendValue(e.Name).AppendValue(e.Scene).AppendValue(e.Target).AppendValue(e.Button)
                .AppendValue(e.SceneName).AppendValue(e.Toy).AppendValue(e.Score).AppendValue(e.TestGroup).AppendValue(e.Params);
            r.EndRow();
        }
    }
}
