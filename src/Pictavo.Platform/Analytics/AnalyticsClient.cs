using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Pictavo.Engine;

namespace Pictavo.Platform.Analytics;

/// <summary>
/// The analytics service client: logs events and user properties durably to
/// "analytics/events.jsonl" in the persistent folder and, when a collector is configured, delivers
/// them in batches from a background task.
/// </summary>
/// <remarks>
/// Thread-safe. Logging never waits for the network. Only a hash of the device identifier is
/// written or sent. Events not yet acknowledged by the collector stay on disk and are delivered
/// after a restart.
/// </remarks>
public sealed partial class AnalyticsClient : IDisposable
{
    public const string FolderName = "analytics";
    public const string EventsFileName = "events.jsonl";
    public const string CursorFileName = "events.cursor";
    public const string RejectedFileName = "rejected.jsonl";
    public const string SequenceFileName = "events.seq";

    private readonly object _gate = new();
    private readonly AnalyticsSettings _settings;
    private readonly Logger? _log;
    private readonly EventLog? _events;
    private readonly string _deviceHash;
    private long _nextSeq;
    private bool _disposed;
    // Bytes removed from the front of the events file by this client, so batch ends read before a compaction still
    // name the right place after it.
    private long _dropped;
    // After a failed compaction (a full disk) it is tried again once the file has grown by this much.
    private long _retryCompactionAt;

    /// <param name="persistentFolder">The app's writable data folder.</param>
    /// <param name="deviceIdentifier">The device's unique identifier; only its hash leaves this constructor.</param>
    public AnalyticsClient(string persistentFolder, string deviceIdentifier, AnalyticsSettings? settings = null, Logger? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentFolder);
        _settings = settings ?? new AnalyticsSettings();
        _log = log;
        _deviceHash = HashDevice(deviceIdentifier ?? "");
        SessionId = Guid.NewGuid().ToString("N");
        Folder = Path.Combine(persistentFolder, FolderName);
        if (!_settings.Enabled) return;

        _events = new EventLog(Path.Combine(Folder, EventsFileName));
        if (_events.TornBytes > 0)
            _log?.Warning($"Analytics events file ended in an unfinished line ({_events.TornBytes} bytes, the app stopped while writing it); 1 torn line was dropped.");
        _nextSeq = EventSequence.Next(Path.Combine(Folder, SequenceFileName), _events.Path);
        if (_settings.Collector is { } collector) StartSender(collector);
        else if (!string.IsNullOrWhiteSpace(_settings.CollectorUrl))
            _log?.Error($"Analytics collector address is not an http or https URL: \"{_settings.CollectorUrl}\"; events are kept on the device.");
    }

    public bool Enabled => _settings.Enabled;
    public string SessionId { get; }
    public string Folder { get; }
    public string EventsPath => Path.Combine(Folder, EventsFileName);

    /// <summary>Logs an event with its parameters in the given order.</summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        if (!_settings.Enabled) return;
        Append(json =>
        {
            json.WriteString("event", name);
            json.WriteStartArray("params");
            foreach (var p in parameters) WriteParameter(json, p);
            json.WriteEndArray();
        });
    }

    public void LogEvent(string name, params AnalyticsParameter[] parameters) => LogEvent(name, (IReadOnlyList<AnalyticsParameter>)parameters);

    public void SetUserProperty(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_settings.Enabled) return;
        Append(json =>
        {
            json.WriteString("userProperty", name);
            json.WriteString("value", value);
        });
    }

    private void Append(Action<Utf8JsonWriter> body)
    {
        lock (_gate)
        {
            if (_disposed || _events is null) return;
            // The sequence number gives each event an identity that survives resends. It moves on even when the write
            // fails: a line that reached the disk after all must not share its number with the next one.
            long seq = _nextSeq++;
            var line = Line(_settings.Clock?.Invoke() ?? DateTimeOffset.UtcNow, SessionId, _deviceHash, seq, body);
            try
            {
                _events.Append(line);
            }
            catch (IOException e)
            {
                // A full or failing disk costs this event, never the app.
                _log?.Error($"Analytics event could not be stored: {e.Message}");
                return;
            }
            if (_events.Length > _settings.MaxEventsBytes && _events.Length >= _retryCompactionAt)
                Compact(_events.LineStartFrom(_events.Length - _settings.MaxEventsBytes * 3 / 4), capped: true);
        }
        WakeSender();
    }

    private static string Line(DateTimeOffset time, string session, string device, long seq, Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.ToUniversalTime().ToString("O"));
            json.WriteString("session", session);
            json.WriteString("device", device);
            json.WriteNumber("seq", seq);
            body(json);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Formats an event of each kind of value, reads it back as the client's start does and hashes an identifier,
    /// storing nothing: the first event of a process otherwise spends milliseconds on the set-up of the JSON writer and
    /// reader, the clock and the hash, on whichever thread logs it.
    /// </summary>
    public static void WarmUp()
    {
        _ = HashDevice("");
        string line = Line(DateTimeOffset.UtcNow, Guid.NewGuid().ToString("N"), "", 0, json =>
        {
            json.WriteString("event", "warm-up");
            json.WriteStartArray("params");
            WriteParameter(json, AnalyticsParameter.Of("text", "value"));
            WriteParameter(json, AnalyticsParameter.Of("integer", 1L));
            WriteParameter(json, AnalyticsParameter.Of("double", 0.5));
            WriteParameter(json, AnalyticsParameter.Of("nan", double.NaN));
            json.WriteEndArray();
        });
        _ = EventSequence.LastIn(System.Text.Encoding.UTF8.GetBytes(line));
    }

    /// <summary>
    /// Replaces the events file by its lines from <paramref name="keepFrom"/> on (over the cap when <paramref name="capped"/>,
    /// else behind the collector); under the gate. The cursor is stored
    /// first (never past a line that stays, so a crash in between resends rather than skips), then the sequence, so a
    /// file left empty gives no event an old identity. A failure keeps the old file and is logged.
    /// </summary>
    private void Compact(long keepFrom, bool capped)
    {
        var events = _events!;
        if (keepFrom <= 0) return;
        long cursor = _cursor?.Offset ?? 0;
        int lines = capped ? events.CountLines(keepFrom) : 0;
        try
        {
            _cursor?.Save(Math.Max(0, cursor - keepFrom));
            EventSequence.Save(Path.Combine(Folder, SequenceFileName), _nextSeq - 1);
            events.DropBefore(keepFrom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { _cursor?.Save(cursor); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            _retryCompactionAt = events.Length + Math.Max(_settings.CompactAfterBytes, 64 * 1024);
            _log?.Error($"Analytics events file could not be compacted ({e.Message}); it is kept as it was.");
            return;
        }
        _dropped += keepFrom;
        _retryCompactionAt = 0;
        if (capped)
            _log?.Warning($"Analytics events file reached its cap of {_settings.MaxEventsBytes} bytes; the oldest {lines} events were dropped"
                          + (cursor < keepFrom && _cursor is not null ? ", some of them not yet delivered." : "."));
    }

    private static void WriteParameter(Utf8JsonWriter json, AnalyticsParameter p)
    {
        json.WriteStartObject();
        json.WriteString("name", p.Name);
        switch (p.Kind)
        {
            case AnalyticsValueKind.Text:
                json.WriteString("type", "string");
                json.WriteString("value", p.Text);
                break;
            case AnalyticsValueKind.Integer:
                json.WriteString("type", "long");
                json.WriteNumber("value", p.Integer);
                break;
            default:
                json.WriteString("type", "double");
                // JSON has no NaN or infinities; they travel as their names.
                if (double.IsFinite(p.Double)) json.WriteNumber("value", p.Double);
                else json.WriteString("value", p.Double.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
        json.WriteEndObject();
    }

    private static string HashDevice(string identifier) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("pictavo-device:" + identifier)));

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        StopSender();
        lock (_gate) _events?.Dispose();
    }
}
