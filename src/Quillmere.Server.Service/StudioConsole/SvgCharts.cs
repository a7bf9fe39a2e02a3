using System.Globalization;

namespace Quillmere.Server.Service;

/// <summary>Small SVG charts drawn on the service (no chart code in the browser): bars per day and bars with intervals.</summary>
public static class SvgCharts
{
    public static readonly string[] Colours = ["#6CC5A1", "#E9573F", "#7EC8E3", "#FFE0A3", "#B9A3E3", "#B86F3C"];
    public static readonly string[] Swatches = ["sw-mint", "sw-tomato", "sw-sky", "sw-butter", "sw-lilac", "sw-wood"];

    // Drawn at least 600 px wide (the style sheet's minimum), so the 15-unit text is never below 12 px on screen.
    private const double Width = 720, Height = 300, Left = 66, Right = 12, Top = 14, Bottom = 44;

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>Stacked bars per day, one series per colour; days are labelled every few bars.</summary>
    public static Markup DayBars(string id, string title, IReadOnlyList<string> days, IReadOnlyList<(string Name, long[] Values)> series)
    {
        var totals = Enumerable.Range(0, days.Count).Select(d => series.Sum(s => s.Values[d])).ToArray();
        var max = NiceMax(totals.DefaultIfEmpty(0).Max());
        var plotW = Width - Left - Right;
        var plotH = Height - Top - Bottom;
        var slot = plotW / Math.Max(1, days.Count);
        var parts = new List<Markup>();
        parts.AddRange(Grid(max, plotH));
        for (var d = 0; d < days.Count; d++)
        {
            double baseY = Top + plotH;
            for (var s = 0; s < series.Count; s++)
            {
                var value = series[s].Values[d];
                if (value <= 0)
                    continue;
                var h = value / max * plotH;
                baseY -= h;
                parts.Add(Html.Of($"""<rect x="{F(Left + d * slot + slot * 0.15)}" y="{F(baseY)}" width="{F(slot * 0.7)}" height="{F(h)}" fill="{Colours[s % Colours.Length]}" stroke="#4A2C1A" stroke-width="1" data-day="{days[d]}" data-series="{series[s].Name}" data-value="{value}"><title>{days[d]} {series[s].Name}: {value}</title></rect>"""));
            }
            // About eight labels whatever the range, the last day always; none so close that they overlap.
            var every = Math.Max(1, (int)Math.Ceiling(days.Count / 8.0));
            if (d % every == 0 && days.Count - 1 - d >= every / 2 || d == days.Count - 1)
            {
                // The last label ends at the plot's edge rather than past it.
                var last = d == days.Count - 1 && days.Count > 1;
                parts.Add(Html.Of($"""<text class="tick" x="{F(last ? Width - Right : Left + d * slot + slot / 2)}" y="{F(Height - Bottom + 22)}" text-anchor="{(last ? "end" : "middle")}">{days[d][5..]}</text>"""));
            }
        }
        return Chart(id, title, parts, series.Select(s => s.Name).ToList());
    }

    /// <summary>One bar per category with an optional interval (low, high) drawn as a whisker; values in [0, max].</summary>
    public static Markup Bars(string id, string title, IReadOnlyList<(string Label, double Value, double? Low, double? High)> bars, bool percent = false)
    {
        var max = NiceMax(bars.Select(b => Math.Max(b.Value, b.High ?? 0)).DefaultIfEmpty(0).Max(), percent);
        var plotW = Width - Left - Right;
        var plotH = Height - Top - Bottom;
        var slot = plotW / Math.Max(1, bars.Count);
        var parts = new List<Markup>();
        parts.AddRange(Grid(max, plotH, percent));
        for (var i = 0; i < bars.Count; i++)
        {
            var (label, value, low, high) = bars[i];
            var h = value / max * plotH;
            var x = Left + i * slot + slot * 0.2;
            parts.Add(Html.Of($"""<rect x="{F(x)}" y="{F(Top + plotH - h)}" width="{F(slot * 0.6)}" height="{F(h)}" fill="{Colours[i % Colours.Length]}" stroke="#4A2C1A" stroke-width="1.5" data-label="{label}" data-value="{value.ToString("R", CultureInfo.InvariantCulture)}"><title>{label}: {(percent ? (value * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %" : F(value))}</title></rect>"""));
            if (low is double lo && high is double hi)
            {
                var cx = x + slot * 0.3;
                var y1 = Top + plotH - lo / max * plotH;
                var y2 = Top + plotH - hi / max * plotH;
                parts.Add(Html.Of($"""<path d="M{F(cx)} {F(y1)}V{F(y2)}M{F(cx - 8)} {F(y1)}h16M{F(cx - 8)} {F(y2)}h16" stroke="#4A2C1A" stroke-width="2" fill="none"/>"""));
            }
            var room = Math.Max(4, (int)(slot / 9));
            parts.Add(Html.Of($"""<text class="tick" x="{F(x + slot * 0.3)}" y="{F(Height - Bottom + 22)}" text-anchor="middle">{(label.Length > room ? label[..(room - 1)] + "…" : label)}</text>"""));
        }
        return Chart(id, title, parts, null);
    }

    private static IEnumerable<Markup> Grid(double max, double plotH, bool percent = false)
    {
        for (var i = 0; i <= 4; i++)
        {
            var y = Top + plotH - plotH * i / 4;
            var value = max * i / 4;
            var text = percent ? (value * 100).ToString("0", CultureInfo.InvariantCulture) + "%" : Html.Number(value);
            yield return Html.Of($"""<line class="gridline" x1="{F(Left)}" x2="{F(Width - Right)}" y1="{F(y)}" y2="{F(y)}"/><text class="tick" x="{F(Left - 8)}" y="{F(y + 5)}" text-anchor="end">{text}</text>""");
        }
        yield return Html.Of($"""<line class="axis" x1="{F(Left)}" x2="{F(Width - Right)}" y1="{F(Top + plotH)}" y2="{F(Top + plotH)}"/>""");
    }

    private static Markup Chart(string id, string title, IReadOnlyList<Markup> parts, IReadOnlyList<string>? legend) => Html.Of($"""
        <figure class="panel">
          <figcaption><strong>{title}</strong></figcaption>
          {Html.When(legend is { Count: > 1 }, Html.Of($"<div class=\"legend\">{Html.Each((legend ?? []).Select((l, i) => (l, i)), x => Html.Of($"<span class=\"{Swatches[x.i % Swatches.Length]}\">{x.l}</span>"))}</div>"))}
          <div class="chart-wrap"><svg class="chart" id="{id}" viewBox="0 0 {F(Width)} {F(Height)}" role="img" aria-label="{title}">{parts}</svg></div>
        </figure>
        """);

    /// <summary>
    /// A round top for the axis, split in four: the grid steps are 1, 2, 2.5 or 5 times a power of ten and,
    /// for counts, whole numbers (a count of 3 gets the grid 0 to 4, not 0 to 5 in steps of 1.25).
    /// </summary>
    public static double NiceMax(double value, bool percent = false)
    {
        if (percent)
            return value <= 0 ? 1 : Math.Min(1, Math.Ceiling(value * 10 + 0.0001) / 10);
        if (value <= 4)
            return 4;
        var step = value / 4;
        var power = Math.Pow(10, Math.Floor(Math.Log10(step)));
        foreach (var nice in new[] { 1.0, 2, 2.5, 5, 10 })
            if (step <= nice * power && (nice * power) % 1 == 0)
                return 4 * nice * power;
        return 40 * power;
    }
}
