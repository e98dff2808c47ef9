/*
 * Holds the checks that both the DuckDB and the PostgreSQL storage must pass. StoreContract writes
 * them once as protected methods: a check starts a collector through Start, posts batches over
 * HTTP, and reads the result through a second store from Reader, so parsing, queue and SQL are
 * tested together. The two subclasses supply Start and Reader for their database and expose each
 * check as a test under their own attribute. A new check therefore needs a forwarding line in
 * both, or it does not run.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pictavo.Collector.Dashboard;
using Pictavo.Collector.Storage;

namespace Pictavo.Collector.Tests;

/// <summary>
/// What every storage must do, checked end to end through the ingest endpoint. Each storage's test class runs
/// these checks; the PostgreSQL ones skip when no server can be started.
/// </summary>
public abstract class StoreContract
{
    /// <summary>
    /// Without a folder the collector begins with empty storage. Two starts with the same folder
    /// must reach the same stored events, which the restart check relies on.
    /// </summary>
    protected abstract Task<TestCollector> Start(string? dataDir = null);

    /// <summary>
    /// Returns an opened store on the collector's own data; the caller disposes it.
    /// </summary>
    protected abstract IEventStore Reader(TestCollector collector);

    protected async Task BatchDeliveredTwice_AndOverlappingResends_StoreEachEventOnce()
    {
        await using var collector = await Start();
        // The second list begins with the same five lines as the first. The four posts carry 5 + 5
        // + 10 + 4 = 24 lines, of which 10 are distinct.
        var first = Lines.Sequence("dev-a", "s1", 1, 5);
        var more = Lines.Sequence("dev-a", "s1", 1, 10);
        Assert.Equal(HttpStatusCode.OK, (await collector.Post(Lines.Batch(first))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await collector.Post(Lines.Batch(first))).StatusCode);
        // A client that crashed after sending but before saving its cursor sends from the old cursor, in other cuts.
        Assert.Equal(HttpStatusCode.OK, (await collector.Post(Lines.Batch(more))).StatusCode);
        // One batch holding the same line twice.
        Assert.Equal(HttpStatusCode.OK, (await collector.Post(Lines.Batch(more.Take(2).Concat(more.Take(2))))).StatusCode);

        using var store = Reader(collector);
        var stored = store.Events(new EventFilter(), 100);
        Assert.Equal(10, stored.Count);
        // Sorted before comparing, so the check covers which numbers are stored and not the order
        // Events returns them in.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i), stored.Select(r => r.Seq).Order());
    }

    protected async Task BodyCutOffMidway_StoresNothing_AndTheResendStoresAll()
    {
        await using var collector = await Start();
        var batch = Encoding.UTF8.GetBytes(Lines.Batch(Lines.Sequence("dev-cut", "s1", 1, 20)));
        var uri = new Uri(collector.Url);
        // A raw socket is used because HttpClient would not send a body shorter than its declared
        // length.
        using (var socket = new TcpClient())
        {
            await socket.ConnectAsync(uri.Host, uri.Port);
            var stream = socket.GetStream();
            // Content-Length announces the full batch while just half of it follows, so the server
            // keeps waiting for the rest until the connection closes.
            var head = $"POST /v1/events HTTP/1.1\r\nHost: {uri.Authority}\r\nAuthorization: Bearer {TestCollector.Token}\r\n"
                + $"Content-Type: application/json\r\nContent-Length: {batch.Length}\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(batch.AsMemory(0, batch.Length / 2));
            await stream.FlushAsync();
            // Leaves the connection open a moment, so that the server can start on the half body
            // before it is cut off.
            await Task.Delay(100);
        }
        // Gives the collector time to notice the closed connection; counting at once could miss a
        // late write.
        await Task.Delay(300);
        using var store = Reader(collector);
        Assert.Equal(0, store.CountEvents());

        Assert.Equal(HttpStatusCode.OK, (await collector.Post(Encoding.UTF8.GetString(batch))).StatusCode);
        // The reader opened before the resend must also see what was committed after it.
        Assert.Equal(20, store.CountEvents());
    }

    protected async Task LinesOfOlderClients_WithoutSequenceNumbers_AreStoredOnceEach()
    {
        await using var collector = await Start();
        var t = Lines.Start;
        // The first two lines share a time but differ in content, and the last two share content
        // but differ in time. A duplicate can therefore be told neither by time nor by content
        // alone.
        var lines = new[]
        {
            Lines.Event("dev-old", "s1", null, t, "SceneLoaded", ("sceneName", "ColoringBook")),
            Lines.Event("dev-old", "s1", null, t, "ButtonPressed", ("buttonName", "ScanButton")),
            Lines.Event("dev-old", "s1", null, t.AddSeconds(1), "ButtonPressed", ("buttonName", "ScanButton")),
        };
        await collector.Post(Lines.Batch(lines));
        // Resends the last two lines, which must not raise the count above 3.
        await collector.Post(Lines.Batch(lines.Skip(1)));

        using var store = Reader(collector);
        var stored = store.Events(new EventFilter(Device: "dev-old"), 100);
        Assert.Equal(3, stored.Count);
        // Lines without a number are stored under a negative one. It cannot meet a client's own
        // number, as the parser refuses negative ones.
        Assert.All(stored, r => Assert.True(r.Seq < 0));
    }

    protected async Task RefusedBatch_ChangesNothing()
    {
        await using var collector = await Start();
        var good = Lines.Sequence("dev-r", "s1", 1, 3);
        // Three good lines and one whose sceneName is a number: the good ones must not be stored
        // either.
        var bad = good.Append(Lines.Event("dev-r", "s1", 4, Lines.Start, "SceneLoaded", ("sceneName", 3L))).ToList();
        Assert.Equal(HttpStatusCode.BadRequest, (await collector.Post(Lines.Batch(bad))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await collector.Post(Lines.Batch(good), token: "wrong")).StatusCode);
        using var store = Reader(collector);
        Assert.Equal(0, store.CountEvents());
        // A refused batch must not make its kiosk known to the fleet page either.
        Assert.Empty(store.Kiosks());
    }

    protected async Task StoredEvents_SurviveARestart_AndTheSchemaIsMigratedOnce()
    {
        // The folder is created here rather than by the collector, so that both runs share it and
        // it outlasts the first.
        var dir = Directory.CreateTempSubdirectory("pictavo-collector-").FullName;
        try
        {
            // The first collector is fully disposed before the second one opens the same data.
            await using (var collector = await Start(dir))
                await collector.Post(Lines.Batch(Lines.Sequence("dev-p", "s1", 1, 4)));
            await using (var again = await Start(dir))
            {
                // Starts at 3 and makes 4 lines, so 3 to 6. With 1 to 4 from the first run that
                // makes 6 distinct events, which also shows that duplicates are recognised across
                // a restart.
                await again.Post(Lines.Batch(Lines.Sequence("dev-p", "s1", 3, 4)));
                using var store = Reader(again);
                Assert.Equal(6, store.CountEvents());
                // Pins the declared schema version, so raising it means changing this line too.
                Assert.Equal(1, SqlEventStore.SchemaVersion);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Two kiosks, a known day: every figure the pages show comes out of the store's SQL as counted by hand.</summary>
    protected async Task DashboardQueries_GiveTheFiguresOfAKnownDay()
    {
        await using var collector = await Start();
        var t = Lines.Start; // 10:00 UTC
        // The groups are 0 for kiosk a, and both -1 and 1 for kiosk b, whose two scores must end
        // up together in group 1.
        var a = new[]
        {
            Lines.Event("kiosk-a", "s1", 1, t, "SceneLoaded", ("sceneName", "ColoringBook")),
            Lines.Event("kiosk-a", "s1", 2, t.AddSeconds(10), "ColoringBook", ("trackingFound", "Furro")),
            Lines.Event("kiosk-a", "s1", 3, t.AddSeconds(20), "ButtonPressed", ("buttonName", "ScanButton")),
            Lines.Event("kiosk-a", "s1", 4, t.AddSeconds(30), "ShareScreenshot", ("text", "look!")),
            Lines.Event("kiosk-a", "s1", 5, t.AddSeconds(120), "SceneLoaded", ("sceneName", "Quillstone")),
            Lines.Event("kiosk-a", "s1", 6, t.AddSeconds(150), "ToyScore", ("toy", "Bike"), ("score", 30L), ("testGroup", 0L)),
            Lines.Event("kiosk-a", "s1", 7, t.AddSeconds(200), "ToyScore", ("toy", "Bike"), ("score", 50L), ("testGroup", 0L)),
            Lines.Event("kiosk-a", "s1", 8, t.AddHours(1), "SceneLoaded", ("sceneName", "ColoringBook")),
        };
        var b = new[]
        {
            Lines.Event("kiosk-b", "s9", 1, t, "SceneLoaded", ("sceneName", "Quillstone")),
            Lines.Event("kiosk-b", "s9", 2, t.AddSeconds(60), "ToyScore", ("toy", "Bike"), ("score", 20L), ("testGroup", -1L)),
            Lines.Event("kiosk-b", "s9", 3, t.AddSeconds(70), "ToyScore", ("toy", "Kitchen"), ("score", 8L), ("testGroup", 1L)),
        };
        // Cut after the fourth event, so the ColoringBook visit begins in one batch and ends in
        // the next; its length has to be worked out across batches.
        Assert.Equal(HttpStatusCode.OK, (await collector.Post(Lines.Batch(a.Take(4)))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await collector.Post(Lines.Batch(a.Skip(4)))).StatusCode);
        // The second token belongs to hall-2, which the kiosk list must show further down.
        Assert.Equal(HttpStatusCode.OK, (await collector.Post(Lines.Batch(b), TestCollector.Token + "-2")).StatusCode);
        // Resent, whole and in other cuts: no figure counts anything twice.
        Assert.Equal(HttpStatusCode.OK, (await collector.Post(Lines.Batch(a))).StatusCode);
        // Leaves out the last event of kiosk b, so this resend ends earlier than what is already
        // stored.
        Assert.Equal(HttpStatusCode.OK, (await collector.Post(Lines.Batch(b.Take(2)), TestCollector.Token + "-2")).StatusCode);

        using var store = Reader(collector);
        // The day as a range from midnight to the next midnight, in UTC.
        var day = (t.Date, t.Date.AddDays(1));
        var demos = store.Demos(day.Item1, day.Item2).ToDictionary(d => d.Scene);
        // Two visits but 120 seconds: the first lasts from 10:00 to 10:02, and the one at 11:00
        // has no later scene to end it and adds nothing. The same holds for kiosk b's visit to
        // Quillstone, so the total below is that of kiosk a alone.
        Assert.Equal(new DemoFigures("ColoringBook", 2, 120, 1, 1, 1), demos["ColoringBook"]);
        // The Quillstone visit on kiosk a lasts until the next scene, an hour later, and counts the longest visit.
        Assert.Equal(new DemoFigures("Quillstone", 2, SqlEventStore.LongestVisit.TotalSeconds, 0, 0, 0), demos["Quillstone"]);

        // With an offset of two hours, the events from 10:00 UTC count under hour 12 and the one
        // at 11:00 under hour 13.
        var hours = store.Hours(day.Item1, day.Item2, TimeSpan.FromHours(2));
        // Hours without events are present too, so the list can be indexed by hour.
        Assert.Equal(24, hours.Count);
        // The 3 visits are two scene loads on kiosk a and one on kiosk b.
        Assert.Equal(new HourFigures(12, 3, 1, 1, 1), hours[12]);
        Assert.Equal(new HourFigures(13, 1, 0, 0, 0), hours[13]);

        var groups = store.Experiment(day.Item1, day.Item2);
        // A null toy means all toys together. Group 0 has the scores 30 and 50 from one session:
        // mean 40, sample variance (100 + 100) / 1 = 200.
        Assert.Contains(new GroupScores(null, 0, 2, 1, 40, 200), groups);
        // The scores 20 and 8 of groups -1 and 1 combine to mean 14 and variance (36 + 36) / 1 =
        // 72.
        Assert.Contains(new GroupScores(null, 1, 2, 1, 14, 72), groups);
        // A single score has no spread to measure and is reported with variance 0, not as missing.
        Assert.Contains(new GroupScores("Bike", 1, 1, 1, 20, 0), groups);
        Assert.Contains(new GroupScores("Kitchen", 1, 1, 1, 8, 0), groups);

        var kiosks = store.Kiosks().ToDictionary(k => k.Device);
        // The current scene is that of the latest SceneLoaded, at 11:00, and the resend of older
        // lines must not set it back.
        Assert.Equal(("hall-1", "ColoringBook", "s1"), (kiosks["kiosk-a"].TokenName, kiosks["kiosk-a"].CurrentScene, kiosks["kiosk-a"].CurrentSession));
        Assert.Equal(("hall-2", "Quillstone"), (kiosks["kiosk-b"].TokenName, kiosks["kiosk-b"].CurrentScene));
        Assert.Equal(t.AddHours(1), kiosks["kiosk-a"].LastEventTime);
        Assert.Equal(new Dictionary<string, long> { ["kiosk-a"] = 8, ["kiosk-b"] = 3 }, store.EventsPerDevice(day.Item1, day.Item2));

        // ToyScore carries no scene itself, so this filter works on the scene remembered from the
        // session. The upper time leaves out kiosk a's scores at 150 and 200 seconds.
        var bikes = store.Events(new EventFilter(Scene: "Quillstone", Name: "ToyScore", FromUtc: t, ToUtc: t.AddSeconds(100)), 10);
        // Newest first: the score 8 came at 70 seconds, the score 20 at 60.
        Assert.Equal([("kiosk-b", 8L), ("kiosk-b", 20L)], bikes.Select(r => (r.Device, r.Score!.Value)));
        // 8 events from kiosk a and 3 from kiosk b; the export takes no limit.
        Assert.Equal(11, store.ExportEvents(new EventFilter()).Count());
        Assert.Equal("no difference shown yet", DashboardView.Verdict(null).Split(": ").Last());
    }
}

public sealed class DuckDbStoreTests : StoreContract
{
    protected override Task<TestCollector> Start(string? dataDir = null) => TestCollector.StartAsync(dataDir: dataDir);

    protected override IEventStore Reader(TestCollector collector)
    {
        // Opens the same file the running collector writes to, so the name must match the one the
        // collector uses.
        var store = new DuckDbEventStore(Path.Combine(collector.DataDir, "events.duckdb"));
        store.Open();
        return store;
    }

    /// <summary>
    /// The checks carry no attribute of their own; these lines are what makes xUnit find them.
    /// Returning the task lets xUnit await it and see its failures.
    /// </summary>
    [Fact] public Task ResendsStoreOnce() => BatchDeliveredTwice_AndOverlappingResends_StoreEachEventOnce();
    [Fact] public Task CutBodyStoresNothing() => BodyCutOffMidway_StoresNothing_AndTheResendStoresAll();
    [Fact] public Task OlderLinesStoredOnce() => LinesOfOlderClients_WithoutSequenceNumbers_AreStoredOnceEach();
    [Fact] public Task RefusedBatchChangesNothing() => RefusedBatch_ChangesNothing();
    [Fact] public Task SurvivesRestart() => StoredEvents_SurviveARestart_AndTheSchemaIsMigratedOnce();
    [Fact] public Task DashboardQueries() => DashboardQueries_GiveTheFiguresOfAKnownDay();
}

public sealed class PostgresStoreTests : StoreContract
{
    /// <summary>
    /// Maps a data folder to its database. xUnit creates a new instance of the class for each test,
    /// so entries are not shared between tests.
    /// </summary>
    private readonly Dictionary<string, string> _databases = new();

    protected override Task<TestCollector> Start(string? dataDir = null)
    {
        // A restart on the same data folder finds the same database again.
        string key = dataDir ?? Guid.NewGuid().ToString();
        // Instance is not null here, because PostgresFact skips the test when no server could be
        // started.
        if (!_databases.TryGetValue(key, out var cs)) _databases[key] = cs = PostgresServer.Instance!.NewDatabase();
        return TestCollector.StartAsync(postgres: cs, dataDir: dataDir);
    }

    protected override IEventStore Reader(TestCollector collector)
    {
        // A check uses one database even when it restarts the collector, so the last entry is the
        // one the given collector writes to. Start must have run before.
        var store = new PostgresEventStore(_databases.Values.Last());
        store.Open();
        return store;
    }

    /// <summary>
    /// Uses PostgresFact instead of Fact, so that a machine without the server reports these as
    /// skipped rather than failed.
    /// </summary>
    [PostgresFact] public Task ResendsStoreOnce() => BatchDeliveredTwice_AndOverlappingResends_StoreEachEventOnce();
    [PostgresFact] public Task CutBodyStoresNothing() => BodyCutOffMidway_StoresNothing_AndTheResendStoresAll();
    [PostgresFact] public Task OlderLinesStoredOnce() => LinesOfOlderClients_WithoutSequenceNumbers_AreStoredOnceEach();
    [PostgresFact] public Task RefusedBatchChangesNothing() => RefusedBatch_ChangesNothing();
    [PostgresFact] public Task SurvivesRestart() => StoredEvents_SurviveARestart_AndTheSchemaIsMigratedOnce();
    [PostgresFact] public Task DashboardQueries() => DashboardQueries_GiveTheFiguresOfAKnownDay();
}
