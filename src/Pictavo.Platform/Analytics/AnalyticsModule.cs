using Pictavo.Engine;

namespace Pictavo.Platform.Analytics;

/// <summary>
/// The analytics client of one engine, writing into the engine's persistent folder under the device's identifier,
/// configured from stored settings ("AnalyticsEnabled": absent or non-zero = on, 0 = off;
/// "AnalyticsCollectorUrl": empty = keep events on the device; "AnalyticsCollectorToken": the kiosk's token for it;
/// "AnalyticsEventsMaxBytes": the events file's cap, 64 MB when absent).
/// </summary>
/// <remarks>
/// The client is made on first use, so an engine that never reports anything creates no files. After the engine
/// shuts down the client is disposed and further events are dropped. Main thread only.
/// </remarks>
public sealed class AnalyticsModule : IEngineModule<AnalyticsModule>
{
    private readonly EngineHost _engine;
    private AnalyticsClient? _client;
    private bool _shutDown;

    private AnalyticsModule(EngineHost engine) => _engine = engine;

    static AnalyticsModule IEngineModule<AnalyticsModule>.Create(EngineHost engine) => new(engine);

    /// <summary>The client, made on first use.</summary>
    /// <exception cref="ObjectDisposedException">The engine has shut down.</exception>
    public AnalyticsClient Client => TryGetClient() ?? throw new ObjectDisposedException(nameof(AnalyticsModule));

    /// <summary>Logs an event; dropped once the engine has shut down.</summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => TryGetClient()?.LogEvent(name, parameters);

    /// <summary>Sets a user property; dropped once the engine has shut down.</summary>
    public void SetUserProperty(string name, string value) => TryGetClient()?.SetUserProperty(name, value);

    /// <summary>How stored settings configure the client.</summary>
    public static AnalyticsSettings SettingsFrom(StoredSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        bool enabled = !settings.HasKey(AnalyticsSettings.EnabledKey) || settings.GetInt(AnalyticsSettings.EnabledKey) != 0;
        string url = settings.GetString(AnalyticsSettings.CollectorUrlKey).Trim();
        string token = settings.GetString(AnalyticsSettings.CollectorTokenKey).Trim();
        int cap = settings.GetInt(AnalyticsSettings.MaxEventsBytesKey);
        return new AnalyticsSettings(enabled, url.Length == 0 ? null : url)
        {
            CollectorToken = token.Length == 0 ? null : token,
            MaxEventsBytes = cap > 0 ? cap : AnalyticsSettings.DefaultMaxEventsBytes,
        };
    }

    private AnalyticsClient? TryGetClient()
    {
        if (_shutDown) return null;
        return _client ??= new AnalyticsClient(_engine.PersistentDataPath, _engine.Device.UniqueIdentifier, SettingsFrom(_engine.StoredSettings), _engine.Log);
    }

    void IEngineModule.Shutdown()
    {
        _shutDown = true;
        _client?.Dispose();
        _client = null;
    }
}
