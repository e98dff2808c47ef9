namespace Pictavo.Platform.Analytics;

/// <summary>How the analytics client stores and delivers events.</summary>
/// <param name="Enabled">False switches analytics off: nothing is written or sent.</param>
/// <param name="CollectorUrl">http or https address that receives batches by POST; empty keeps events on the device only.</param>
/// <param name="BatchSize">Most events per request.</param>
public sealed record AnalyticsSettings(bool Enabled = true, string? CollectorUrl = null, int BatchSize = 50)
{
    /// <summary>Stored-settings key of <see cref="Enabled"/> (int, 0 = off).</summary>
    public const string EnabledKey = "AnalyticsEnabled";

    /// <summary>Stored-settings key of <see cref="CollectorUrl"/> (string).</summary>
    public const string CollectorUrlKey = "AnalyticsCollectorUrl";

    /// <summary>Stored-settings key of <see cref="CollectorToken"/> (string).</summary>
    public const string CollectorTokenKey = "AnalyticsCollectorToken";

    /// <summary>Stored-settings key of <see cref="MaxEventsBytes"/> (int, bytes; absent or not above 0 = the default).</summary>
    public const string MaxEventsBytesKey = "AnalyticsEventsMaxBytes";

    public const long DefaultMaxEventsBytes = 64L << 20;

    /// <summary>
    /// The most the events file may hold: past it the oldest whole lines are dropped (down to three quarters of it)
    /// and the count is logged, so a kiosk whose events are never collected keeps a bounded disk.
    /// </summary>
    public long MaxEventsBytes { get; init; } = DefaultMaxEventsBytes;

    /// <summary>The kiosk's token, sent to the collector as a bearer token; empty sends none. Never logged.</summary>
    public string? CollectorToken { get; init; }

    /// <summary>Sent to the collector as "Pictavo/VERSION"; the executable's version when not set.</summary>
    public string? AppVersion { get; init; }

    /// <summary>The time written into each event; the fleet simulator replays days with its own clock.</summary>
    public Func<DateTimeOffset>? Clock { get; init; }

    /// <summary>Wait after the first failed delivery; doubled after each further failure.</summary>
    public TimeSpan InitialRetryDelay { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(5);

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Once the collector has acknowledged this many bytes, and no fewer than are still waiting, the events file is compacted.</summary>
    public long CompactAfterBytes { get; init; } = 1 << 20;

    /// <summary>The collector address when it is a valid absolute http or https URL, else null.</summary>
    public Uri? Collector =>
        Uri.TryCreate(CollectorUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri : null;
}
