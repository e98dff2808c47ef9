using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Pictavo.Platform.Analytics;

public sealed partial class AnalyticsClient
{
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private Task? _sender;
    private HttpClient? _http;
    private DeliveryCursor? _cursor;
    private TaskCompletionSource _delivered = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Bytes of the events file acknowledged by the collector.</summary>
    public long DeliveredOffset => _cursor?.Offset ?? 0;

    /// <summary>
    /// Waits until everything stored so far has been acknowledged, for at most <paramref name="timeout"/>;
    /// returns whether it was. False at once when no collector is configured.
    /// </summary>
    public async Task<bool> WaitForDeliveryAsync(TimeSpan timeout)
    {
        if (_sender is null) return false;
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            Task next;
            lock (_gate)
            {
                if (_events is null || _cursor!.Offset >= _events.Length) return true;
                next = _delivered.Task;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            await Task.WhenAny(next, Task.Delay(left)).ConfigureAwait(false);
        }
    }

    private void StartSender(Uri collector)
    {
        _cursor = new DeliveryCursor(Path.Combine(Folder, CursorFileName));
        _http = new HttpClient { Timeout = _settings.RequestTimeout };
        _sender = Task.Run(() => SendLoop(collector, _stop.Token));
    }

    private void WakeSender()
    {
        if (_sender is not null && _wake.CurrentCount == 0) _wake.Release();
    }

    private void StopSender()
    {
        if (_sender is null) return;
        _stop.Cancel();
        try
        {
            _sender.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends by cancellation; anything else was logged inside it.
        }
        _http?.Dispose();
    }

    private async Task SendLoop(Uri collector, CancellationToken stop)
    {
        var delay = _settings.InitialRetryDelay;
        bool failing = false;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var (body, count, end) = NextBatch();
                if (count == 0)
                {
                    if (end > _cursor!.Offset) Acknowledge(end);
                    await _wake.WaitAsync(stop).ConfigureAwait(false);
                    continue;
                }
                string? problem = await Post(collector, body, stop).ConfigureAwait(false);
                if (problem is null)
                {
                    Acknowledge(end);
                    if (failing) _log?.Info($"Analytics delivery to {collector.Host} resumed.");
                    failing = false;
                    delay = _settings.InitialRetryDelay;
                    continue;
                }
                if (!failing) _log?.Warning($"Analytics delivery failed ({problem}); events are kept and retried.");
                failing = true;
                await Task.Delay(delay, stop).ConfigureAwait(false);
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _settings.MaxRetryDelay.Ticks));
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Error($"Analytics events could not be read for delivery: {e.Message}");
                await Task.Delay(delay, stop).ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
            }
        }
    }

    /// <summary>The next batch as a JSON array; lines that are not valid JSON objects are skipped.</summary>
    private (string Body, int Count, long End) NextBatch()
    {
        var (lines, end) = EventLog.ReadLines(EventsPath, _cursor!.Offset, Math.Max(1, _settings.BatchSize));
        var body = new StringBuilder("[");
        int count = 0;
        foreach (var line in lines)
        {
            if (!IsJsonObject(line)) continue;
            if (count++ > 0) body.Append(',');
            body.Append(line);
        }
        return (body.Append(']').ToString(), count, end);
    }

    private static bool IsJsonObject(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Posts one batch; null on success, else what went wrong.</summary>
    private async Task<string?> Post(Uri collector, string body, CancellationToken stop)
    {
        try
        {
            using var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            using var response = await _http!.PostAsync(collector, content, stop).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode}";
        }
        catch (HttpRequestException e)
        {
            return e.Message;
        }
        catch (TaskCanceledException) when (!stop.IsCancellationRequested)
        {
            return "timed out";
        }
    }

    private void Acknowledge(long end)
    {
        bool compacted = false;
        lock (_gate)
        {
            if (_events is not null && !_disposed && end == _events.Length && end > _settings.CompactAfterBytes)
            {
                // Cursor first: a crash in between resends delivered events rather than skipping new ones.
                _cursor!.Save(0);
                _events.Truncate();
                compacted = true;
            }
        }
        if (!compacted) _cursor!.Save(end);
        lock (_gate)
        {
            var done = _delivered;
            _delivered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            done.TrySetResult();
        }
    }
}
