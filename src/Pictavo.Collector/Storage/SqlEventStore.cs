/*
 * Stores kiosk events exactly once and answers the dashboard's queries over them. Open must run
 * before Store: it migrates the schema, then opens the one writer connection with its staging
 * table. Store works on that writer in a single transaction, adding new events, the hourly sums
 * made from them and the kiosks' state. Queries open a connection of their own each time, so they
 * don't touch the writer. Demos and Hours read the hourly sums; the other event queries read the
 * events table.
 */
using System.Data.Common;
using Pictavo.Collector.Ingest;

namespace Pictavo.Collector.Storage;

/// <summary>
/// The storage both databases share: the schema, its migrations and every dashboard query are plain SQL that DuckDB
/// and PostgreSQL read alike; only opening a connection and the bulk copy into the staging table differ.
/// </summary>
public abstract class SqlEventStore : IEventStore
{
    /// <summary>A visit longer than this counts this long: a kiosk left in one scene overnight is not a visitor.</summary>
    public static readonly TimeSpan LongestVisit = TimeSpan.FromMinutes(30);

    /// <summary>
    /// The order is a contract: both bulk copies write in it, and ReadRow reads by position, with
    /// device at 0 and params at 15.
    /// </summary>
    protected const string EventColumns =
        "device, session, seq, time, day, received, kind, name, scene, target, button, scene_name, toy, score, test_group, params";

    /// <summary>Each step runs once, in its own transaction, recorded in schema_version; a step never drops rows.</summary>
    private static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE events (
                device TEXT NOT NULL, session TEXT NOT NULL, seq BIGINT NOT NULL,
                time TIMESTAMP NOT NULL, day DATE NOT NULL, received TIMESTAMP NOT NULL,
                kind TEXT NOT NULL, name TEXT NOT NULL, scene TEXT, target TEXT, button TEXT, scene_name TEXT,
                toy TEXT, score BIGINT, test_group INTEGER, params TEXT NOT NULL,
                PRIMARY KEY (device, session, seq))
            """,
            "CREATE INDEX events_day_device ON events (day, device)",
            """
            CREATE TABLE kiosks (
                device TEXT PRIMARY KEY, first_seen TIMESTAMP NOT NULL, last_seen TIMESTAMP NOT NULL,
                last_event TIMESTAMP NOT NULL, app_version TEXT NOT NULL, token_name TEXT NOT NULL,
                current_session TEXT, current_scene TEXT, scene_since TIMESTAMP)
            """,
            """
            CREATE TABLE scene_hours (
                hour_start TIMESTAMP NOT NULL, scene TEXT NOT NULL, visits BIGINT NOT NULL, scans BIGINT NOT NULL,
                captures BIGINT NOT NULL, shares BIGINT NOT NULL, seconds DOUBLE PRECISION NOT NULL,
                PRIMARY KEY (hour_start, scene))
            """,
        ],
    ];

    /// <summary>
    /// Null before Open and after Dispose. It is kept open because the temporary staging table
    /// exists only on this connection, and it carries one transaction at a time.
    /// </summary>
    private DbConnection? _writer;

    public abstract string Kind { get; }

    /// <summary>
    /// Versions count from 1, so the entry at index v - 1 leads to version v.
    /// </summary>
    public static int SchemaVersion => Migrations.Length;

    /// <summary>
    /// Returns a new, already open connection, which the caller must dispose.
    /// </summary>
    protected abstract DbConnection Connect();

    /// <summary>Steps of a schema version that only this database takes (indexes a row store needs, a column store not).</summary>
    protected virtual IReadOnlyList<string> OwnSteps(int version) => [];

    /// <summary>Creates the writer's temporary staging table, shaped like events.</summary>
    protected abstract void CreateStaging(DbConnection writer);

    /// <summary>Copies the rows into a table shaped like events by the driver's bulk path, inside <paramref name="tx"/>.</summary>
    protected abstract void BulkCopy(DbConnection writer, DbTransaction tx, string table, IReadOnlyList<EventRow> rows, DateTime received);

    public void Open()
    {
        using (var c = Connect())
        {
            // Must come first, as the next query reads this table. On a new database it is empty
            // and coalesce yields 0, so all steps run.
            Execute(c, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            int current = Convert.ToInt32(Scalar(c, null, "SELECT coalesce(max(version), 0) FROM schema_version"));
            if (current > Migrations.Length)
                throw new InvalidOperationException($"The {Kind} database has schema version {current}; this collector knows only up to {Migrations.Length}.");
            for (int v = current + 1; v <= Migrations.Length; v++)
            {
                // One transaction per version, so a failure in a later version keeps the earlier
                // ones.
                using var tx = c.BeginTransaction();
                // Shared steps run before the database's own, whose indexes need the events table
                // to exist.
                foreach (var step in Migrations[v - 1].Concat(OwnSteps(v))) Execute(c, tx, step);
                // Recorded in the same transaction as the steps: if one fails, neither stays and
                // the next Open tries this version again.
                Execute(c, tx, "INSERT INTO schema_version VALUES ($1)", v);
                tx.Commit();
            }
        }
        // Only now is the events table certain to exist, and staging takes its shape from it.
        _writer = Connect();
        CreateStaging(_writer);
    }

    /// <summary>
    /// Tries a direct copy first and falls back to staging if the batch holds repeats or the copy
    /// fails. Any exception leaves without a commit, so events, hours and kiosks are stored
    /// together or not at all.
    /// </summary>
    public int Store(IReadOnlyList<EventRow> rows, IReadOnlyList<KioskRow> kiosks, DateTime receivedUtc,
        Func<IEnumerable<EventRow>, IReadOnlyList<SceneHour>> hoursOf)
    {
        var c = _writer ?? throw new InvalidOperationException("The store is not open.");
        // Not a using declaration, because the fallback replaces the transaction; the finally
        // block disposes whichever is current, which rolls it back if it was not committed.
        var tx = c.BeginTransaction();
        try
        {
            // Stays null until the rows are stored, which is how the code below knows that the
            // staging path is needed.
            IEnumerable<EventRow>? fresh = null;
            if (rows.Count > 0 && !HasRepeats(rows))
            {
                // Most batches are new: copy them straight in. A resend breaks the key and takes the slower way below.
                try
                {
                    BulkCopy(c, tx, "events", rows, receivedUtc);
                    fresh = rows;
                }
                catch (DbException)
                {
                    // After an error PostgreSQL rejects further commands in the transaction, so
                    // the fallback needs a new one. The catch takes any database error, not just a
                    // broken key; a lasting one shows again below and reaches the caller.
                    tx.Rollback();
                    tx.Dispose();
                    tx = c.BeginTransaction();
                }
            }
            if (fresh is null && rows.Count > 0)
            {
                // Staging has no primary key, so it takes repeats and rows that are already
                // stored.
                BulkCopy(c, tx, "staging", rows, receivedUtc);
                // Must be read before the INSERT; afterwards each staged row would have a match in
                // events and none would count as new.
                var known = new HashSet<(string, string, long)>(Rows(c, tx,
                    "SELECT s.device, s.session, s.seq FROM staging s JOIN events e ON e.device = s.device AND e.session = s.session AND e.seq = s.seq",
                    r => (r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2)))));
                // DISTINCT ON reduces repeats within the batch to one row, and ON CONFLICT skips
                // what is stored already.
                Execute(c, tx, $"INSERT INTO events ({EventColumns}) SELECT DISTINCT ON (device, session, seq) {EventColumns} FROM staging ON CONFLICT DO NOTHING");
                // The table outlives the commit, so leftovers would be mixed into the next batch.
                Execute(c, tx, "DELETE FROM staging");
                // Add returns false for stored identities and for repeats within the batch. With
                // sequence numbers 5, 6, 6, 7 and 5 already stored, 6 and 7 remain and Store
                // returns 2.
                fresh = rows.Where(r => known.Add((r.Device, r.Session, r.Seq))).ToList();
            }
            // A batch without rows gives an empty list here, and the kiosks are still updated.
            var list = fresh as IReadOnlyCollection<EventRow> ?? [];
            // The sums are added to those stored, so they may be made only from new rows;
            // otherwise a resend would count twice.
            AddSceneHours(c, tx, hoursOf(list));
            UpsertKiosks(c, tx, kiosks);
            tx.Commit();
            return list.Count;
        }
        finally
        {
            tx.Dispose();
        }
    }

    /// <summary>
    /// An hour and scene may appear only once in the list, because PostgreSQL refuses to update the
    /// same row twice in one ON CONFLICT statement.
    /// </summary>
    private static void AddSceneHours(DbConnection c, DbTransaction tx, IReadOnlyList<SceneHour> hours)
    {
        // VALUES without a row is not valid SQL.
        if (hours.Count == 0) return;
        var values = new List<string>(hours.Count);
        var args = new List<object?>(hours.Count * 7);
        foreach (var h in hours)
        {
            // Placeholders continue from the arguments collected so far: the first hour uses $1 to
            // $7, the second $8 to $14.
            int n = args.Count;
            values.Add($"(${n + 1}, ${n + 2}, ${n + 3}, ${n + 4}, ${n + 5}, ${n + 6}, ${n + 7})");
            args.AddRange([Db(h.HourStart), h.Scene, h.Visits, h.Scans, h.Captures, h.Shares, h.Seconds]);
        }
        Execute(c, tx, $"""
            INSERT INTO scene_hours (hour_start, scene, visits, scans, captures, shares, seconds) VALUES {string.Join(", ", values)}
            ON CONFLICT (hour_start, scene) DO UPDATE SET visits = scene_hours.visits + excluded.visits,
                scans = scene_hours.scans + excluded.scans, captures = scene_hours.captures + excluded.captures,
                shares = scene_hours.shares + excluded.shares, seconds = scene_hours.seconds + excluded.seconds
            """, args.ToArray());
    }

    /// <summary>
    /// Finds an identity that occurs twice in the batch. The direct copy would be bound to fail on
    /// it, so Store goes to staging at once.
    /// </summary>
    private static bool HasRepeats(IReadOnlyList<EventRow> rows)
    {
        var seen = new HashSet<(string, string, long)>(rows.Count);
        foreach (var r in rows)
            if (!seen.Add((r.Device, r.Session, r.Seq))) return true;
        return false;
    }

    /// <summary>
    /// Each device may appear only once in the list, for the same reason as the hours in
    /// AddSceneHours.
    /// </summary>
    private static void UpsertKiosks(DbConnection c, DbTransaction tx, IReadOnlyList<KioskRow> kiosks)
    {
        if (kiosks.Count > 0)
        {
            // One statement for all kiosks of the commit: a statement per kiosk costs more than the events themselves.
            var values = new List<string>(kiosks.Count);
            var args = new List<object?>(kiosks.Count * 8);
            foreach (var k in kiosks)
            {
                int n = args.Count;
                // Nine columns from eight arguments: LastSeen fills both first_seen and last_seen.
                // The update below leaves first_seen out, so it keeps the value of the first
                // insert.
                values.Add($"(${n + 1}, ${n + 2}, ${n + 2}, ${n + 3}, ${n + 4}, ${n + 5}, ${n + 6}, ${n + 7}, ${n + 8})");
                args.AddRange([k.Device, Db(k.LastSeen), Db(k.LastEventTime), k.AppVersion, k.TokenName, k.CurrentSession, k.CurrentScene,
                    k.SceneSince is DateTime since ? Db(since) : null]);
            }
            // greatest stops last_event from moving back when a batch with older events arrives
            // late; the other updated columns take the new value, even if it is null.
            Execute(c, tx, $"""
                INSERT INTO kiosks (device, first_seen, last_seen, last_event, app_version, token_name, current_session, current_scene, scene_since)
                VALUES {string.Join(", ", values)}
                ON CONFLICT (device) DO UPDATE SET last_seen = excluded.last_seen,
                    last_event = greatest(kiosks.last_event, excluded.last_event), app_version = excluded.app_version,
                    token_name = excluded.token_name, current_session = excluded.current_session, current_scene = excluded.current_scene,
                    scene_since = excluded.scene_since
                """, args.ToArray());
        }
    }

    public IReadOnlyList<KioskRow> Kiosks() =>
        Query("SELECT device, last_seen, last_event, app_version, token_name, current_session, current_scene, scene_since FROM kiosks ORDER BY token_name, device",
            r => new KioskRow(r.GetString(0), Utc(r.GetDateTime(1)), Utc(r.GetDateTime(2)), r.GetString(3), r.GetString(4),
                r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6), r.IsDBNull(7) ? null : Utc(r.GetDateTime(7))));

    /// <summary>
    /// An aggregate without GROUP BY returns one row even for an empty table, so index 0 exists.
    /// </summary>
    public long CountEvents() => Query("SELECT count(*) FROM events", r => Convert.ToInt64(r.GetValue(0)))[0];

    /// <summary>
    /// Devices without events in the range are missing from the result rather than listed with 0.
    /// </summary>
    public IReadOnlyDictionary<string, long> EventsPerDevice(DateTime fromUtc, DateTime toUtc) =>
        Query($"SELECT device, count(*) FROM events WHERE {Range} GROUP BY device",
                r => (r.GetString(0), Convert.ToInt64(r.GetValue(1))), RangeArgs(fromUtc, toUtc))
            .ToDictionary(x => x.Item1, x => x.Item2);

    /// <summary>
    /// Adds up the hourly sums instead of scanning events. Hours are taken whole by their start, so
    /// a range beginning mid-hour leaves that hour out.
    /// </summary>
    public IReadOnlyList<DemoFigures> Demos(DateTime fromUtc, DateTime toUtc) =>
        Query("""
            SELECT scene, sum(visits), sum(seconds), sum(scans), sum(captures), sum(shares)
            FROM scene_hours WHERE hour_start >= $1 AND hour_start < $2 GROUP BY scene ORDER BY scene
            """, r => new DemoFigures(r.GetString(0), L(r, 1), Convert.ToDouble(r.GetValue(2)), L(r, 3), L(r, 4), L(r, 5)), HourArgs(fromUtc, toUtc));

    public IReadOnlyList<HourFigures> Hours(DateTime fromUtc, DateTime toUtc, TimeSpan utcOffset)
    {
        // The offset travels as whole minutes in $3. With +120 an hour starting at 22:00 UTC
        // counts as hour 0.
        var args = HourArgs(fromUtc, toUtc).Append((long)utcOffset.TotalMinutes).ToArray();
        // Grouping by the hour alone merges the same hour of all days in the range.
        var rows = Query("""
            SELECT CAST(extract(hour FROM hour_start + $3 * INTERVAL '1 minute') AS INTEGER) AS hour,
                   sum(visits), sum(scans), sum(captures), sum(shares)
            FROM scene_hours WHERE hour_start >= $1 AND hour_start < $2 GROUP BY hour
            """, r => new HourFigures(Convert.ToInt32(r.GetValue(0)), L(r, 1), L(r, 2), L(r, 3), L(r, 4)), args)
            .ToDictionary(h => h.Hour);
        // The query returns only hours that have data; the rest are filled with zeros, so callers
        // get 24 entries in order.
        return Enumerable.Range(0, 24).Select(h => rows.GetValueOrDefault(h) ?? new HourFigures(h, 0, 0, 0, 0)).ToList();
    }

    private static object?[] HourArgs(DateTime fromUtc, DateTime toUtc) =>
        [Db(fromUtc < MinTime ? MinTime : fromUtc), Db(toUtc > MaxTime ? MaxTime : toUtc)];

    /// <summary>
    /// The grouping sets yield a row per toy and group plus one per group over all toys, where toy
    /// is null. Group -1 is counted with 1, since both mean hidden scores. var_samp is null for a
    /// single score, which coalesce turns into 0.
    /// </summary>
    public IReadOnlyList<GroupScores> Experiment(DateTime fromUtc, DateTime toUtc) =>
        Query($"""
            SELECT toy, CASE WHEN test_group = 0 THEN 0 ELSE 1 END AS grp, count(*), count(DISTINCT device),
                   avg(score), coalesce(var_samp(score), 0)
            FROM events WHERE {Range} AND name = 'ToyScore' AND score IS NOT NULL AND test_group IS NOT NULL
            GROUP BY GROUPING SETS ((toy, grp), (grp)) ORDER BY toy NULLS FIRST, grp
            """, r => new GroupScores(r.IsDBNull(0) ? null : r.GetString(0), Convert.ToInt32(r.GetValue(1)), L(r, 2), L(r, 3),
                Convert.ToDouble(r.GetValue(4)), Convert.ToDouble(r.GetValue(5))), RangeArgs(fromUtc, toUtc));

    /// <summary>
    /// The limit is raised to at least 1, and seq settles the order of events with the same time.
    /// </summary>
    public IReadOnlyList<EventRow> Events(EventFilter filter, int limit)
    {
        var (where, args) = Where(filter);
        return Query($"SELECT {EventColumns} FROM events WHERE {where} ORDER BY time DESC, seq DESC LIMIT {Math.Max(1, limit)}", ReadRow, args);
    }

    /// <summary>
    /// Nothing runs until the caller enumerates. The connection then stays open until the
    /// enumeration ends or is disposed, so rows are never all held in memory here.
    /// </summary>
    public IEnumerable<EventRow> ExportEvents(EventFilter filter)
    {
        var (where, args) = Where(filter);
        using var c = Connect();
        using var cmd = Command(c, null, $"SELECT {EventColumns} FROM events WHERE {where} ORDER BY time, device, session, seq", args);
        using var r = cmd.ExecuteReader();
        while (r.Read()) yield return ReadRow(r);
    }

    /// <summary>
    /// Clearing the writer makes a later Store throw its not-open error, and a second Dispose does
    /// no harm.
    /// </summary>
    public virtual void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
        GC.SuppressFinalize(this);
    }

    // The day column narrows the scan to whole days (the index, or the table's zone maps), time to the instant.
    private const string Range = "day BETWEEN $1 AND $2 AND time >= $3 AND time < $4";

    /// <summary>
    /// Days are inclusive at both ends while the end time is exclusive. From midnight Monday to
    /// midnight Tuesday the day filter admits both days, and the time filter then drops all of
    /// Tuesday.
    /// </summary>
    private static object?[] RangeArgs(DateTime fromUtc, DateTime toUtc)
    {
        var from = fromUtc < MinTime ? MinTime : fromUtc;
        var to = toUtc > MaxTime ? MaxTime : toUtc;
        return [DateOnly.FromDateTime(from), DateOnly.FromDateTime(to), Db(from), Db(to)];
    }

    /// <summary>
    /// These bounds stand in for a missing start or end and clamp wider ranges, so events timed
    /// outside them match no range query.
    /// </summary>
    private static readonly DateTime MinTime = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime MaxTime = new(2200, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Extends the range condition by the filters that are set; null or empty means no restriction.
    /// The range takes $1 to $4, so with only a scene given the scene becomes $5. Column names are
    /// fixed in the code, and values travel as parameters.
    /// </summary>
    private static (string, object?[]) Where(EventFilter f)
    {
        var args = RangeArgs(f.FromUtc ?? MinTime, f.ToUtc ?? MaxTime).ToList();
        var sql = Range;
        void Add(string column, string? value)
        {
            if (string.IsNullOrEmpty(value)) return;
            args.Add(value);
            sql += $" AND {column} = ${args.Count}";
        }
        Add("device", f.Device);
        Add("scene", f.Scene);
        Add("name", f.Name);
        return (sql, args.ToArray());
    }

    /// <summary>
    /// Positions follow EventColumns; day (4) and received (5) are not part of an EventRow and are
    /// skipped.
    /// </summary>
    private static EventRow ReadRow(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2)), Utc(r.GetDateTime(3)), r.GetString(6), r.GetString(7), r.GetString(15),
        Target: S(r, 9), Button: S(r, 10), SceneName: S(r, 11), Toy: S(r, 12),
        Score: r.IsDBNull(13) ? null : Convert.ToInt64(r.GetValue(13)),
        TestGroup: r.IsDBNull(14) ? null : Convert.ToInt32(r.GetValue(14)), Scene: S(r, 8));

    private static string? S(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    // DuckDB sums BIGINT into HUGEINT, which arrives as a BigInteger.
    private static long L(DbDataReader r, int i) => r.GetValue(i) is System.Numerics.BigInteger big ? (long)big : Convert.ToInt64(r.GetValue(i));

    /// <summary>
    /// Changes only the kind, not the clock time, so callers must pass UTC. The columns are
    /// timestamps without a zone.
    /// </summary>
    protected static DateTime Db(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Unspecified);

    /// <summary>
    /// Restores the kind that Db removed, so that later conversions treat the value as UTC.
    /// </summary>
    protected static DateTime Utc(DateTime stored) => DateTime.SpecifyKind(stored, DateTimeKind.Utc);

    /// <summary>
    /// Reads the whole result into a list before its connection closes, so nothing depends on the
    /// connection afterwards.
    /// </summary>
    protected List<T> Query<T>(string sql, Func<DbDataReader, T> read, params object?[] args)
    {
        using var c = Connect();
        return Rows(c, null, sql, read, args);
    }

    /// <summary>
    /// Runs on the given connection and transaction, which lets Store see its own uncommitted
    /// staging rows.
    /// </summary>
    private static List<T> Rows<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, params object?[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(read(r));
        return list;
    }

    protected static int Execute(DbConnection c, DbTransaction? tx, string sql, params object?[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    protected static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params object?[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// Parameters have no names and are bound in order, the first to $1, so the argument order must
    /// match the SQL. The caller disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, object?[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var a in args)
        {
            var p = cmd.CreateParameter();
            // ADO.NET expects DBNull for an SQL NULL, not a null reference.
            p.Value = a ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
