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
    private int _batchLimit;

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
        _batchLimit = Math.Max(1, _settings.BatchSize);
        _http.DefaultRequestHeaders.UserAgent.TryParseAdd("Pictavo/" + (_settings.AppVersion ?? ExecutableVersion()));
        if (!string.IsNullOrEmpty(_settings.CollectorToken)
            && !_http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + _settings.CollectorToken))
            _log?.Error("Analytics collector token is not a valid header value; batches are sent without it.");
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
                var (body, lines, end, skipped) = NextBatch();
                int count = lines.Count;
                if (count == 0)
                {
                    if (skipped) Acknowledge(end);
                    await _wake.WaitAsync(stop).ConfigureAwait(false);
                    continue;
                }
                var answer = await Post(collector, body, stop).ConfigureAwait(false);
                switch (answer.Outcome)
                {
                    case Outcome.Delivered:
                        Acknowledge(end);
                        if (failing) _log?.Info($"Analytics delivery to {collector.Host} resumed.");
                        failing = false;
                        delay = _settings.InitialRetryDelay;
                        _batchLimit = Math.Max(1, _settings.BatchSize);
                        continue;
                    case Outcome.TooLarge when count > 1:
                        _batchLimit = Math.Max(1, count / 2);
                        continue;
                    case Outcome.Rejected or Outcome.TooLarge:
                        // The collector will never take these lines: keep them aside, so one bad event never blocks the queue.
                        SetAside(lines, answer.Problem);
                        Acknowledge(end);
                        continue;
                    case Outcome.Busy:
                        if (!failing) _log?.Info($"Analytics collector is busy; sending again in {answer.RetryAfter.TotalSeconds:0.#} s.");
                        failing = true;
                        await Task.Delay(answer.RetryAfter, stop).ConfigureAwait(false);
                        continue;
                }
                if (!failing) _log?.Warning($"Analytics delivery failed ({answer.Problem}); events are kept and retried.");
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

    /// <summary>
    /// The next batch as a JSON array, its lines, where it ends (counted from the client's first file, so it stays true
    /// when the file is compacted meanwhile) and whether lines were passed that are not valid JSON objects.
    /// </summary>
    private (string Body, List<string> Lines, long End, bool Skipped) NextBatch()
    {
        List<string> lines;
        long end;
        lock (_gate)
        {
            if (_events is null || _disposed) return ("[]", [], 0, false);
            (lines, end) = EventLog.ReadLines(EventsPath, _cursor!.Offset, _batchLimit);
            end += _dropped;
        }
        var body = new StringBuilder("[");
        var sent = new List<string>(lines.Count);
        foreach (var line in lines)
        {
            if (!IsJsonObject(line)) continue;
            if (sent.Count > 0) body.Append(',');
            body.Append(line);
            sent.Add(line);
        }
        return (body.Append(']').ToString(), sent, end, sent.Count < lines.Count);
    }

    /// <summary>Appends refused lines to "analytics/rejected.jsonl" before the cursor passes them, so none is lost.</summary>
    private void SetAside(List<string> lines, string reason)
    {
        var path = Path.Combine(Folder, RejectedFileName);
        using (var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            file.Write(Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n"))));
            file.Flush(flushToDisk: true);
        }
        _log?.Warning($"Analytics collector refused a batch of {lines.Count} events ({reason}); they are kept in {FolderName}/{RejectedFileName}.");
    }

    private static string ExecutableVersion()
    {
        var assembly = System.Reflection.Assembly.GetEntryAssembly();
        string? version = assembly?.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
            ?? assembly?.GetName().Version?.ToString();
        return string.IsNullOrEmpty(version) ? "unknown" : version.Split('+')[0];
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

    private enum Outcome { Delivered, Failed, Rejected, TooLarge, Busy }

    private readonly record struct Answer(Outcome Outcome, string Problem = "", TimeSpan RetryAfter = default);

    /// <summary>Posts one batch and says what the collector made of it.</summary>
    private async Task<Answer> Post(Uri collector, string body, CancellationToken stop)
    {
        try
        {
            using var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            using var response = await _http!.PostAsync(collector, content, stop).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode) return new Answer(Outcome.Delivered);
            if (status == 400) return new Answer(Outcome.Rejected, $"HTTP 400: {await Reason(response, stop).ConfigureAwait(false)}");
            if (status == 413) return new Answer(Outcome.TooLarge, "HTTP 413: batch too large");
            if (status == 429 && RetryAfter(response) is TimeSpan wait) return new Answer(Outcome.Busy, "HTTP 429", wait);
            return new Answer(Outcome.Failed, $"HTTP {status}");
        }
        catch (HttpRequestException e)
        {
            return new Answer(Outcome.Failed, e.Message);
        }
        catch (TaskCanceledException) when (!stop.IsCancellationRequested)
        {
            return new Answer(Outcome.Failed, "timed out");
        }
    }

    /// <summary>The first line of the collector's answer, kept short for the log.</summary>
    private static async Task<string> Reason(HttpResponseMessage response, CancellationToken stop)
    {
        string text = await response.Content.ReadAsStringAsync(stop).ConfigureAwait(false);
        string line = text.Split('\n', 2)[0].Trim();
        return line.Length <= 200 ? line : line[..200] + "…";
    }

    /// <summary>How long a busy collector asks to wait, at most the longest back-off; null when it does not say.</summary>
    private TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        TimeSpan? wait = header?.Delta ?? (header?.Date is DateTimeOffset at ? at - DateTimeOffset.UtcNow : null);
        if (wait is not TimeSpan w) return null;
        return w < TimeSpan.Zero ? TimeSpan.Zero : w > _settings.MaxRetryDelay ? _settings.MaxRetryDelay : w;
    }

    /// <summary>Moves the cursor to <paramref name="end"/> (counted as <see cref="NextBatch"/> counts) and compacts the file when that pays.</summary>
    private void Acknowledge(long end)
    {
        lock (_gate)
        {
            if (_events is not null && !_disposed)
            {
                long offset = end - _dropped;
                if (offset > _cursor!.Offset)
                {
                    try
                    {
                        _cursor.Save(offset);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // Held in memory; after a restart the batch is sent again and the collector keeps it once.
                        _log?.Error($"Analytics delivery cursor could not be stored: {e.Message}");
                    }
                    // The acknowledged prefix goes once it is large and at least as large as what stays, so each byte is
                    // copied about once however long the collector was away.
                    if (offset >= _settings.CompactAfterBytes && offset >= _events.Length - offset && _events.Length >= _retryCompactionAt)
                        Compact(offset, capped: false);
                }
            }
            var done = _delivered;
            _delivered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            done.TrySetResult();
        }
    }
}
