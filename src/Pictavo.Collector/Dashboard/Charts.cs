/*
 * Draws the dashboard's charts as SVG strings that the pages paste straight into their HTML. Each
 * of the three chart methods fixes its margins, finds the largest value, scales the data to the
 * space left and appends the shapes to a StringBuilder. Texts pass through H before they enter the
 * markup, and coordinates pass through C. The data attributes carry the plotted values beside the
 * shapes, rounded by C to one decimal. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;
using static Pictavo.Collector.Dashboard.Html;

namespace Pictavo.Collector.Dashboard;

/// <summary>Inline SVG charts, drawn on the server, so the pages need no script and no network.</summary>
internal static class Charts
{
    /// <summary>
    /// Bars uses the first colour and Means the first two, with a matching legend; HourLines gives
    /// them out in series order, so reordering this list recolours all the charts.
    /// </summary>
    private static readonly string[] Colours = ["#3b6fd8", "#f0b429", "#1e9e6a", "#c2410c", "#7c3aed", "#0891b2"];

    /// <summary>
    /// Invariant culture matters here: a decimal comma would split one coordinate into two inside a
    /// points list. 12.34 becomes "12.3" and 5 stays "5".
    /// </summary>
    private static string C(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>Horizontal bars, one per label.</summary>
    public static string Bars(string id, string title, IReadOnlyList<(string Label, double Value)> bars, string unit = "", int decimals = 0)
    {
        // The longest bar gets 520 - 150 - 100 = 270 units; the 100 leaves room for the value
        // printed after it. Three bars make the picture 28 + 3 * 24 + 10 = 110 high.
        const int width = 520, labelWidth = 150, row = 24, top = 28;
        int height = top + Math.Max(1, bars.Count) * row + 10;
        // The tiny floor avoids dividing by zero when all the values are 0.
        double max = bars.Count == 0 ? 1 : Math.Max(bars.Max(b => b.Value), 1e-9);
        var svg = new StringBuilder($"<svg id=\"{id}\" role=\"img\" aria-label=\"{H(title)}\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\">");
        svg.Append($"<text x=\"8\" y=\"18\" font-weight=\"600\" font-size=\"13\">{H(title)}</text>");
        if (bars.Count == 0) svg.Append($"<text x=\"8\" y=\"{top + 16}\" fill=\"#5b6473\" font-size=\"12\">no data yet</text>");
        for (int i = 0; i < bars.Count; i++)
        {
            var (label, value) = bars[i];
            double w = (width - labelWidth - 100) * value / max;
            int y = top + i * row;
            svg.Append($"<text x=\"{labelWidth - 6}\" y=\"{y + 15}\" text-anchor=\"end\" font-size=\"12\">{H(label)}</text>");
            // A zero value still gets a sliver 0.5 wide, so its row does not look empty.
            svg.Append($"<rect class=\"bar\" data-label=\"{H(label)}\" data-value=\"{C(value)}\" x=\"{labelWidth}\" y=\"{y + 3}\" width=\"{C(Math.Max(w, 0.5))}\" height=\"{row - 8}\" fill=\"{Colours[0]}\"/>");
            svg.Append($"<text x=\"{C(labelWidth + w + 5)}\" y=\"{y + 15}\" font-size=\"12\">{N(value, decimals)}{H(unit)}</text>");
        }
        return svg.Append("</svg>").ToString();
    }

    /// <summary>Lines over the 24 hours of the day, one per series.</summary>
    public static string HourLines(string id, string title, IReadOnlyList<(string Name, double[] Values)> series)
    {
        // The plot area runs from x = 44 (hour 0) to 610 (hour 23) and from y = 230 (zero) up to
        // 30 (the maximum). The right margin holds the legend.
        const int width = 720, height = 260, left = 44, right = 110, top = 30, bottom = 30;
        // DefaultIfEmpty covers a call without series, and the floor of 1 keeps all-zero data on
        // the base line instead of dividing by zero.
        double max = Math.Max(1, series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max());
        double X(int h) => left + (width - left - right) * h / 23.0;
        double Y(double v) => top + (height - top - bottom) * (1 - v / max);
        var svg = new StringBuilder($"<svg id=\"{id}\" role=\"img\" aria-label=\"{H(title)}\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\">");
        svg.Append($"<text x=\"8\" y=\"18\" font-weight=\"600\" font-size=\"13\">{H(title)}</text>");
        for (int k = 0; k <= 4; k++)
        {
            double v = max * k / 4;
            svg.Append($"<line x1=\"{left}\" x2=\"{width - right}\" y1=\"{C(Y(v))}\" y2=\"{C(Y(v))}\" stroke=\"#e3e6eb\"/>");
            svg.Append($"<text x=\"{left - 4}\" y=\"{C(Y(v) + 4)}\" text-anchor=\"end\" font-size=\"10\">{N(v)}</text>");
        }
        for (int h = 0; h < 24; h += 3) svg.Append($"<text x=\"{C(X(h))}\" y=\"{height - 10}\" text-anchor=\"middle\" font-size=\"10\">{h:00}h</text>");
        for (int s = 0; s < series.Count; s++)
        {
            var (name, values) = series[s];
            string colour = Colours[s % Colours.Length];
            // The position in the array is taken as the hour, so each series needs its 24 values
            // in order from midnight.
            var points = string.Join(' ', values.Select((v, h) => $"{C(X(h))},{C(Y(v))}"));
            svg.Append($"<polyline class=\"line\" data-series=\"{H(name)}\" data-values=\"{string.Join(',', values.Select(C))}\" fill=\"none\" stroke=\"{colour}\" stroke-width=\"2\" points=\"{points}\"/>");
            svg.Append($"<rect x=\"{width - right + 10}\" y=\"{top + s * 18}\" width=\"10\" height=\"10\" fill=\"{colour}\"/>");
            svg.Append($"<text x=\"{width - right + 24}\" y=\"{top + s * 18 + 9}\" font-size=\"11\">{H(name)}</text>");
        }
        return svg.Append("</svg>").ToString();
    }

    /// <summary>Each group's mean with its 95 % interval, per toy.</summary>
    public static string Means(string id, string title, IReadOnlyList<(string Toy, (double Mean, double Half, long N)? Shown, (double Mean, double Half, long N)? Hidden)> toys)
    {
        const int width = 720, left = 110, row = 44, top = 40;
        int height = top + Math.Max(1, toys.Count) * row + 20;
        // The scale has to reach the upper end of the widest interval, not just the highest mean,
        // or the whiskers would run past the plot area.
        double max = 1;
        foreach (var t in toys)
            foreach (var g in new[] { t.Shown, t.Hidden })
                if (g is { } v) max = Math.Max(max, v.Mean + v.Half);
        // Negative values are clamped to the left edge: an interval from -2 to 6 is drawn from 0
        // to 6.
        double X(double v) => left + (width - left - 30) * Math.Max(0, v) / max;
        var svg = new StringBuilder($"<svg id=\"{id}\" role=\"img\" aria-label=\"{H(title)}\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\">");
        svg.Append($"<text x=\"8\" y=\"18\" font-weight=\"600\" font-size=\"13\">{H(title)}</text>");
        svg.Append($"<rect x=\"{left}\" y=\"24\" width=\"10\" height=\"10\" fill=\"{Colours[0]}\"/><text x=\"{left + 14}\" y=\"33\" font-size=\"11\">scores shown</text>");
        svg.Append($"<rect x=\"{left + 110}\" y=\"24\" width=\"10\" height=\"10\" fill=\"{Colours[1]}\"/><text x=\"{left + 124}\" y=\"33\" font-size=\"11\">scores hidden</text>");
        for (int i = 0; i < toys.Count; i++)
        {
            int y = top + i * row;
            svg.Append($"<text x=\"{left - 8}\" y=\"{y + 22}\" text-anchor=\"end\" font-size=\"12\">{H(toys[i].Toy)}</text>");
            int k = 0;
            foreach (var (g, colour) in new[] { (toys[i].Shown, Colours[0]), (toys[i].Hidden, Colours[1]) })
            {
                // The row is counted before the null check, so a lone hidden group keeps its lower
                // place (y + 26) and does not move up into the row of the shown group.
                int gy = y + 10 + k++ * 16;
                if (g is not { } v) continue;
                svg.Append($"<rect class=\"mean\" data-mean=\"{C(v.Mean)}\" x=\"{left}\" y=\"{gy}\" width=\"{C(Math.Max(0.5, X(v.Mean) - left))}\" height=\"10\" fill=\"{colour}\" opacity=\"0.75\"/>");
                svg.Append($"<line x1=\"{C(X(v.Mean - v.Half))}\" x2=\"{C(X(v.Mean + v.Half))}\" y1=\"{gy + 5}\" y2=\"{gy + 5}\" stroke=\"#1d2330\" stroke-width=\"1.5\"/>");
                svg.Append($"<text x=\"{C(X(v.Mean + v.Half) + 5)}\" y=\"{gy + 9}\" font-size=\"10\">{F(v.Mean, "0.0")} (n={v.N})</text>");
            }
        }
        return svg.Append("</svg>").ToString();
    }
}
