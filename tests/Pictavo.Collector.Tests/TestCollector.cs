/*
 * Runs the real collector app inside the test process, so tests talk to it over HTTP. StartAsync
 * settles the data folder, builds the app with test options, starts it and only then calls the
 * private constructor, because the bound address is known only once the server listens. Tests then
 * send events through Post or use Http directly. DisposeAsync must run at the end to stop the
 * server and remove a temporary folder.
 */
using System.Net.Http.Headers;
using System.Text;
using Pictavo.Collector;
using Microsoft.AspNetCore.Builder;
using Pictavo.Collector.Security;

namespace Pictavo.Collector.Tests;

/// <summary>A collector on a free loopback port with one kiosk token and an operator password, on a fresh data folder.</summary>
public sealed class TestCollector : IAsyncDisposable
{
    public const string Token = "kiosk-token-for-hall-1";
    public const string Password = "operator password";
    // Cheap to check, so tests stay fast; the real default is much slower on purpose.
    public static readonly string PasswordHash = Secrets.HashPassword(Password, 10_000);

    private readonly WebApplication _app;
    private readonly bool _ownsFolder;

    private TestCollector(WebApplication app, string dataDir, bool ownsFolder)
    {
        _app = app;
        DataDir = dataDir;
        _ownsFolder = ownsFolder;
        Url = app.Urls.First();
        Http = new HttpClient { BaseAddress = new Uri(Url) };
    }

    public string DataDir { get; }
    public string Url { get; }
    public string EventsUrl => Url + CollectorApp.EventsPath;
    public HttpClient Http { get; }

    public static async Task<TestCollector> StartAsync(string? postgres = null, string? dataDir = null, Action<CollectorOptions>? configure = null)
    {
        // Only a folder made here is deleted on dispose. A caller who passes dataDir keeps it, so
        // a second collector can start on the same data.
        bool owns = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("pictavo-collector-").FullName;
        // Port 0 lets the system choose a free port, so collectors can run side by side.
        var app = CollectorApp.Build(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], o =>
        {
            o.DataDir = dataDir;
            o.PostgreSql = postgres;
            o.Kiosks = [new() { Name = "hall-1", TokenHash = Secrets.HashToken(Token) }, new() { Name = "hall-2", TokenHash = Secrets.HashToken(Token + "-2") }];
            o.OperatorPasswordHash = PasswordHash;
            o.TimeZone = "UTC";
            // Runs last, so a test can override the defaults set above.
            configure?.Invoke(o);
        });
        await app.StartAsync();
        return new TestCollector(app, dataDir, owns);
    }

    public Task<HttpResponseMessage> Post(string body, string? token = Token)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, CollectorApp.EventsPath) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // A null token sends no Authorization header at all.
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return Http.SendAsync(request);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_ownsFolder) Directory.Delete(DataDir, recursive: true);
    }
}

