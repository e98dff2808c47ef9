/*
 * Checks what the ingest endpoint refuses and how the queue behind it holds back. Most tests start
 * a fresh collector, post a batch with one thing wrong, and then look at the answer and at what
 * the collector still accepts or has stored. The queue test runs without a server: it puts
 * IngestQueue in front of GatedStore, a store that blocks until told to go on, so that a full
 * queue can be produced at will.
 */
using System.Net;
using Pictavo.Collector.Ingest;

namespace Pictavo.Collector.Tests;

public sealed class IngestTests
{
    /// <summary>
    /// A valid line that the cases below spoil by text replacement. They rely on the exact JSON
    /// that Lines.Event writes: if that changed, Replace would find nothing and the batch would
    /// stay valid.
    /// </summary>
    private static readonly string Ok = Lines.Event("d", "s", 1, Lines.Start, "SceneLoaded", ("sceneName", "ColoringBook"));

    /// <summary>
    /// Each entry pairs a body with a piece of the expected reason. Lengths and counts sit one past
    /// the limit, such as 41 characters for a name of at most 40. Positions in a reason count from
    /// 0, so "event 1" is the second line of its batch.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{\"event\":\"x\"}", "not a JSON array" },
        { "[1,2", "not JSON" },
        { "[" + Ok.Replace("\"seq\":1", "\"seq\":-4") + "]", "seq" },
        { "[" + Ok.Replace("\"time\":\"2026-12-01T10:00:00.0000000Z\"", "\"time\":\"yesterday\"") + "]", "time" },
        { "[" + Ok.Replace("\"device\":\"d\",", "") + "]", "device" },
        { Lines.Batch([Ok, Lines.Event("d", "s", 2, Lines.Start, "SceneLoaded", ("sceneName", 7L))]), "event 1: SceneLoaded: parameter \"sceneName\" is long, expected string" },
        { Lines.Batch([Lines.Event("d", "s", 2, Lines.Start, "SceneLoaded", ("colour", "red"))]), "unknown parameter \"colour\"" },
        { Lines.Batch([Lines.Event("d", "s", 2, Lines.Start, new string('E', 41))]), "longer than 40" },
        { Lines.Batch([Lines.Event("d", "s", 2, Lines.Start, "ShareScreenshot", ("text", new string('t', 1001)))]), "longer than 1000" },
        { Lines.Batch([Lines.Event("d", "s", 2, Lines.Start, "ToyScore", ("toy", "Bike"), ("score", 3L))]), "\"testGroup\" is missing" },
        { Lines.Batch([Lines.Event("d", "s", 2, Lines.Start, "ToyScore", ("toy", "Bike"), ("score", 3L), ("testGroup", 2L))]), "testGroup 2" },
        { "[" + Ok.Replace("\"value\":\"SceneLoaded\"", "\"value\":\"Other\"") + "]", "eventName" },
        { "[" + Ok.Replace("\"params\":", "\"userProperty\":\"language\",\"params\":") + "]", "exactly one" },
        { "[{\"time\":\"2026-12-01T10:00:00Z\",\"session\":\"s\",\"device\":\"d\",\"userProperty\":\"colour\",\"value\":\"red\"}]", "unknown user property" },
        { Lines.Batch(Enumerable.Range(1, 1001).Select(i => Lines.Event("d", "s", i, Lines.Start, "SceneLoaded", ("sceneName", "A")))), "1001 events" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task MalformedBatch_IsRefusedWhole_With400AndOneLineReason(string body, string reason)
    {
        await using var collector = await TestCollector.StartAsync();
        var answer = await collector.Post(body);
        string text = await answer.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains(reason, text);
        // A single trailing newline or none passes; a line break within the reason fails.
        Assert.Single(text.TrimEnd('\n').Split('\n'));
        // The same collector must still take a good batch after refusing the bad one.
        Assert.Equal(HttpStatusCode.OK, (await collector.Post(Lines.Batch([Ok]))).StatusCode);
    }

    [Fact]
    public async Task OversizeBody_Gets413_AndNothingIsStored()
    {
        await using var collector = await TestCollector.StartAsync();
        // 900 events with 1000 characters each stay within the limits on events and text length,
        // so the size of the body is what gets refused.
        var big = Lines.Batch(Enumerable.Range(1, 900).Select(i => Lines.Event("d", "s", i, Lines.Start, "ShareScreenshot", ("text", new string('x', 1000)))));
        // Guards the test itself: if MaxBodyBytes were raised past this body, the test would fail
        // here and not at the status. The text is ASCII, so its length equals its bytes.
        Assert.True(big.Length > BatchParser.MaxBodyBytes);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await collector.Post(big)).StatusCode);
        var answer = await collector.Post(Lines.Batch([Ok]));
        Assert.Equal("{\"received\":1}", await answer.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("kiosk-token-for-hall-3")]
    [InlineData("sha256:0000")]
    public async Task UnknownOrMissingToken_Gets401_AndNothingIsStored(string? token)
    {
        await using var collector = await TestCollector.StartAsync();
        Assert.Equal(HttpStatusCode.Unauthorized, (await collector.Post(Lines.Batch([Ok]), token)).StatusCode);
        var page = await collector.Http.GetStringAsync("/login");
        Assert.Contains("Operator password", page);
        // The count is read from the collector's own database file, since a 401 alone does not
        // show that nothing was written.
        using var store = new Storage.DuckDbEventStore(Path.Combine(collector.DataDir, "events.duckdb"));
        store.Open();
        Assert.Equal(0, store.CountEvents());
    }

    [Fact]
    public async Task FullQueue_RefusesFurtherBatches_UntilTheWriterCatchesUp()
    {
        using var gate = new ManualResetEventSlim(false);
        var store = new GatedStore(gate);
        // Two batches may wait while a third is being written, so four attempts are needed to see
        // a refusal.
        var queue = new IngestQueue(store, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, maxPendingBatches: 2);
        var rows = BatchParser.Parse(System.Text.Encoding.UTF8.GetBytes(Lines.Batch([Ok])));
        var first = queue.TryEnqueue(rows, "k", "1");
        // Waits until the writer has taken the first batch out of the queue. Without this the
        // first could still fill one of the two places, and a later attempt expected to succeed
        // might be refused.
        Assert.True(store.Entered.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotNull(queue.TryEnqueue(rows, "k", "1"));
        Assert.NotNull(queue.TryEnqueue(rows, "k", "1"));
        // Null means refused at once; an accepted batch gives a task that ends when it has been
        // stored.
        Assert.Null(queue.TryEnqueue(rows, "k", "1"));
        // The gate stays open once set, so the waiting batches pass through as well.
        gate.Set();
        // The result is what Store returned, here the one row of the batch.
        Assert.Equal(1, await first!);
        await queue.DisposeAsync();
    }

    /// <summary>
    /// Store signals Entered and then blocks on the gate, which the test owns and opens. The other
    /// members return empty results, as the queue test needs nothing from them.
    /// </summary>
    private sealed class GatedStore(ManualResetEventSlim gate) : Storage.IEventStore
    {
        public ManualResetEventSlim Entered { get; } = new(false);
        public string Kind => "gated";
        public void Open() { }
        public int Store(IReadOnlyList<EventRow> rows, IReadOnlyList<KioskRow> kiosks, DateTime receivedUtc, Func<IEnumerable<EventRow>, IReadOnlyList<SceneHour>> hoursOf)
        {
            Entered.Set();
            gate.Wait();
            return rows.Count;
        }
        public IReadOnlyList<KioskRow> Kiosks() => [];
        public long CountEvents() => 0;
        public IReadOnlyDictionary<string, long> EventsPerDevice(DateTime fromUtc, DateTime toUtc) => new Dictionary<string, long>();
        public IReadOnlyList<Storage.DemoFigures> Demos(DateTime fromUtc, DateTime toUtc) => [];
        public IReadOnlyList<Storage.HourFigures> Hours(DateTime fromUtc, DateTime toUtc, TimeSpan utcOffset) => [];
        public IReadOnlyList<Storage.GroupScores> Experiment(DateTime fromUtc, DateTime toUtc) => [];
        public IReadOnlyList<EventRow> Events(Storage.EventFilter filter, int limit) => [];
        public IEnumerable<EventRow> ExportEvents(Storage.EventFilter filter) => [];
        public void Dispose() => Entered.Dispose();
    }
}
