/*
 * Reads the collector's settings, opens the event store and connects the ingest endpoint and the
 * dashboard to it. Build works in a fixed order: settings first, because the data folder and the
 * kind of store depend on them, then the store, the queue, the tokens and the sessions, and last
 * the routes that share these objects. It returns the app without running it, and a shutdown
 * callback, not the caller, closes the queue and the store.
 */
using Pictavo.Collector.Dashboard;
using Pictavo.Collector.Ingest;
using Pictavo.Collector.Security;
using Pictavo.Collector.Storage;

namespace Pictavo.Collector;

/// <summary>Builds the collector: the ingest endpoint, the store behind it and the operator dashboard.</summary>
public static class CollectorApp
{
    public const string EventsPath = "/v1/events";

    /// <param name="configure">Lets tests and tools change settings after configuration is read.</param>
    public static WebApplication Build(string[] args, Action<CollectorOptions>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Settings are bound twice because the data folder can hold a settings file of its own:
        // this first pass serves to find that folder. So configure also runs twice, each time on a
        // freshly bound object.
        var early = builder.Configuration.GetSection("Collector").Get<CollectorOptions>() ?? new CollectorOptions();
        configure?.Invoke(early);
        string dataDir = early.ResolveDataDir();
        builder.Configuration.AddJsonFile(Path.Combine(dataDir, "appsettings.json"), optional: true, reloadOnChange: false);
        // Added a second time so that the command line still overrides the data folder's file,
        // which itself overrides the sources added before it.
        builder.Configuration.AddCommandLine(args);
        var options = builder.Configuration.GetSection("Collector").Get<CollectorOptions>() ?? new CollectorOptions();
        configure?.Invoke(options);
        // Keeps the folder found in the first pass, even if the file inside it names another.
        options.DataDir = dataDir;
        // The result is dropped: the call is here so that malformed opening hours throw before the
        // store is opened.
        options.ResolveOpeningHours();

        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = BatchParser.MaxBodyBytes * 4L);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Pictavo.Collector");
        Directory.CreateDirectory(dataDir);
        IEventStore store = string.IsNullOrWhiteSpace(options.PostgreSql)
            ? new DuckDbEventStore(Path.Combine(dataDir, "events.duckdb"))
            : new PostgresEventStore(options.PostgreSql);
        store.Open();
        var queue = new IngestQueue(store, log, options.MaxPendingBatches, options.UtcNow, options.CaptureButtons);
        var tokens = new KioskTokens(options.Kiosks, log);
        var sessions = new OperatorSessions(TimeSpan.FromHours(Math.Max(1, options.SessionHours)));
        app.Lifetime.ApplicationStarted.Register(() => log.LogInformation("Listening on {Urls}: kiosks post to {Path}, the dashboard is at /",
            string.Join(", ", app.Urls), EventsPath));
        // The queue goes first because it writes to the store. Wait blocks because this callback
        // is synchronous, and without it the store could be disposed under a running write.
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            queue.DisposeAsync().AsTask().Wait();
            store.Dispose();
        });

        log.LogInformation("Collector storing into {Kind} ({Where}); {Count} kiosk tokens",
            store.Kind, store is DuckDbEventStore d ? d.Path : "server", tokens.Count);
        if (tokens.Count == 0) log.LogWarning("No kiosk tokens are configured (Collector:Kiosks): every batch is refused with 401.");
        if (!Secrets.IsPasswordHash(options.OperatorPasswordHash ?? ""))
            log.LogWarning("No operator password hash is configured (Collector:OperatorPasswordHash): the dashboard cannot be opened.");

        app.MapPost(EventsPath, (HttpContext http) => IngestEndpoint.Handle(http, queue, tokens, options, log));
        DashboardPages.Map(app, store, options, sessions);
        return app;
    }
}
