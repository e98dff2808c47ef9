/*
 * Serves the operator's web pages: login and logout, four HTML pages and a CSV export of the
 * events. DashboardPages.Map registers the routes, checks the session cookie before any stored
 * data is read and passes the query string on. DashboardView then asks the store for figures, lays
 * them out as HTML with Charts for the pictures, and hands the body to Html.Page together with the
 * time it took. One view serves all requests, so it keeps just the time zone and opening hours,
 * both fixed at construction. Times go to and from the store in UTC and are turned into the
 * configured zone for display; the CSV stays in UTC.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Pictavo.Collector.Security;
using Pictavo.Collector.Storage;
using static Pictavo.Collector.Dashboard.Html;

namespace Pictavo.Collector.Dashboard;

/// <summary>The operator's pages: plain HTML rendered here, behind the operator password.</summary>
internal static class DashboardPages
{
    public static void Map(WebApplication app, IEventStore store, CollectorOptions options, OperatorSessions sessions)
    {
        // Created at start-up, not per request, so an unknown time-zone id throws here and stops
        // the collector from starting instead of breaking a page later.
        var view = new DashboardView(store, options);

        app.MapGet("/login", () => Results.Content(LoginPage(null), "text/html; charset=utf-8"));
        app.MapPost("/login", async (HttpContext http) =>
        {
            var form = await http.Request.ReadFormAsync();
            string password = form["password"].ToString();
            string stored = options.OperatorPasswordHash ?? "";
            // Checked before the password, so a missing or malformed hash answers 503 with a hint
            // about the setting, while a wrong password answers 401.
            if (!Secrets.IsPasswordHash(stored))
                return Results.Content(LoginPage("No operator password is set on this collector (Collector:OperatorPasswordHash)."), "text/html; charset=utf-8", Encoding.UTF8, 503);
            if (!Secrets.VerifyPassword(password, stored))
                return Results.Content(LoginPage("Wrong password."), "text/html; charset=utf-8", Encoding.UTF8, 401);
            // No expiry is set, so the browser drops the cookie when its own session ends; how
            // long a login stays valid on the server is up to OperatorSessions. Secure follows the
            // request's scheme because a browser would not send a Secure cookie back over plain
            // HTTP, and login there would loop.
            http.Response.Cookies.Append(OperatorSessions.CookieName, sessions.Start(), new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Secure = http.Request.IsHttps,
                Path = "/",
            });
            return Results.Redirect("/");
        });
        app.MapPost("/logout", (HttpContext http) =>
        {
            // Ends the session on the server as well: deleting the cookie alone would leave a
            // copied value usable.
            sessions.End(http.Request.Cookies[OperatorSessions.CookieName]);
            http.Response.Cookies.Delete(OperatorSessions.CookieName);
            return Results.Redirect("/login");
        });

        // The second argument of Days is the period used when the query names none: a week for the
        // demos, and 0, meaning everything stored, for the experiment.
        Page(app, sessions, "/", q => view.Fleet());
        Page(app, sessions, "/demos", q => view.Demos(Days(q, 7)));
        Page(app, sessions, "/experiment", q => view.Experiment(Days(q, 0)));
        Page(app, sessions, "/events", view.Events);
        // Registered apart from Page because the export is streamed, not built as one string, so
        // it has to repeat the session check. The declared IResult gives the two branches a common
        // type.
        app.MapGet("/events.csv", IResult (HttpContext http) =>
            sessions.IsValid(http.Request.Cookies[OperatorSessions.CookieName]) ? new CsvResult(view, http.Request.Query) : Results.Redirect("/login"));
    }

    /// <summary>
    /// The session is checked before render runs, so a visitor without a login causes no store
    /// query. no-store keeps the browser from showing a cached page after logout.
    /// </summary>
    private static void Page(WebApplication app, OperatorSessions sessions, string path, Func<IQueryCollection, string> render) =>
        app.MapGet(path, (HttpContext http) =>
        {
            if (!sessions.IsValid(http.Request.Cookies[OperatorSessions.CookieName])) return Results.Redirect("/login");
            http.Response.Headers.CacheControl = "no-store";
            return Results.Content(render(http.Request.Query), "text/html; charset=utf-8");
        });

    /// <summary>
    /// NumberStyles.None accepts digits alone, so "-5", "+7" and " 7" give the fallback, as do a
    /// missing value and anything above 3650. The result is therefore never negative.
    /// </summary>
    private static int Days(IQueryCollection q, int fallback) =>
        int.TryParse(q["days"], NumberStyles.None, CultureInfo.InvariantCulture, out int d) && d <= 3650 ? d : fallback;

    private sealed class CsvResult(DashboardView view, IQueryCollection query) : IResult
    {
        public async Task ExecuteAsync(HttpContext http)
        {
            http.Response.ContentType = "text/csv; charset=utf-8";
            http.Response.Headers.ContentDisposition = "attachment; filename=\"pictavo-events.csv\"";
            // Written without a byte-order mark. The writer is disposed asynchronously because its
            // last flush goes to the response body, where Kestrel refuses synchronous writes by
            // default.
            await using var writer = new StreamWriter(http.Response.Body, new UTF8Encoding(false), 64 * 1024);
            await view.WriteCsv(query, writer);
        }
    }
}

/// <summary>What each page shows, computed by the store's SQL and laid out here.</summary>
internal sealed class DashboardView(IEventStore store, CollectorOptions options)
{
    private readonly TimeZoneInfo _zone = options.ResolveTimeZone();
    private readonly (TimeSpan Open, TimeSpan Close) _hours = options.ResolveOpeningHours();

    private DateTime UtcNow() => options.UtcNow();

    private DateTime Local(DateTime utc) => TimeZoneInfo.ConvertTimeFromUtc(utc, _zone);

    /// <summary>
    /// The kind is cleared first because ConvertTimeToUtc throws when a value marked Utc or Local
    /// does not match the zone it is given.
    /// </summary>
    private DateTime ToUtc(DateTime local) => TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), _zone);

    /// <summary>
    /// Returns UTC bounds for the last so many calendar days, today included. With days = 7 on 10
    /// May the period starts on 4 May at 00:00 local time, and days = 1 starts at today's midnight;
    /// 0 goes back to the earliest possible date. The end lies a minute ahead, which leaves room
    /// for events stamped slightly later than this clock.
    /// </summary>
    private (DateTime From, DateTime To) Period(int days)
    {
        var now = UtcNow();
        if (days <= 0) return (DateTime.MinValue, now.AddMinutes(1));
        var midnight = Local(now).Date.AddDays(1 - days);
        return (ToUtc(midnight), now.AddMinutes(1));
    }

    /// <summary>
    /// The current period is bold text and the others are links; a hand-typed value such as 14
    /// leaves all four as links.
    /// </summary>
    private static string PeriodLinks(string path, int days) =>
        "<p>Period: " + string.Join(" · ", new[] { (1, "today"), (7, "7 days"), (30, "30 days"), (0, "all") }
            .Select(p => p.Item1 == days ? $"<b>{p.Item2}</b>" : $"<a href=\"{path}?days={p.Item1}\">{p.Item2}</a>")) + "</p>";

    public string Fleet()
    {
        var clock = Stopwatch.StartNew();
        var now = UtcNow();
        var localNow = Local(now);
        var (todayFrom, todayTo) = (ToUtc(localNow.Date), now.AddMinutes(1));
        var kiosks = store.Kiosks();
        var today = store.EventsPerDevice(todayFrom, todayTo);
        long total = store.CountEvents();
        // The opening minute counts as open and the closing minute as closed: with 09:00-18:00,
        // 18:00 sharp is outside.
        bool open = localNow.TimeOfDay >= _hours.Open && localNow.TimeOfDay < _hours.Close;
        var body = new StringBuilder();
        int silentCount = 0;
        // Rows are collected apart from the body because the warning above the table needs the
        // count that this loop produces.
        var rows = new StringBuilder();
        foreach (var k in kiosks)
        {
            // The later of the last contact and the last event time counts as the sign of life.
            var last = k.LastSeen > k.LastEventTime ? k.LastSeen : k.LastEventTime;
            var quiet = now - last;
            // Outside opening hours no kiosk is marked silent, however long it has been quiet. The
            // limit itself still passes: with 10 minutes set, exactly 10 is fine.
            bool silent = open && quiet > TimeSpan.FromMinutes(options.SilentMinutes);
            if (silent) silentCount++;
            string status = silent
                ? $"<span class=\"warn\">silent for {Ago(quiet)}</span>"
                : "<span class=\"ok\">ok</span>";
            // The attribute carries the full device id while the cell shows it shortened. A kiosk
            // without events today is missing from the dictionary and shows 0.
            rows.Append($"<tr data-device=\"{H(k.Device)}\"><td>{H(k.TokenName)}</td><td><code>{H(Short(k.Device))}</code></td>"
                + $"<td>{Local(last):yyyy-MM-dd HH:mm} ({Ago(quiet)} ago)</td><td class=\"n events-today\">{N(today.GetValueOrDefault(k.Device))}</td>"
                + $"<td class=\"scene\">{H(k.CurrentScene ?? "–")}</td><td>{H(k.AppVersion)}</td><td class=\"status\">{status}</td></tr>");
        }
        body.Append($"<p><span id=\"kiosk-count\">{kiosks.Count}</span> kiosks · <span id=\"event-total\">{N(total)}</span> events stored in {H(store.Kind)} · "
            + $"today <span id=\"events-today-total\">{N(today.Values.Sum())}</span> events · opening hours {H(options.OpeningHours)} ({(open ? "open now" : "closed now")})</p>");
        if (silentCount > 0) body.Append($"<p class=\"warn\" id=\"silent-warning\">{silentCount} kiosk{(silentCount == 1 ? " has" : "s have")} been silent for more than {options.SilentMinutes} minutes during opening hours.</p>");
        body.Append("<table id=\"fleet\"><tr><th>Kiosk</th><th>Device</th><th>Last seen</th><th>Events today</th><th>Current scene</th><th>App version</th><th>Status</th></tr>");
        body.Append(rows).Append("</table>");
        // The chart stops at 60 kiosks to keep its height bounded; the table above it lists them
        // all.
        var bars = kiosks.Select(k => ($"{k.TokenName} {Short(k.Device)[..6]}", (double)today.GetValueOrDefault(k.Device))).Take(60).ToList();
        body.Append(Charts.Bars("chart-today", "Events today per kiosk", bars));
        return Html.Page("Fleet", "/", body.ToString(), clock.Elapsed.TotalMilliseconds);
    }

    public string Demos(int days)
    {
        var clock = Stopwatch.StartNew();
        var (from, to) = Period(days);
        var demos = store.Demos(from, to);
        // The store gets one offset for the whole period, the one in force in the zone right now.
        var hours = store.Hours(from, to, _zone.GetUtcOffset(UtcNow()));
        var body = new StringBuilder(PeriodLinks("/demos", days));
        body.Append("<table id=\"demos\"><tr><th>Scene</th><th>Visits</th><th>Time spent</th><th>Per visit</th><th>Scans</th><th>Captures</th><th>Shares</th></tr>");
        // A scene without visits shows a dash, which also avoids the division by zero. 90 seconds
        // over 2 visits read as 1.5 min in total and 45 s per visit.
        foreach (var d in demos)
            body.Append($"<tr data-scene=\"{H(d.Scene)}\"><td>{H(d.Scene)}</td><td class=\"n visits\">{N(d.Visits)}</td><td class=\"n\">{N(d.SecondsSpent / 60, 1)} min</td>"
                + $"<td class=\"n\">{(d.Visits > 0 ? N(d.SecondsSpent / d.Visits, 0) + " s" : "–")}</td><td class=\"n scans\">{N(d.Scans)}</td>"
                + $"<td class=\"n captures\">{N(d.Captures)}</td><td class=\"n shares\">{N(d.Shares)}</td></tr>");
        body.Append("</table><p class=\"note\">Scans: printed targets found. Captures: presses of " + H(string.Join(", ", options.CaptureButtons))
            + ". A visit runs until the next scene of the same app session and counts at most " + SqlEventStore.LongestVisit.TotalMinutes + " minutes; its time counts in the hour it began.</p>");
        body.Append("<div class=\"charts\">");
        body.Append(Charts.Bars("chart-visits", "Visits per scene", demos.Select(d => (d.Scene, (double)d.Visits)).ToList()));
        body.Append(Charts.Bars("chart-time", "Minutes spent per scene", demos.Select(d => (d.Scene, d.SecondsSpent / 60)).ToList(), " min", 1));
        // Each bar is the sum of both counts: 12 scans and 3 captures give a bar of 15.
        body.Append(Charts.Bars("chart-scans", "Scans and captures per scene", demos.Select(d => (d.Scene, (double)(d.Scans + d.Captures))).ToList()));
        body.Append(Charts.Bars("chart-shares", "Shares per scene", demos.Select(d => (d.Scene, (double)d.Shares)).ToList()));
        body.Append("</div>");
        // HourLines reads the array index as the hour, so the rows from store.Hours have to arrive
        // in hour order. The order of the series here decides their colours.
        body.Append(Charts.HourLines("chart-hours", $"Per hour of the day ({_zone.Id})",
        [
            ("visits", hours.Select(h => (double)h.Visits).ToArray()),
            ("scans", hours.Select(h => (double)h.Scans).ToArray()),
            ("captures", hours.Select(h => (double)h.Captures).ToArray()),
            ("shares", hours.Select(h => (double)h.Shares).ToArray()),
        ]));
        return Html.Page("Demos", "/demos", body.ToString(), clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// Compares the two groups per toy: the store delivers runs, mean and variance for each toy and
    /// group, WelchTest turns a pair into a difference with interval and p-value, and Verdict puts
    /// that into words. Each toy takes two table rows and one entry in the chart.
    /// </summary>
    public string Experiment(int days)
    {
        var clock = Stopwatch.StartNew();
        var (from, to) = Period(days);
        var scores = store.Experiment(from, to);
        var body = new StringBuilder(PeriodLinks("/experiment", days));
        body.Append("<p class=\"note\">Each run of a toy game is one player. Group \"scores shown\" is the test group (testGroup 0); "
            + "\"scores hidden\" is the other (1 or −1). The difference is shown minus hidden, with a 95 % confidence interval and a two-sided p-value from Welch's t-test.</p>");
        // A null toy stands for all toys together. It is sorted to the top, and the named toys
        // follow in ordinal order, which does not depend on the server's culture.
        var toys = scores.Select(s => s.Toy).Distinct().OrderBy(t => t is null ? 0 : 1).ThenBy(t => t, StringComparer.Ordinal).ToList();
        if (toys.Count == 0) body.Append("<p class=\"verdict\" id=\"verdict-all\">No toy-store runs stored yet: no difference shown yet.</p>");
        var chart = new List<(string, (double, double, long)?, (double, double, long)?)>();
        body.Append("<table id=\"experiment\"><tr><th>Toy</th><th>Group</th><th>Players</th><th>Kiosks</th><th>Mean score</th><th>Spread (SD)</th>"
            + "<th>Difference</th><th>95 % interval</th><th>p-value</th><th>Result</th></tr>");
        foreach (var toy in toys)
        {
            // A group without runs in the period is simply absent and comes out as null; the test
            // is then skipped, and the row shows 0 players and dashes.
            var shown = scores.FirstOrDefault(s => s.Toy == toy && s.Group == 0);
            var hidden = scores.FirstOrDefault(s => s.Toy == toy && s.Group == 1);
            var test = shown is null || hidden is null ? null
                : WelchTest.Of(shown.Runs, shown.Mean, shown.Variance, hidden.Runs, hidden.Mean, hidden.Variance);
            string name = toy ?? "All toys";
            string key = toy ?? "all";
            string verdict = Verdict(test);
            // Cells that span both rows are written with the first row only; repeating them in the
            // second would push its other cells out of their columns.
            bool first = true;
            foreach (var (g, label) in new[] { (shown, "scores shown"), (hidden, "scores hidden") })
            {
                body.Append($"<tr data-toy=\"{H(key)}\" data-group=\"{(label == "scores shown" ? 0 : 1)}\">");
                if (first) body.Append($"<td rowspan=\"2\"><b>{H(name)}</b></td>");
                body.Append($"<td>{label}</td><td class=\"n players\">{N(g?.Runs ?? 0)}</td><td class=\"n\">{N(g?.Devices ?? 0)}</td>"
                    + $"<td class=\"n mean\">{(g is null ? "–" : F(g.Mean, "0.00"))}</td><td class=\"n sd\">{(g is null ? "–" : F(Math.Sqrt(g.Variance), "0.00"))}</td>");
                if (first)
                {
                    // The attributes hold the unrounded numbers for tools that read the page, and
                    // the cells show rounded ones. The three-part format sets the sign: 1.5 reads
                    // +1.50, -0.5 reads −0.50 and zero has no sign.
                    body.Append(test is null
                        ? "<td rowspan=\"2\">–</td><td rowspan=\"2\">–</td><td rowspan=\"2\">–</td>"
                        : $"<td rowspan=\"2\" class=\"n diff\">{F(test.Difference, "+0.00;−0.00;0.00")}</td>"
                          + $"<td rowspan=\"2\" class=\"n ci\" data-low=\"{F(test.Low, "R")}\" data-high=\"{F(test.High, "R")}\">{F(test.Low, "0.00")} to {F(test.High, "0.00")}</td>"
                          + $"<td rowspan=\"2\" class=\"n p\" data-p=\"{F(test.P, "R")}\">{PValue(test.P)}</td>");
                    body.Append($"<td rowspan=\"2\" class=\"verdict-cell\" id=\"verdict-{H(key)}\">{H(verdict)}</td>");
                }
                body.Append("</tr>");
                first = false;
            }
            chart.Add((name, Interval(shown), Interval(hidden)));
        }
        body.Append("</table>");
        body.Append(Charts.Means("chart-experiment", "Mean score per run, with 95 % intervals", chart));
        return Html.Page("Toy-store experiment", "/experiment", body.ToString(), clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// Gives the mean, half the width of its 95 % interval and the run count, or null for an absent
    /// group, which Charts.Means then leaves out.
    /// </summary>
    private static (double, double, long)? Interval(GroupScores? g)
    {
        if (g is null) return null;
        // Half the width is the t quantile for n - 1 degrees of freedom times the standard error.
        // With variance 4 and 16 runs the error is sqrt(4 / 16) = 0.5 and the quantile about 2.13,
        // so the half is about 1.07. A single run has no degrees of freedom left and gets 0.
        double half = g.Runs >= 2 ? StudentT.TwoSidedQuantile(0.05, g.Runs - 1) * Math.Sqrt(g.Variance / g.Runs) : 0;
        return (g.Mean, half, g.Runs);
    }

    /// <summary>
    /// The order of the arms matters: the sign of the difference is looked at only after a missing
    /// test and an interval that includes zero are ruled out. So a difference of +3 with an
    /// interval from -1 to 7 still reads as no difference shown.
    /// </summary>
    internal static string Verdict(WelchTest? test) => test switch
    {
        null => "not enough players yet: no difference shown yet",
        { IntervalExcludesZero: false } => "no difference shown yet",
        { Difference: > 0 } => "players who see scores score higher",
        _ => "players who see scores score lower",
    };

    /// <summary>
    /// The result is already HTML and goes into the page as it is; passing it through H would show
    /// the entity as text. Exactly 0.0001 is still printed as a number.
    /// </summary>
    private static string PValue(double p) => p < 0.0001 ? "&lt; 0.0001" : F(p, "0.0000");

    /// <summary>
    /// Shows up to 200 events that match the query. The form is filled from the same query, so a
    /// filter stays visible and can be refined.
    /// </summary>
    public string Events(IQueryCollection q)
    {
        var clock = Stopwatch.StartNew();
        var (filter, problem) = Filter(q);
        var rows = store.Events(filter, 200);
        var kiosks = store.Kiosks();
        var body = new StringBuilder("<form class=\"filter\" method=\"get\" action=\"/events\">");
        body.Append("<label>Kiosk<select name=\"kiosk\"><option value=\"\">all</option>");
        foreach (var k in kiosks)
            body.Append($"<option value=\"{H(k.Device)}\"{(k.Device == filter.Device ? " selected" : "")}>{H(k.TokenName)} {H(Short(k.Device))}</option>");
        body.Append("</select></label>");
        body.Append($"<label>Scene<input name=\"scene\" value=\"{H(filter.Scene)}\"></label><label>Event<input name=\"event\" value=\"{H(filter.Name)}\"></label>");
        // The dates are echoed as they were typed, not as parsed, so an unreadable one comes back
        // next to the message about it.
        body.Append($"<label>From<input type=\"datetime-local\" name=\"from\" value=\"{H(q["from"])}\"></label><label>To<input type=\"datetime-local\" name=\"to\" value=\"{H(q["to"])}\"></label>");
        // The export link repeats the current query, so the CSV uses the same filter as the page.
        // Keys and values are URL-escaped first, then the whole is HTML-encoded for the attribute;
        // without the first step an & inside a scene name would start a new parameter.
        body.Append($"<button type=\"submit\">Show</button><a id=\"csv-link\" href=\"/events.csv{H(q.Count == 0 ? "" : "?" + string.Join('&', q.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value.ToString()))))}\">Export CSV</a></form>");
        if (problem is not null) body.Append($"<p class=\"warn\">{H(problem)}</p>");
        body.Append($"<p class=\"note\">The newest {rows.Count} events matching; the export holds every one.</p>");
        body.Append("<table id=\"events\"><tr><th>Time</th><th>Kiosk</th><th>Scene</th><th>Event</th><th>Parameters</th></tr>");
        // ToDictionary throws on a repeated key, so the store has to return one entry per device.
        var names = kiosks.ToDictionary(k => k.Device, k => k.TokenName);
        foreach (var r in rows)
            body.Append($"<tr><td>{Local(r.Time):yyyy-MM-dd HH:mm:ss}</td><td>{H(names.GetValueOrDefault(r.Device, ""))} <code>{H(Short(r.Device))}</code></td>"
                + $"<td>{H(r.Scene)}</td><td class=\"name\">{H(r.Kind == "property" ? "property " + r.Name : r.Name)}</td><td class=\"wrap\"><code>{H(Readable(r.Params))}</code></td></tr>");
        body.Append("</table>");
        return Html.Page("Raw events", "/events", body.ToString(), clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// Writes each event as it comes from the store, without the page's limit of 200. A date that
    /// cannot be parsed is ignored without a message here, which leaves that end of the period
    /// open.
    /// </summary>
    public async Task WriteCsv(IQueryCollection q, TextWriter w)
    {
        var (filter, _) = Filter(q);
        var names = store.Kiosks().ToDictionary(k => k.Device, k => k.TokenName);
        await w.WriteAsync("time_utc,kiosk,device,session,seq,kind,name,scene,params\n");
        foreach (var r in store.ExportEvents(filter))
        {
            // The fields must stay in the order of the header line above. The Z is literal text in
            // the format, not a conversion, so r.Time has to be in UTC already.
            await w.WriteAsync(string.Join(',',
                r.Time.ToString("yyyy-MM-ddTHH:mm:ss.fffffffZ", CultureInfo.InvariantCulture), Csv(names.GetValueOrDefault(r.Device, "")), Csv(r.Device),
                Csv(r.Session), r.Seq.ToString(CultureInfo.InvariantCulture), r.Kind, Csv(r.Name), Csv(r.Scene), Csv(r.Params)));
            await w.WriteAsync('\n');
        }
    }

    /// <summary>
    /// One CSV field. Texts come from kiosks (visitors type share texts): a leading = + - @ would be run as a formula
    /// by a spreadsheet, so such a field gets a leading apostrophe.
    /// </summary>
    internal static string Csv(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        // The apostrophe goes on before the quoting so that it ends up inside the quotes, as the
        // first character of the cell: =A1,B1 becomes "'=A1,B1". Quoting first would put a quote
        // in front and hide the leading sign from this check.
        if (s[0] is '=' or '+' or '-' or '@' or '\t' or '\r') s = "'" + s;
        return s.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;
    }

    /// <summary>
    /// Turns the query string into a store filter in which null means no restriction, and returns a
    /// message for the page when a date could not be read. If both dates are bad, the message names
    /// "to", which is parsed last.
    /// </summary>
    private (EventFilter, string?) Filter(IQueryCollection q)
    {
        string? problem = null;
        // Reads a date as local time in the configured zone and returns UTC. On a bad value it
        // sets the enclosing problem variable instead of throwing.
        DateTime? Time(string key)
        {
            string text = q[key].ToString();
            if (text.Length == 0) return null;
            if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var local)) return ToUtc(local);
            problem = $"\"{text}\" is not a date and time; the filter ignores it.";
            return null;
        }
        string? Text(string key) => string.IsNullOrWhiteSpace(q[key]) ? null : q[key].ToString().Trim();
        // The order inside the tuple matters: the Time calls set problem, so the filter has to be
        // built before problem is read.
        return (new EventFilter(Text("kiosk"), Text("scene"), Text("event"), Time("from"), Time("to")), problem);
    }

    /// <summary>Parameters as "name=value" pairs, the event's own name left out; the stored JSON when it is not that shape.</summary>
    internal static string Readable(string json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind == System.Text.Json.JsonValueKind.String) return root.GetString()!;
            // An eventName entry is dropped and the rest joined, so entries eventName = scan and
            // page = 3 give "page=3". Strings appear without quotes, other values as raw JSON.
            // Join runs the lazy query inside the try, so an object instead of an array, or an
            // entry without a name or value, lands in the catch and the stored text is returned.
            return string.Join("  ", root.EnumerateArray()
                .Where(p => p.GetProperty("name").GetString() != "eventName")
                .Select(p => $"{p.GetProperty("name").GetString()}={(p.GetProperty("value") is { ValueKind: System.Text.Json.JsonValueKind.String } v ? v.GetString() : p.GetProperty("value").GetRawText())}"));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return json;
        }
    }

    /// <summary>
    /// Shortens an id for display only; links, filters and attributes keep the full one.
    /// </summary>
    private static string Short(string device) => device.Length > 12 ? device[..12] : device;

    /// <summary>
    /// Units switch late and fractions are cut off: 90 minutes reads "90 min", 47 hours "47 h" and
    /// 71 hours "2 days".
    /// </summary>
    private static string Ago(TimeSpan t) =>
        t.TotalMinutes < 1 ? "<1 min" : t.TotalHours < 2 ? $"{(int)t.TotalMinutes} min" : t.TotalDays < 2 ? $"{(int)t.TotalHours} h" : $"{(int)t.TotalDays} days";
}
