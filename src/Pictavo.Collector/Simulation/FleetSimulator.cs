/*
 * Generates event files for a fleet of simulated kiosks, then delivers them with the real
 * analytics client. Run parses the switches and picks one of two paths, both starting with
 * Generate and both deleting the fleet's folder at the end. Simulate posts to a collector that is
 * already running. LoadTest calls Measure once per storage, which starts its own collector,
 * delivers the fleet, times the pages and finally compares the ingest rate with BulkInsert on the
 * same rows. The files must outlive every delivery, since each one reads them again from the
 * beginning.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using DuckDB.NET.Data;
using Npgsql;
using Pictavo.Collector.Ingest;
using Pictavo.Collector.Security;
using Pictavo.Collector.Storage;
using Pictavo.Platform.Analytics;

namespace Pictavo.Collector.Simulation;

/// <summary>
/// "--simulate-fleet N --days D": N kiosks' days of visitors, written and delivered by the kiosks' own analytics
/// client to a running collector. "--load-test": the same fleet posting at once into an in-process collector on
/// each storage, next to a plain bulk insert of the same rows, and the dashboard's page times.
/// </summary>
internal static class FleetSimulator
{
    /// <summary>
    /// Folder holds the files of all the kiosks and belongs to the caller of Generate, who must
    /// delete it.
    /// </summary>
    private sealed record Fleet(List<SimulatedKiosk> Kiosks, string Folder, long Events, TimeSpan Took);

    public static int Run(string[] args)
    {
        var a = Arguments.Parse(args);
        if (a is null) return Usage();
        try
        {
            // GetAwaiter().GetResult() rethrows the original exception instead of an
            // AggregateException, so the catch below sees the ArgumentException of a bad switch.
            // ArgumentOutOfRangeException is let through, as no switch check here throws it.
            return args[0] == "--load-test" ? LoadTest(a).GetAwaiter().GetResult() : Simulate(a).GetAwaiter().GetResult();
        }
        catch (ArgumentException e) when (e is not ArgumentOutOfRangeException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: --simulate-fleet N --days D --url URL --token TOKEN [--effect POINTS] [--seed S] [--visitors PER_HOUR] [--batch N]");
        Console.Error.WriteLine("       --load-test [--kiosks 200] [--days 3] [--postgres CONNECTION] [--effect POINTS] [--seed S] [--batch N]");
        return 2;
    }

    private static async Task<int> Simulate(Arguments a)
    {
        string url = a.Text("url") ?? throw new ArgumentException("--url is missing (the collector's address, e.g. http://127.0.0.1:5000/v1/events)");
        string token = a.Text("token") ?? throw new ArgumentException("--token is missing (a kiosk token the collector knows)");
        // The command's own name is parsed like any other switch, so the N of "--simulate-fleet N"
        // is found under the key "simulate-fleet".
        var fleet = Generate(a.Int("simulate-fleet", 20), a.Int("days", 7), a);
        try
        {
            var (took, _) = await Deliver(fleet, url, token, a.Int("batch", 50));
            Console.WriteLine($"delivered {fleet.Events:N0} events from {fleet.Kiosks.Count} kiosks in {took.TotalSeconds:0.0} s ({fleet.Events / took.TotalSeconds:N0} events/s)");
            return 0;
        }
        finally
        {
            Directory.Delete(fleet.Folder, recursive: true);
        }
    }

    /// <param name="upToNow">The last day is today, up to now; otherwise the days end yesterday.</param>
    private static Fleet Generate(int kiosks, int days, Arguments a, bool upToNow = true)
    {
        // Checked before the folder is created, because callers can delete it only once they have
        // received the Fleet.
        if (kiosks < 1 || days < 1) throw new ArgumentException("the fleet needs at least one kiosk and one day");
        int seed = a.Int("seed", 1);
        double effect = a.Double("effect", 3);
        double visitors = a.Double("visitors", 20);
        string root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        // The process id keeps simulations running at the same time out of each other's files.
        string folder = Directory.CreateDirectory(Path.Combine(root, $"pictavo-fleet-{Environment.ProcessId}-{seed}")).FullName;
        var fleet = Enumerable.Range(0, kiosks).Select(i => new SimulatedKiosk(i, Path.Combine(folder, $"k{i:D4}"), effect, seed)).ToList();
        var now = upToNow ? DateTime.UtcNow : DateTime.UtcNow.Date;
        // With days = 3 on the 10th, upToNow gives the 8th, 9th and 10th, the last cut at the
        // present time; without it the days are the 7th, 8th and 9th, with midnight today as the
        // limit.
        var first = DateTime.UtcNow.Date.AddDays((upToNow ? 1 : 0) - days);
        var clock = Stopwatch.StartNew();
        // Kiosks run in parallel, but the days of one kiosk run in order on one thread.
        Parallel.ForEach(fleet, k =>
        {
            for (int d = 0; d < days; d++) k.SimulateDay(first.AddDays(d), now, visitors);
        });
        long events = fleet.Sum(k => k.Events);
        Console.WriteLine($"simulated {kiosks} kiosks over {days} days: {events:N0} events in {clock.Elapsed.TotalSeconds:0.0} s "
            + $"(groups: {fleet.Count(k => k.TestGroup == 0)} kiosks show scores, {fleet.Count(k => k.TestGroup != 0)} hide them; true effect {effect} points)");
        return new Fleet(fleet, folder, events, clock.Elapsed);
    }

    /// <summary>Every kiosk's client delivers its whole backlog at once; returns when all are acknowledged.</summary>
    private static async Task<(TimeSpan Took, bool All)> Deliver(Fleet fleet, string url, string token, int batch)
    {
        // The load test delivers one fleet to several storages; without the cursor file a client
        // starts again from its first event. File.Delete accepts a file that does not exist.
        foreach (var k in fleet.Kiosks) File.Delete(Path.Combine(k.Folder, AnalyticsClient.FolderName, AnalyticsClient.CursorFileName));
        // The files are kept whole, so the load test can deliver the same fleet to the next storage.
        var settings = new AnalyticsSettings(CollectorUrl: url, BatchSize: batch) { CollectorToken = token, AppVersion = "simulated", CompactAfterBytes = long.MaxValue };
        var clock = Stopwatch.StartNew();
        // Clients are created after the clock starts, so their start-up and first posts count
        // towards the delivery time.
        var clients = fleet.Kiosks.Select(k => new AnalyticsClient(k.Folder, k.DeviceId, settings)).ToList();
        try
        {
            // Each wait has its own limit of 30 minutes, and all of them run side by side. One
            // client that reports false makes the combined result false.
            var done = await Task.WhenAll(clients.Select(c => c.WaitForDeliveryAsync(TimeSpan.FromMinutes(30))));
            return (clock.Elapsed, done.All(d => d));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    private static async Task<int> LoadTest(Arguments a)
    {
        // The days end yesterday, so the fleet consists of whole days whatever the hour of the
        // test.
        var fleet = Generate(a.Int("kiosks", 200), a.Int("days", 3), a, upToNow: false);
        int batch = a.Int("batch", 50);
        var report = new StringBuilder();
        try
        {
            // Parsed once, before any measurement, so that the bulk inserts are timed on rows
            // already in memory.
            var rows = ReadRows(fleet);
            report.AppendLine($"load test: {fleet.Kiosks.Count} kiosks posting concurrently, batches of {batch}, {fleet.Events:N0} events");
            string duckDir = Directory.CreateTempSubdirectory("pictavo-load-duckdb-").FullName;
            await Measure("DuckDB", null, duckDir, fleet, batch, rows, report, pages: true);
            if (a.Text("postgres") is { } server)
            {
                string db = CreateDatabase(server);
                await Measure("PostgreSQL", db, Directory.CreateTempSubdirectory("pictavo-load-pg-").FullName, fleet, batch, rows, report, pages: true);
            }
            Console.Write(report);
            return 0;
        }
        finally
        {
            Directory.Delete(fleet.Folder, recursive: true);
        }
    }

    /// <summary>
    /// Measures one storage from start to finish and appends the results to the report. A null
    /// postgres selects DuckDB in dataDir; kind must agree with it, since Open and BulkInsert
    /// choose by kind.
    /// </summary>
    private static async Task Measure(string kind, string? postgres, string dataDir, Fleet fleet, int batch, List<EventRow> rows, StringBuilder report, bool pages)
    {
        string token = Secrets.NewToken(), password = Secrets.NewToken();
        var latencies = new List<double>();
        // Port 0 lets the system pick a free port.
        var app = CollectorApp.Build(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], o =>
        {
            o.DataDir = dataDir;
            o.PostgreSql = postgres;
            o.Kiosks = [new() { Name = "simulator", TokenHash = Secrets.HashToken(token) }];
            // 10,000 iterations is the lowest count that Secrets.TryParsePassword accepts; a
            // smaller one would make the hash unusable for signing in.
            o.OperatorPasswordHash = Secrets.HashPassword(password, 10_000);
        });
        // Times the rest of the pipeline for each post. The endpoint answers after the commit, so
        // the figure includes waiting in the queue and storing. Refused posts are counted too. The
        // lock is needed because requests finish on several threads at once.
        app.Use(async (http, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            await next(http);
            if (http.Request.Path == CollectorApp.EventsPath)
                lock (latencies) latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        });
        await app.StartAsync();
        // The port actually chosen is known only after StartAsync.
        string url = app.Urls.First();
        double ingestRate = 0;
        try
        {
            var (took, all) = await Deliver(fleet, url + CollectorApp.EventsPath, token, batch);
            long stored;
            using (var check = Open(kind, postgres, dataDir)) stored = check.CountEvents();
            // An empty list would make the percentile indexes below fail, so this case stops with
            // a clearer message.
            if (latencies.Count == 0) throw new InvalidOperationException($"no batch reached the collector in {took.TotalSeconds:0.0} s (all acknowledged: {all}, stored {stored})");
            latencies.Sort();
            // The list must be sorted first. With 150 latencies, p50 is index 75 and p99 is index
            // 148 (148.5 rounded up to 149, less 1), the 149th smallest value.
            double p50 = latencies[latencies.Count / 2], p99 = latencies[(int)Math.Min(latencies.Count - 1, Math.Ceiling(latencies.Count * 0.99) - 1)];
            ingestRate = fleet.Events / took.TotalSeconds;
            report.AppendLine($"{kind}: ingest {ingestRate:N0} events/s ({took.TotalSeconds:0.0} s, {latencies.Count:N0} batches, all acknowledged: {all}, stored {stored:N0}); "
                + $"batch latency p50 {p50:0.0} ms, p99 {p99:0.0} ms, max {latencies[^1]:0.0} ms");
            if (postgres is not null)
            {
                // Fresh tables have no planner statistics until autovacuum's first pass; take them now, as it would.
                using var c = new NpgsqlConnection(postgres);
                c.Open();
                using var analyze = c.CreateCommand();
                analyze.CommandText = "ANALYZE";
                analyze.ExecuteNonQuery();
            }
            if (pages) report.AppendLine($"{kind}: " + await PageTimes(url, password) + (postgres is null ? "" : " (after ANALYZE)"));
        }
        finally
        {
            // The collector is stopped even when a measurement fails, and before the bulk insert,
            // so the two do not compete for the machine.
            await app.StopAsync();
            await app.DisposeAsync();
        }

        double bulk = BulkInsert(kind, postgres, rows);
        report.AppendLine($"{kind}: plain bulk insert of the same {rows.Count:N0} rows {bulk:N0} rows/s; ingest / bulk = {ingestRate / bulk:0.00}");
    }

    /// <summary>
    /// The caller owns the opened store and must dispose it. Any kind other than "DuckDB" needs a
    /// connection string.
    /// </summary>
    private static IEventStore Open(string kind, string? postgres, string dataDir)
    {
        IEventStore store = kind == "DuckDB" ? new DuckDbEventStore(Path.Combine(dataDir, "events.duckdb")) : new PostgresEventStore(postgres!);
        store.Open();
        return store;
    }

    private static async Task<string> PageTimes(string url, string password)
    {
        // The cookie container carries what the login sets over to the page requests that follow.
        using var http = new HttpClient(new HttpClientHandler { UseCookies = true, CookieContainer = new System.Net.CookieContainer() }) { BaseAddress = new Uri(url) };
        (await http.PostAsync("/login", new FormUrlEncodedContent([new("password", password)]))).EnsureSuccessStatusCode();
        var parts = new List<string>();
        foreach (var page in new[] { "/", "/demos?days=0", "/experiment", "/events", "/events?event=ToyScore" })
        {
            var times = new List<double>();
            for (int i = 0; i < 6; i++)
            {
                var clock = Stopwatch.StartNew();
                var body = await http.GetStringAsync(page);
                // The first of the six requests only warms up the page. Five times remain, and
                // index 5 / 2 = 2 of the sorted list is their median.
                if (i > 0) times.Add(clock.Elapsed.TotalMilliseconds);
                // A successful status alone is not enough: a page without its query line, such as
                // a sign-in form, must not be timed as a result.
                if (!body.Contains("Queried in", StringComparison.Ordinal)) throw new InvalidOperationException($"{page} did not render");
            }
            times.Sort();
            parts.Add($"{page} {times[times.Count / 2]:0} ms (max {times[^1]:0})");
        }
        return "page times, median of 5: " + string.Join(", ", parts);
    }

    /// <summary>
    /// Reads the events back through the collector's own parser, so the bulk insert gets rows of
    /// the same form as the endpoint. The files hold one JSON event per line; lines are joined into
    /// arrays of at most MaxEvents, the size of one batch.
    /// </summary>
    private static List<EventRow> ReadRows(Fleet fleet)
    {
        var rows = new List<EventRow>((int)fleet.Events);
        foreach (var k in fleet.Kiosks)
        {
            var lines = File.ReadAllLines(Path.Combine(k.Folder, AnalyticsClient.FolderName, AnalyticsClient.EventsFileName));
            foreach (var chunk in lines.Chunk(BatchParser.MaxEvents))
                rows.AddRange(BatchParser.Parse(Encoding.UTF8.GetBytes("[" + string.Join(",", chunk) + "]")));
        }
        return rows;
    }

    /// <summary>The same rows straight into a fresh events table by the driver's bulk path, in chunks; rows per second.</summary>
    private static double BulkInsert(string kind, string? postgres, List<EventRow> rows)
    {
        // Rows per transaction: 45,000 rows are committed as 20,000, 20,000 and 5,000.
        const int chunk = 20_000;
        if (kind == "DuckDB")
        {
            string dir = Directory.CreateTempSubdirectory("pictavo-bulk-").FullName;
            // Opening the store prepares the events table; it is disposed before the plain
            // connection opens the same file. None of this falls within the timed part.
            using (var store = new DuckDbEventStore(Path.Combine(dir, "events.duckdb"))) store.Open();
            using var c = new DuckDBConnection($"Data Source={Path.Combine(dir, "events.duckdb")}");
            c.Open();
            var clock = Stopwatch.StartNew();
            foreach (var part in rows.Chunk(chunk))
            {
                using var tx = c.BeginTransaction();
                DuckDbEventStore.Append(c, "events", part, DateTime.UtcNow);
                tx.Commit();
            }
            double rate = rows.Count / clock.Elapsed.TotalSeconds;
            // Closed by hand because the using declaration would release the file only at the end
            // of the block, after the folder is to be deleted.
            c.Close();
            Directory.Delete(dir, recursive: true);
            return rate;
        }
        else
        {
            string db = CreateDatabase(postgres!);
            using (var store = new PostgresEventStore(db)) store.Open();
            using var c = new NpgsqlConnection(db);
            c.Open();
            var clock = Stopwatch.StartNew();
            foreach (var part in rows.Chunk(chunk))
            {
                using var tx = c.BeginTransaction();
                PostgresEventStore.Copy(c, "events", part, DateTime.UtcNow);
                tx.Commit();
            }
            return rows.Count / clock.Elapsed.TotalSeconds;
        }
    }

    /// <summary>A fresh database on the given server, so a load test never touches stored events.</summary>
    private static string CreateDatabase(string server)
    {
        var builder = new NpgsqlConnectionStringBuilder(server);
        // A database name cannot be passed as an SQL parameter, so it is written into the
        // statement. It consists of a fixed prefix and a time, and the milliseconds keep the names
        // of successive calls apart.
        string name = $"pictavo_load_{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        using (var c = new NpgsqlConnection(builder.ConnectionString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        builder.Database = name;
        return builder.ConnectionString;
    }

    /// <summary>
    /// Switches by name without their dashes. Parse only splits the arguments, so a switch nobody
    /// asks for is ignored and a bad number is reported when it is read.
    /// </summary>
    private sealed class Arguments
    {
        private readonly Dictionary<string, string> _values = new();

        public static Arguments? Parse(string[] args)
        {
            var a = new Arguments();
            for (int i = 0; i < args.Length; i++)
            {
                // Reached only where a switch is due, so a stray word such as the "x" in "--days 3
                // x" makes the whole line invalid and Run prints the usage.
                if (!args[i].StartsWith("--", StringComparison.Ordinal)) return null;
                string key = args[i][2..];
                // "--load-test --kiosks 50" gives load-test = "" and kiosks = "50". Only a double
                // dash marks the next switch, so "-5" is taken as a value.
                bool flag = i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal);
                // Stepping past the value keeps it from being read as a switch. A repeated switch
                // keeps its last value.
                a._values[key] = flag ? "" : args[++i];
            }
            return a;
        }

        /// <summary>
        /// A switch without a value counts as absent, so the callers' fallbacks or "is missing"
        /// errors apply to it too.
        /// </summary>
        public string? Text(string key) => _values.TryGetValue(key, out var v) && v.Length > 0 ? v : null;

        /// <summary>
        /// NumberStyles.None accepts digits only: "-5", "+5" and "1,000" all raise the error.
        /// </summary>
        public int Int(string key, int fallback) => Text(key) is { } v
            ? int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : throw new ArgumentException($"--{key} needs a whole number, not \"{v}\"")
            : fallback;

        /// <summary>
        /// Accepts a sign, a decimal point and an exponent, as in "-2.5" or "1e1", whatever the
        /// machine's culture; "2,5" is an error.
        /// </summary>
        public double Double(string key, double fallback) => Text(key) is { } v
            ? double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : throw new ArgumentException($"--{key} needs a number, not \"{v}\"")
            : fallback;
    }
}
