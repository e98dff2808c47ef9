/*
 * Builds the dashboard's HTML as strings: one frame for signed-in pages and a separate sign-in
 * page. A caller formats its values with the helpers, joins them into a body and hands that to the
 * frame, which adds the navigation, styles and heading. No state is kept between calls, and
 * numbers are written in the invariant culture, so output does not vary with the server's locale.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Pictavo.Collector.Dashboard;

/// <summary>The page frame and small helpers; every text from the database goes through <see cref="H"/>.</summary>
internal static class Html
{
    /// <summary>
    /// Null becomes empty text, so nullable columns can be passed straight in. Call it once per
    /// value: a second pass would turn the &amp; of an entity into &amp;amp;amp; and show the
    /// entity itself.
    /// </summary>
    public static string H(string? s) => WebUtility.HtmlEncode(s ?? "");

    /// <summary>
    /// Groups thousands as well as rounding: N(1234.56, 1) gives "1,234.6".
    /// </summary>
    public static string N(double v, int decimals = 0) => v.ToString("N" + decimals, CultureInfo.InvariantCulture);

    /// <summary>
    /// Groups digits only if the format asks for it, so F(1234.56, "0.0") gives "1234.6", without
    /// the comma N would add.
    /// </summary>
    public static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// The title is encoded here but the body is inserted as it stands, so the caller must already
    /// have encoded the values inside it. A null millis leaves out the timing line, while 0 still
    /// prints one.
    /// </summary>
    public static string Page(string title, string current, string body, double? millis = null)
    {
        var nav = new StringBuilder();
        // A link is highlighted only when current equals its href exactly; any other value leaves
        // them all plain.
        foreach (var (href, label) in new[] { ("/", "Fleet"), ("/demos", "Demos"), ("/experiment", "Toy-store experiment"), ("/events", "Raw events") })
            nav.Append($"<a href=\"{href}\"{(href == current ? " class=\"on\"" : "")}>{label}</a>");
        // The two dollar signs make single braces literal, which the CSS rules need; an inserted
        // value therefore takes double braces.
        return $$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{H(title)}} · Pictavo collector</title>
            <style>
            body{font:14px/1.4 system-ui,sans-serif;margin:0;color:#1d2330;background:#f5f6f8}
            header{background:#1d2330;color:#fff;padding:10px 20px;display:flex;gap:18px;align-items:center}
            header b{margin-right:12px} header a{color:#c9d3e6;text-decoration:none} header a.on{color:#fff;border-bottom:2px solid #f0b429}
            header form{margin-left:auto} header button{background:none;border:1px solid #c9d3e6;color:#c9d3e6;border-radius:4px;cursor:pointer}
            main{padding:16px 20px;max-width:1200px} h1{font-size:20px;margin:4px 0 12px} h2{font-size:16px;margin:18px 0 8px}
            table{border-collapse:collapse;background:#fff;margin:6px 0 12px} th,td{padding:5px 10px;border-bottom:1px solid #e3e6eb;text-align:left;white-space:nowrap} td.wrap{white-space:normal}
            th{background:#eef1f5;font-weight:600} td.n{text-align:right;font-variant-numeric:tabular-nums}
            .warn{color:#b3261e;font-weight:600} .ok{color:#1e7b34} .note{color:#5b6473}
            .verdict{font-size:16px;font-weight:600;padding:8px 12px;background:#fff;border-left:4px solid #f0b429;display:inline-block}
            .charts{display:flex;flex-wrap:wrap;gap:14px} svg{background:#fff;border:1px solid #e3e6eb}
            form.filter{display:flex;flex-wrap:wrap;gap:10px;align-items:end;margin-bottom:10px} label{display:flex;flex-direction:column;font-size:12px;color:#5b6473}
            code{font-size:12px}
            </style></head><body>
            <header><b>Pictavo collector</b>{{nav}}<form method="post" action="/logout"><button>Sign out</button></form></header>
            <main><h1>{{H(title)}}</h1>
            {{body}}
            {{(millis is double ms ? $"<p class=\"note\" id=\"query-time\">Queried in {F(ms, "0.0")} ms.</p>" : "")}}
            </main></body></html>
            """;
    }

    /// <summary>
    /// Stands apart from Page, with no navigation or sign-out form. Null means no problem to
    /// report; an empty string would still produce the warning paragraph.
    /// </summary>
    public static string LoginPage(string? problem) => $$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>Sign in · Pictavo collector</title>
        <style>body{font:14px system-ui,sans-serif;background:#f5f6f8;display:flex;justify-content:center;padding-top:80px}
        form{background:#fff;padding:24px;border:1px solid #e3e6eb;display:flex;flex-direction:column;gap:10px;min-width:280px}
        .warn{color:#b3261e}</style></head><body>
        <form method="post" action="/login"><b>Pictavo collector</b>
        <label>Operator password <input type="password" name="password" autofocus autocomplete="current-password"></label>
        {{(problem is null ? "" : $"<p class=\"warn\" id=\"login-problem\">{H(problem)}</p>")}}
        <button type="submit">Sign in</button></form></body></html>
        """;
}
