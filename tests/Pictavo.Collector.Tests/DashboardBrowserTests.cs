/*
 * Runs the dashboard in a headless Chromium against a live collector filled with two kiosks'
 * events. The test posts both batches under a clock it moves by hand, signs in, then follows the
 * header links through the fleet, demos, experiment and events pages, comparing what is rendered
 * with figures worked out beforehand. The steps build on one another: the later pages need the
 * session from the login and the events posted at the start. Full-page screenshots are written on
 * the way, and the test is skipped where the browser is missing.
 */
using System.Globalization;
using System.Net;
using Microsoft.Playwright;
using Pictavo.Collector.Dashboard;

namespace Pictavo.Collector.Tests;

/// <summary>A test that drives the Debian chromium; skipped, with the reason, when it is not installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// Both the skip check and the browser launch use this path, so the test runs just where the
    /// file it will start exists.
    /// </summary>
    public const string Executable = "/usr/bin/chromium";

    public ChromiumFactAttribute()
    {
        // A non-null Skip is what makes xUnit report the test as skipped with this reason.
        if (!File.Exists(Executable)) Skip = $"No browser at {Executable} (Debian package chromium)";
    }
}

/// <summary>The dashboard in a real browser, against data whose figures are known.</summary>
public sealed class DashboardBrowserTests
{
    // Bike runs of the two groups; the interval and p-value were computed apart from this code (see ExperimentTests).
    private static readonly long[] Shown = [12, 15, 11, 18, 14, 16, 13, 17];
    /// <summary>
    /// Mean 77 / 7 = 11.00, against 116 / 8 = 14.50 for the scores above; the experiment page must
    /// show both.
    /// </summary>
    private static readonly long[] Hidden = [10, 12, 9, 14, 11, 13, 8];

    /// <summary>
    /// An unset or empty variable falls back to a folder beside the test binaries.
    /// </summary>
    public static string ScreenshotFolder =>
        Environment.GetEnvironmentVariable("PICTAVO_SCREENSHOTS") is { Length: > 0 } dir ? dir : Path.Combine(AppContext.BaseDirectory, "screenshots");

    [ChromiumFact]
    public async Task Operator_SignsIn_AndEveryPageShowsTheStoredFigures()
    {
        var t = Lines.Start; // 10:00 UTC
        var now = t;
        // The lambda captures the variable, not its value, so each later assignment to now moves
        // the collector's clock.
        await using var collector = await TestCollector.StartAsync(configure: o => o.UtcNow = () => now);
        var a = new List<string>
        {
            Lines.Event("kiosk-a", "s1", 1, t, "SceneLoaded", ("sceneName", "ColoringBook")),
            Lines.Event("kiosk-a", "s1", 2, t.AddSeconds(10), "ColoringBook", ("trackingFound", "Furro")),
            Lines.Event("kiosk-a", "s1", 3, t.AddSeconds(20), "ButtonPressed", ("buttonName", "ScanButton")),
            Lines.Event("kiosk-a", "s1", 4, t.AddSeconds(30), "ShareScreenshot", ("text", "=look <b>me</b>")),
            Lines.Event("kiosk-a", "s1", 5, t.AddSeconds(120), "SceneLoaded", ("sceneName", "Quillstone")),
        };
        // Sequence numbers start at 10 to stay clear of 1 to 5 above; a repeated number in the
        // same session would count as a resend. Eight scores and the five events make the 13 that
        // the fleet page must show.
        a.AddRange(Shown.Select((s, i) => Lines.Event("kiosk-a", "s1", 10 + i, t.AddMinutes(3 + i), "ToyScore", ("toy", "Bike"), ("score", s), ("testGroup", 0L))));
        var b = new List<string> { Lines.Event("kiosk-b", "s9", 1, t, "SceneLoaded", ("sceneName", "Quillstone")) };
        // Groups 1 and -1 alternate, four runs and three, and the experiment page must count them
        // together as the 7 players of group 1.
        b.AddRange(Hidden.Select((s, i) => Lines.Event("kiosk-b", "s9", 10 + i, t.AddMinutes(3 + i), "ToyScore", ("toy", "Bike"), ("score", s), ("testGroup", i % 2 == 0 ? 1L : -1L))));
        b.Add(Lines.Event("kiosk-b", "s9", 30, t.AddMinutes(70), "ButtonPressed", ("buttonName", "iconHelp")));
        // The clock is set before each post because the time of receipt, not the time of the
        // events, decides how long a kiosk has been silent.
        now = t.AddMinutes(12);
        Assert.Equal(HttpStatusCode.OK, (await collector.Post(Lines.Batch(a))).StatusCode);
        now = t.AddMinutes(71);
        Assert.Equal(HttpStatusCode.OK, (await collector.Post(Lines.Batch(b), TestCollector.Token + "-2")).StatusCode);
        // Kiosk a was then heard from 63 minutes ago and kiosk b 4 minutes ago, which puts them on
        // either side of the silence limit.
        now = t.AddMinutes(75);

        using var playwright = await Playwright.CreateAsync();
        // Chromium refuses to start as root with its sandbox on, hence the argument.
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = ChromiumFactAttribute.Executable, Headless = true, Args = ["--no-sandbox"] });
        var context = await browser.NewContextAsync(new() { ViewportSize = new() { Width = 1280, Height = 900 }, AcceptDownloads = true });
        var page = await context.NewPageAsync();
        page.SetDefaultTimeout(5000);
        Directory.CreateDirectory(ScreenshotFolder);

        // Asking for an inner page first shows that the browser, too, is sent to the login.
        await page.GotoAsync(collector.Url + "/demos");
        Assert.EndsWith("/login", page.Url);
        await page.FillAsync("input[name=password]", "wrong");
        await page.ClickAsync("button[type=submit]");
        Assert.Equal("Wrong password.", await page.InnerTextAsync("#login-problem"));
        await page.FillAsync("input[name=password]", TestCollector.Password);
        await page.ClickAsync("button[type=submit]");

        // Fleet: kiosk a last heard from at 10:12 (its last event 10:10), kiosk b at 11:11; at 11:15 only a is silent.
        Assert.Equal("2", await page.InnerTextAsync("#kiosk-count"));
        Assert.Equal("13", await page.InnerTextAsync("tr[data-device=kiosk-a] .events-today"));
        Assert.Equal("9", await page.InnerTextAsync("tr[data-device=kiosk-b] .events-today"));
        Assert.Equal("Quillstone", await page.InnerTextAsync("tr[data-device=kiosk-a] .scene"));
        Assert.Contains("silent for", await page.InnerTextAsync("tr[data-device=kiosk-a] .status"));
        Assert.Equal("ok", await page.InnerTextAsync("tr[data-device=kiosk-b] .status"));
        Assert.Contains("1 kiosk has been silent", await page.InnerTextAsync("#silent-warning"));
        Assert.Equal(2, await page.Locator("#chart-today rect.bar").CountAsync());
        await page.ScreenshotAsync(new() { Path = Path.Combine(ScreenshotFolder, "fleet.png"), FullPage = true });

        await page.ClickAsync("header a[href='/demos']");
        Assert.Equal("1", await page.InnerTextAsync("tr[data-scene=ColoringBook] .visits"));
        Assert.Equal("2", await page.InnerTextAsync("tr[data-scene=Quillstone] .visits"));
        // Between its load at 10:00 and the next scene at 10:02, ColoringBook has one tracking
        // event, one ScanButton press and one share, hence the three ones.
        Assert.Equal(("1", "1", "1"), (await page.InnerTextAsync("tr[data-scene=ColoringBook] .scans"),
            await page.InnerTextAsync("tr[data-scene=ColoringBook] .captures"), await page.InnerTextAsync("tr[data-scene=ColoringBook] .shares")));
        Assert.Equal("2", await page.GetAttributeAsync("#chart-visits rect.bar[data-label=Quillstone]", "data-value"));
        var hourly = (await page.GetAttributeAsync("#chart-hours polyline[data-series=visits]", "data-values"))!.Split(',');
        // Index 10 is the hour from 10:00: ColoringBook and Quillstone on kiosk a and Quillstone
        // on kiosk b make 3 visits.
        Assert.Equal("3", hourly[10]);
        Assert.Equal(24, hourly.Length);

        await page.ClickAsync("header a[href='/experiment']");
        Assert.Equal(("8", "7"), (await page.InnerTextAsync("tr[data-toy=Bike][data-group='0'] .players"), await page.InnerTextAsync("tr[data-toy=Bike][data-group='1'] .players")));
        Assert.Equal(("14.50", "11.00"), (await page.InnerTextAsync("tr[data-toy=Bike][data-group='0'] .mean"), await page.InnerTextAsync("tr[data-toy=Bike][data-group='1'] .mean")));
        Assert.Equal("0.93 to 6.07", await page.InnerTextAsync("tr[data-toy=Bike] .ci"));
        // The full value is read from the data-p attribute, with the invariant culture so that the
        // decimal point parses on any machine.
        Assert.Equal(0.011480967367093808, double.Parse((await page.GetAttributeAsync("tr[data-toy=Bike] .p", "data-p"))!, CultureInfo.InvariantCulture), 6);
        Assert.Equal("players who see scores score higher", await page.InnerTextAsync("#verdict-Bike"));
        Assert.Equal(2, await page.Locator("#chart-experiment rect.mean").CountAsync() / 2);
        await page.ScreenshotAsync(new() { Path = Path.Combine(ScreenshotFolder, "experiment.png"), FullPage = true });

        await page.ClickAsync("header a[href='/events']");
        await page.FillAsync("input[name=event]", "ShareScreenshot");
        await page.ClickAsync("form.filter button[type=submit]");
        Assert.Equal(1, await page.Locator("#events tr td.name").CountAsync());
        // The tags must come back as literal text; had the page rendered them as markup, the inner
        // text would read "=look me".
        Assert.Contains("=look <b>me</b>", await page.InnerTextAsync("#events"));
        var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#csv-link"));
        var csv = await File.ReadAllLinesAsync((await download.PathAsync())!);
        // The header and one row: the download keeps the filter set in the form.
        Assert.Equal(2, csv.Length);
        Assert.StartsWith("time_utc,kiosk,device", csv[0]);
        // The share event names no scene itself; ColoringBook comes from the SceneLoaded event
        // before it in the session. hall-1 is the name belonging to the token it was posted with.
        Assert.Contains(",hall-1,kiosk-a,s1,4,event,ShareScreenshot,ColoringBook,", csv[1]);
        await page.ScreenshotAsync(new() { Path = Path.Combine(ScreenshotFolder, "events.png"), FullPage = true });
    }
}
