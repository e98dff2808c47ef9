using System.Threading.Channels;
using Pictavo.Collector.Storage;

namespace Pictavo.Collector.Ingest;

/// <summary>
/// The one writer between the ingest endpoint and the store. Batches waiting together are committed in one
/// transaction (a group commit), and each request is answered only after its commit.
/// </summary>
/// <remarks>
/// The scene of each event is worked out here, in arrival order per kiosk: a kiosk posts its batches one after the
/// other, so the last "SceneLoaded" seen in a session is the scene of the events that follow it.
/// </remarks>
public sealed class IngestQueue : IAsyncDisposable
{
    private sealed record Pending(List<EventRow> Rows, string TokenName, string AppVersion, TaskCompletionSource<int> Done);

    private sealed class KioskState
    {
        public string? Session;
        public string? Scene;
        public DateTime? SceneSince;
        public DateTime LastEvent;
        public long LastSeq;
    }

    private readonly IEventStore _store;
    private readonly ILogger _log;
    private readonly Channel<Pending> _queue;
    private readonly Dictionary<string, KioskState> _kiosks = new();
    private readonly int _maxRowsPerCommit;
    private readonly Task _writer;

    private readonly Func<DateTime> _clock;

    private readonly IReadOnlySet<string> _captureButtons;

    public IngestQueue(IEventStore store, ILogger log, int maxPendingBatches, Func<DateTime>? clock = null,
        IEnumerable<string>? captureButtons = null, int maxRowsPerCommit = 20_000)
    {
        _captureButtons = new HashSet<string>(captureButtons ?? []);
        _clock = clock ?? (() => DateTime.UtcNow);
        _store = store;
        _log = log;
        _maxRowsPerCommit = maxRowsPerCommit;
        foreach (var k in store.Kiosks())
            _kiosks[k.Device] = new KioskState { Session = k.CurrentSession, Scene = k.CurrentScene, SceneSince = k.SceneSince, LastEvent = k.LastEventTime };
        _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(Math.Max(1, maxPendingBatches))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _writer = Task.Run(WriteLoop);
    }

    /// <summary>Queues a batch; null when the queue is full and the batch should come back later.</summary>
    public Task<int>? TryEnqueue(List<EventRow> rows, string tokenName, string appVersion)
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        return _queue.Writer.TryWrite(new Pending(rows, tokenName, appVersion, done)) ? done.Task : null;
    }

    private async Task WriteLoop()
    {
        var group = new List<Pending>();
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            group.Clear();
            int rows = 0;
            while (rows < _maxRowsPerCommit && _queue.Reader.TryRead(out var next))
            {
                group.Add(next);
                rows += next.Rows.Count;
            }
            Commit(group);
        }
    }

    private void Commit(List<Pending> group)
    {
        var before = _kiosks.ToDictionary(k => k.Key, k => (k.Value.Session, k.Value.Scene, k.Value.SceneSince, k.Value.LastEvent, k.Value.LastSeq));
        try
        {
            var now = _clock();
            var all = new List<EventRow>();
            var seen = new Dictionary<string, KioskRow>();
            foreach (var p in group)
            {
                foreach (var row in p.Rows) all.Add(Place(row));
                foreach (var device in p.Rows.Select(r => r.Device).Distinct())
                {
                    var s = _kiosks[device];
                    seen[device] = new KioskRow(device, now, s.LastEvent, p.AppVersion, p.TokenName, s.Session, s.Scene, s.SceneSince);
                }
            }
            int stored = _store.Store(all, seen.Values.ToList(), now, fresh => SceneHour.Of(fresh, _captureButtons));
            foreach (var p in group) p.Done.TrySetResult(p.Rows.Count);
            if (stored < all.Count) _log.LogDebug("Stored {Stored} events, {Repeated} already stored", stored, all.Count - stored);
        }
        catch (Exception e)
        {
            // Nothing of the group was committed: forget what it taught about scenes, and let the kiosks send again.
            _kiosks.Clear();
            foreach (var (device, s) in before)
                _kiosks[device] = new KioskState { Session = s.Session, Scene = s.Scene, SceneSince = s.SceneSince, LastEvent = s.LastEvent, LastSeq = s.LastSeq };
            _log.LogError("Storing {Batches} batches failed: {Message}", group.Count, e.Message);
            foreach (var p in group) p.Done.TrySetException(e);
        }
    }

    private EventRow Place(EventRow row)
    {
        if (!_kiosks.TryGetValue(row.Device, out var state)) _kiosks[row.Device] = state = new KioskState();
        // A resent older event neither moves the kiosk's state back nor takes a later scene.
        bool newer = row.Time > state.LastEvent || row.Time == state.LastEvent && row.Seq > state.LastSeq;
        string? scene = row.SceneName ?? (state.Session == row.Session ? state.Scene : null);
        Visit? ended = null;
        if (newer)
        {
            if (state.Session != row.Session) (state.Scene, state.SceneSince) = (null, null);
            state.Session = row.Session;
            if (row.SceneName is not null)
            {
                // A visit lasts until the next scene of the same session; a kiosk left alone counts the longest visit.
                if (state.Scene is { } previous && state.SceneSince is DateTime since)
                    ended = new Visit(previous, since, Math.Min((row.Time - since).TotalSeconds, SqlEventStore.LongestVisit.TotalSeconds));
                (state.Scene, state.SceneSince) = (row.SceneName, row.Time);
            }
            state.LastEvent = row.Time;
            state.LastSeq = row.Seq;
        }
        return row with { Scene = scene, EndedVisit = ended };
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }
}
