/*
 * Supplies the PostgreSQL side of SqlEventStore: pooled connections, additional indexes, a staging
 * table and loading by binary COPY. The inherited Open and Store decide when each of these runs.
 */
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;
using Pictavo.Collector.Ingest;

namespace Pictavo.Collector.Storage;

/// <summary>The server store for a fleet that outgrows one file.</summary>
public sealed class PostgresEventStore : SqlEventStore
{
    /// <summary>
    /// Owns the connection pool, from which both the long-lived writer and the short-lived query
    /// connections are taken.
    /// </summary>
    private readonly NpgsqlDataSource _source;

    public PostgresEventStore(string connectionString) => _source = NpgsqlDataSource.Create(connectionString);

    public override string Kind => "PostgreSQL";

    protected override DbConnection Connect() => _source.OpenConnection();

    // A row store reads the newest events and one event's rows through an index; DuckDB scans its columns fast enough.
    protected override IReadOnlyList<string> OwnSteps(int version) => version == 1
        ? ["CREATE INDEX events_time ON events (time)", "CREATE INDEX events_name_time ON events (name, time)"]
        : [];

    /// <summary>
    /// LIKE takes over columns, NOT NULL and the defaults, but not the primary key, so repeated
    /// events fit in.
    /// </summary>
    protected override void CreateStaging(DbConnection writer) =>
        Execute(writer, null, "CREATE TEMP TABLE staging (LIKE events INCLUDING DEFAULTS)");

    /// <summary>
    /// COPY runs inside the transaction open on the connection, so the transaction object itself is
    /// not needed.
    /// </summary>
    protected override void BulkCopy(DbConnection writer, DbTransaction tx, string table, IReadOnlyList<EventRow> rows, DateTime received) =>
        Copy((NpgsqlConnection)writer, table, rows, received);

    /// <summary>Copies rows into a table shaped like events by binary COPY.</summary>
    internal static void Copy(NpgsqlConnection c, string table, IReadOnlyList<EventRow> rows, DateTime received)
    {
        var at = Db(received);
        // The column list fixes the order in which the loop must write its values; both have to
        // change together.
        using var copy = c.BeginBinaryImport($"COPY {table} ({EventColumns}) FROM STDIN (FORMAT BINARY)");
        foreach (var e in rows)
        {
            copy.StartRow();
            copy.Write(e.Device, NpgsqlDbType.Text);
            copy.Write(e.Session, NpgsqlDbType.Text);
            copy.Write(e.Seq, NpgsqlDbType.Bigint);
            // Npgsql refuses a DateTime of kind Utc for a timestamp without time zone, so Db
            // clears the kind first.
            copy.Write(Db(e.Time), NpgsqlDbType.Timestamp);
            copy.Write(DateOnly.FromDateTime(e.Time), NpgsqlDbType.Date);
            copy.Write(at, NpgsqlDbType.Timestamp);
            copy.Write(e.Kind, NpgsqlDbType.Text);
            copy.Write(e.Name, NpgsqlDbType.Text);
            Text(copy, e.Scene);
            Text(copy, e.Target);
            Text(copy, e.Button);
            Text(copy, e.SceneName);
            Text(copy, e.Toy);
            if (e.Score is long score) copy.Write(score, NpgsqlDbType.Bigint); else copy.WriteNull();
            if (e.TestGroup is int group) copy.Write(group, NpgsqlDbType.Integer); else copy.WriteNull();
            copy.Write(e.Params, NpgsqlDbType.Text);
        }
        // Without this call, disposing the importer cancels the COPY, so an exception in the loop
        // leaves no rows behind.
        copy.Complete();
    }

    private static void Text(NpgsqlBinaryImporter copy, string? value)
    {
        if (value is null) copy.WriteNull(); else copy.Write(value, NpgsqlDbType.Text);
    }

    /// <summary>
    /// The writer goes back to the pool before the pool itself is closed.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _source.Dispose();
    }
}
