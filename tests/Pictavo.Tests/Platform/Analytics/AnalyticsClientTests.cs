/*
 * Exercises the analytics client against a temporary folder and a collector on the loopback
 * address. Calls append JSON lines to a file; with a collector address set, the client also posts
 * them in batches, and the tests wait for delivery before comparing what arrived with what is on
 * disk. The first class covers storage, recovery and restarts, the second the exchange with the
 * collector: sequence numbers, the token, and how refusals, oversized batches and a busy answer
 * are handled. Clients that share a folder run one after another, each disposed before the next
 * opens.
 */
using System.Text.Json;
using Pictavo.Engine;
using Pictavo.Platform.Analytics;

namespace Pictavo.Tests.Platform.Analytics;

public sealed class AnalyticsClientTests : IDisposable
{
    private const string DeviceId = "device-1234-secret";
    /// <summary>
    /// An upper limit for a delivery wait; a test that expects delivery fails when it runs out.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string _folder = Directory.CreateTempSubdirectory("pictavo-analytics-").FullName;

    /// <summary>
    /// Runs after the test method has disposed its clients, so none of them still holds a file in
    /// here.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The short retry delays let a test sit through several refusals quickly. With two events to a
    /// batch, three events need at least two posts, so order across batches is tested too. A null
    /// address means no collector.
    /// </summary>
    private static AnalyticsSettings Fast(string? url) => new(CollectorUrl: url, BatchSize: 2)
    {
        InitialRetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(200),
    };

    /// <summary>
    /// Spelled out instead of taken from the client's constants, so a changed folder or file name
    /// makes these tests fail.
    /// </summary>
    private string EventsPath => Path.Combine(_folder, "analytics", "events.jsonl");

    /// <summary>
    /// Parsing throws on a line that is not whole JSON, so callers also check that each stored line
    /// is intact. Call it once the client is disposed.
    /// </summary>
    private List<JsonElement> StoredLines() =>
        File.ReadAllLines(EventsPath).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    [Fact]
    public void EachCall_AppendsOneLine_WithParametersInOrderAndTypesKept()
    {
        using (var client = new AnalyticsClient(_folder, DeviceId))
        {
            // The values are edge cases: a double cannot hold long.MaxValue exactly, so a detour
            // through one would show; a parameter named "event" must not collide with the line's
            // own field; and JSON has no number for NaN, so it is stored as the string "NaN" while
            // its type stays "double".
            client.LogEvent("Geodome", AnalyticsParameter.Of("openDoor", long.MaxValue), AnalyticsParameter.Of("event", "start"),
                AnalyticsParameter.Of("ratio", 0.1), AnalyticsParameter.Of("odd", double.NaN));
            client.SetUserProperty("language", "FR");
            client.LogEvent("SceneLoaded");
        }

        var lines = StoredLines();
        Assert.Equal(3, lines.Count);
        var p = lines[0].GetProperty("params").EnumerateArray().ToArray();
        Assert.Equal("Geodome", lines[0].GetProperty("event").GetString());
        Assert.Equal(["openDoor", "event", "ratio", "odd"], p.Select(x => x.GetProperty("name").GetString()));
        Assert.Equal(["long", "string", "double", "double"], p.Select(x => x.GetProperty("type").GetString()));
        Assert.Equal(long.MaxValue, p[0].GetProperty("value").GetInt64());
        Assert.Equal("start", p[1].GetProperty("value").GetString());
        Assert.Equal(0.1, p[2].GetProperty("value").GetDouble());
        Assert.Equal("NaN", p[3].GetProperty("value").GetString());
        Assert.Equal("language", lines[1].GetProperty("userProperty").GetString());
        Assert.Equal("FR", lines[1].GetProperty("value").GetString());
        // An event without parameters still carries the array, empty.
        Assert.Empty(lines[2].GetProperty("params").EnumerateArray());

        // The three lines come from one client and so share one session.
        Assert.Single(lines.Select(l => l.GetProperty("session").GetString()).Distinct());
        var device = lines[0].GetProperty("device").GetString()!;
        // The stored device value is 64 characters long, and the id passed in does not appear
        // anywhere in the file.
        Assert.Equal(64, device.Length);
        Assert.DoesNotContain(DeviceId, File.ReadAllText(EventsPath));
    }

    [Fact]
    public void TornLastLine_IsDropped_AndLaterEventsStayReadable()
    {
        using (var client = new AnalyticsClient(_folder, DeviceId)) client.LogEvent("before");
        // Half a line without a line end, as a crash in the middle of a write would leave it.
        File.AppendAllText(EventsPath, "{\"time\":\"2026-");
        // If the torn piece stayed, "after" would be appended to it and the joined line could not
        // be parsed.
        using (var client = new AnalyticsClient(_folder, DeviceId)) client.LogEvent("after");

        Assert.Equal(["before", "after"], StoredLines().Select(l => l.GetProperty("event").GetString()));
    }

    [Fact]
    public async Task Collector_ReceivesBatches_AsJsonArraysInOrder()
    {
        using var collector = new LoopbackCollector();
        using var client = new AnalyticsClient(_folder, DeviceId, Fast(collector.Url));
        client.LogEvent("A", AnalyticsParameter.Of("n", 1L));
        client.SetUserProperty("language", "DE");
        client.LogEvent("B");

        Assert.True(await client.WaitForDeliveryAsync(Patience));
        // A user property travels in the same queue as the events and keeps its place between A
        // and B.
        Assert.Equal(["A", "property:language", "B"], collector.EventNames());
        var first = JsonDocument.Parse(collector.Batches.First()).RootElement[0];
        Assert.Equal(1, first.GetProperty("params")[0].GetProperty("value").GetInt64());
    }

    [Fact]
    public async Task CollectorFailing_KeepsEvents_AndDeliversThemOnceItRecovers()
    {
        using var collector = new LoopbackCollector();
        int refusals = 0;
        // Increment returns the new count, so requests 1 to 3 get 503 and the fourth gets 200. It
        // is atomic because the collector may call this from another thread.
        collector.Status = () => Interlocked.Increment(ref refusals) <= 3 ? 503 : 200;
        var log = new Logger { ToConsole = false };
        using var client = new AnalyticsClient(_folder, DeviceId, Fast(collector.Url), log);
        foreach (var name in new[] { "one", "two", "three" }) client.LogEvent(name);

        Assert.True(await client.WaitForDeliveryAsync(Patience));
        // Each name appears once although posts were refused and repeated: EventNames leaves the
        // refused ones out.
        Assert.Equal(["one", "two", "three"], collector.EventNames());
        Assert.True(log.Contains("HTTP 503"));
    }

    [Fact]
    public async Task EventsLoggedWhileCollectorIsDown_AreDeliveredAfterARestart()
    {
        // Nothing listens on this port yet. The number is kept so that the collector can open on
        // the same address later.
        int port = LoopbackCollector.FreePort();
        var url = $"http://127.0.0.1:{port}/events";
        using (var before = new AnalyticsClient(_folder, DeviceId, Fast(url)))
        {
            before.LogEvent("offline1");
            before.LogEvent("offline2");
            before.LogEvent("offline3");
            // The 300 ms leave room for several retries, all of which fail, and the events stay in
            // the file.
            Assert.False(await before.WaitForDeliveryAsync(TimeSpan.FromMilliseconds(300)));
        }

        using var collector = new LoopbackCollector(port);
        // One client per folder at a time, as in the app: each restart closes the previous one first.
        using (var after = new AnalyticsClient(_folder, DeviceId, Fast(url)))
        {
            after.LogEvent("online");
            Assert.True(await after.WaitForDeliveryAsync(Patience));
            // Events left from the earlier run go out before the new one.
            Assert.Equal(["offline1", "offline2", "offline3", "online"], collector.EventNames());
        }

        using var again = new AnalyticsClient(_folder, DeviceId, Fast(url));
        again.LogEvent("later");
        Assert.True(await again.WaitForDeliveryAsync(Patience));
        // The first four are not sent again, so the delivered position has to survive the restart.
        Assert.Equal(["offline1", "offline2", "offline3", "online", "later"], collector.EventNames());
    }

    [Fact]
    public async Task DeliveredFile_StartsAfresh_WithoutLosingOrRepeatingEvents()
    {
        using var collector = new LoopbackCollector();
        // A limit of one byte makes the file due for clearing after each complete delivery.
        var settings = Fast(collector.Url) with { CompactAfterBytes = 1 };
        using (var client = new AnalyticsClient(_folder, DeviceId, settings))
        {
            client.LogEvent("first");
            client.LogEvent("second");
            Assert.True(await client.WaitForDeliveryAsync(Patience));
            // The file starts afresh right after the delivery that emptied it, on the delivery task.
            var until = DateTime.UtcNow + Patience;
            while (new FileInfo(EventsPath).Length != 0 && DateTime.UtcNow < until) await Task.Delay(10);
            // WaitForDeliveryAsync can return before the file is cleared, hence the polling above;
            // if that times out, this assertion reports it.
            Assert.Equal(0, new FileInfo(EventsPath).Length);
            client.LogEvent("third");
            Assert.True(await client.WaitForDeliveryAsync(Patience));
        }
        // The restart follows a cleared file: a delivery position left from the old, longer file
        // would make the client skip or repeat events.
        using (var restarted = new AnalyticsClient(_folder, DeviceId, settings))
        {
            restarted.LogEvent("fourth");
            Assert.True(await restarted.WaitForDeliveryAsync(Patience));
        }
        Assert.Equal(["first", "second", "third", "fourth"], collector.EventNames());
    }

    [Fact]
    public async Task SwitchedOff_WritesAndSendsNothing()
    {
        using var collector = new LoopbackCollector();
        // A collector address is set on purpose: Enabled = false has to win over it.
        using (var client = new AnalyticsClient(_folder, DeviceId, Fast(collector.Url) with { Enabled = false }))
        {
            client.LogEvent("ignored", AnalyticsParameter.Of("x", "y"));
            client.SetUserProperty("language", "IT");
            // With the client switched off, the wait gives false and not an immediate success.
            Assert.False(await client.WaitForDeliveryAsync(TimeSpan.FromMilliseconds(100)));
        }
        // Not even the folder is created.
        Assert.False(Directory.Exists(Path.Combine(_folder, "analytics")));
        Assert.Empty(collector.Batches);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/events")]
    [InlineData("file:///tmp/events")]
    [InlineData("not a url")]
    public void CollectorAddressThatIsNotHttp_IsReported_AndEventsAreStillStored(string url)
    {
        var log = new Logger { ToConsole = false };
        // The first two addresses are well formed but use another scheme, the third is no URL; the
        // same message is expected for each. Disposing the client here closes the file before it
        // is read.
        using (var client = new AnalyticsClient(_folder, DeviceId, Fast(url), log)) client.LogEvent("kept");
        Assert.True(log.Contains("not an http or https URL"));
        Assert.Single(StoredLines());
    }
}

/// <summary>
/// Scripts the collector's answers through Respond, which returns the status, the body and an
/// optional Retry-After value for a posted body.
/// </summary>
public sealed class AnalyticsCollectorProtocolTests : IDisposable
{
    private const string DeviceId = "device-proto";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string _folder = Directory.CreateTempSubdirectory("pictavo-analytics-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The retry ceiling of 5 s lies above the one-second Retry-After used in the busy collector
    /// test. The token and version set here are what the header checks expect.
    /// </summary>
    private static AnalyticsSettings Fast(string url, int batch = 2) => new(CollectorUrl: url, BatchSize: batch)
    {
        InitialRetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromSeconds(5),
        CollectorToken = "kiosk-secret-token",
        AppVersion = "1.2.3",
    };

    /// <summary>
    /// Flattens the posted arrays into one list of sequence numbers, in the order of the batches.
    /// </summary>
    private static long[] Seqs(IEnumerable<string> batches) =>
        batches.SelectMany(b => JsonDocument.Parse(b).RootElement.EnumerateArray()).Select(e => e.GetProperty("seq").GetInt64()).ToArray();

    [Fact]
    public async Task EachLine_CarriesTheNextSequenceNumber_AcrossRestartsAndAFreshFile()
    {
        using var collector = new LoopbackCollector();
        var settings = Fast(collector.Url) with { CompactAfterBytes = 1 };
        using (var client = new AnalyticsClient(_folder, DeviceId, settings))
        {
            client.LogEvent("a");
            client.SetUserProperty("language", "EN");
            Assert.True(await client.WaitForDeliveryAsync(Patience));
        }
        // Delivered and compacted: the file is empty, the numbers still go on.
        using (var client = new AnalyticsClient(_folder, DeviceId, settings))
        {
            client.LogEvent("b");
            Assert.True(await client.WaitForDeliveryAsync(Patience));
        }
        // These clients get no collector address, so they store without sending. Numbering runs a
        // = 1, language = 2, b = 3, c = 4, d = 5: the collector has seen 1 to 3, and the file,
        // cleared after delivery, holds 4 and 5. Number 4 has to follow 3 even though the file was
        // empty when this client opened.
        using (var offline = new AnalyticsClient(_folder, DeviceId)) offline.LogEvent("c");
        using (var offline = new AnalyticsClient(_folder, DeviceId)) offline.LogEvent("d");
        Assert.Equal([1L, 2, 3], Seqs(collector.Batches));
        var lines = File.ReadAllLines(Path.Combine(_folder, "analytics", "events.jsonl"));
        Assert.Equal([4L, 5], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("seq").GetInt64()));
    }

    [Fact]
    public async Task Token_IsSentAsBearer_WithTheAppVersion_AndNeverLogged()
    {
        using var collector = new LoopbackCollector();
        // The first answer is 401 and later ones are 200, so delivery succeeds only if the client
        // keeps the event and tries again after a refused token.
        collector.Respond = _ => collector.Requests.Count <= 1 ? (401, "unknown or missing kiosk token", null) : (200, "", null);
        var log = new Logger { ToConsole = false };
        using var client = new AnalyticsClient(_folder, DeviceId, Fast(collector.Url), log);
        client.LogEvent("a");
        Assert.True(await client.WaitForDeliveryAsync(Patience));
        Assert.All(collector.Requests, r => Assert.Equal("Bearer kiosk-secret-token", r.Authorization));
        Assert.All(collector.Requests, r => Assert.Equal("Pictavo/1.2.3", r.UserAgent));
        Assert.True(log.Contains("HTTP 401"));
        // The 401 gives the client a reason to log about the token, and its value still must not
        // appear.
        Assert.False(log.Contains("kiosk-secret-token"));
    }

    [Fact]
    public void Token_ComesFromItsStoredSetting()
    {
        var settings = new StoredSettings();
        // Spaces around the stored token are trimmed; a missing setting gives null.
        settings.SetString("AnalyticsCollectorToken", " tok ");
        Assert.Equal("tok", AnalyticsModule.SettingsFrom(settings).CollectorToken);
        Assert.Null(AnalyticsModule.SettingsFrom(new StoredSettings()).CollectorToken);
    }

    [Fact]
    public async Task RefusedBatch_IsSetAsideInRejectedFile_AndTheQueueGoesOn()
    {
        using var collector = new LoopbackCollector();
        // Refuses by content: a batch that holds "bad" gets 400 each time, so repeating it could
        // not succeed. The answer has two lines to show how much of it is logged.
        collector.Respond = body => body.Contains("\"bad\"") ? (400, "event 1: bad: unknown parameter \"x\"\nsecond line", null) : (200, "", null);
        var log = new Logger { ToConsole = false };
        using var client = new AnalyticsClient(_folder, DeviceId, Fast(collector.Url), log);
        client.LogEvent("good1");
        // Waiting here sends good1 by itself; otherwise it could share a batch with "bad" and be
        // refused along with it.
        Assert.True(await client.WaitForDeliveryAsync(Patience));
        client.LogEvent("bad", AnalyticsParameter.Of("x", 1L));
        client.LogEvent("after");
        client.LogEvent("good2");
        Assert.True(await client.WaitForDeliveryAsync(Patience));

        Assert.Equal(["good1", "good2"], collector.EventNames());
        var rejected = File.ReadAllLines(Path.Combine(_folder, "analytics", "rejected.jsonl"));
        // The batch is set aside whole, so "after" ends up in the rejected file too, although
        // nothing is wrong with it.
        Assert.Equal(["bad", "after"], rejected.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
        Assert.True(log.Contains("refused a batch of 2 events (HTTP 400: event 1: bad: unknown parameter \"x\")"));
        // Just the first line of the collector's answer goes into the log.
        Assert.False(log.Contains("second line"));
    }

    [Fact]
    public async Task TooLargeBatch_IsSplit_UntilTheCollectorTakesIt()
    {
        using var collector = new LoopbackCollector();
        // Accepts single events only, so a batch of four has to be cut down to one event per post.
        collector.Respond = body => JsonDocument.Parse(body).RootElement.GetArrayLength() > 1 ? (413, "", null) : (200, "", null);
        using var client = new AnalyticsClient(_folder, DeviceId, Fast(collector.Url, batch: 4));
        foreach (var n in new[] { "a", "b", "c", "d", "e" }) client.LogEvent(n);
        Assert.True(await client.WaitForDeliveryAsync(Patience));
        Assert.Equal(["a", "b", "c", "d", "e"], collector.EventNames());
        // Unlike a 400, a 413 sets nothing aside: each event still arrives, in order.
        Assert.False(File.Exists(Path.Combine(_folder, "analytics", "rejected.jsonl")));
    }

    [Fact]
    public async Task BusyCollector_IsAskedAgainAfterRetryAfter_NotSooner()
    {
        using var collector = new LoopbackCollector();
        var times = new System.Collections.Concurrent.ConcurrentQueue<DateTime>();
        collector.Respond = _ =>
        {
            times.Enqueue(DateTime.UtcNow);
            // The time is queued just before, so the count is 1 on the first request. That one
            // gets 429 with a Retry-After of one second, the next gets 200.
            return times.Count == 1 ? (429, "busy", "1") : (200, "", null);
        };
        using var client = new AnalyticsClient(_folder, DeviceId, Fast(collector.Url));
        client.LogEvent("a");
        Assert.True(await client.WaitForDeliveryAsync(Patience));
        var t = times.ToArray();
        // Exactly two requests: the client did not ask in between.
        Assert.Equal(2, t.Length);
        // The limit sits 50 ms below the full second to allow for timer and clock inaccuracy. A
        // client that ignored Retry-After would come back after its initial delay of about 20 ms
        // and fail here.
        Assert.True(t[1] - t[0] >= TimeSpan.FromMilliseconds(950), $"asked again after {(t[1] - t[0]).TotalMilliseconds} ms");
        Assert.Equal(["a"], collector.EventNames());
    }
}
