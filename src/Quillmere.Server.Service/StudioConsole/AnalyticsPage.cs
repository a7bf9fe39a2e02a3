using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmere.Server.Service.Operations;

namespace Quillmere.Server.Service.StudioConsole;

// Analytics: the last 30 days of the game's events and the A/B text experiment.
public sealed partial class ConsoleApp
{
    public const string AbKey = "TestABManager+TitleData";
    private static readonly string[] DailyEvents = ["GamesPlayed", "Share", "Rated", "ShopOpenedFirstTime", "SocialMediaClicked"];
    private static readonly TimeSpan SnapshotAge = TimeSpan.FromMinutes(1);

    private sealed record Candidate(string Id, long Players, long Selected, double Rate, double Low, double High);

    private sealed record Analytics(
        long TakenAt, string[] Days, Dictionary<string, long[]> PerDay, IReadOnlyList<ValueCount> SocialLinks,
        IReadOnlyList<Candidate> Candidates, long? ExperimentSince, string ExperimentVersion, AbVerdict Verdict);

    public sealed record AbVerdict(string Text, long? PlayersNeeded, double? PValue);

    private Analytics? _snapshot;
    private Task<Analytics>? _refreshing;
    private readonly object _analyticsLock = new();

    private void MapAnalytics(WebApplication app) => Page(app, "/analytics", AnalyticsPageAsync);

    /// <summary>
    /// The figures are counted at most once a minute and in the background: counting a month of events
    /// takes longer than a page may, so the page shows the last count with its time.
    /// </summary>
    private async Task<Analytics> AnalyticsAsync(bool fresh)
    {
        Task<Analytics>? refresh = null;
        Analytics? current;
        lock (_analyticsLock)
        {
            current = _snapshot;
            var stale = current is null || fresh || NowMs - current.TakenAt > SnapshotAge.TotalMilliseconds;
            if (stale && _refreshing is null)
                _refreshing = Task.Run(async () =>
                {
                    try
                    {
                        var taken = await CountAnalyticsAsync();
                        lock (_analyticsLock)
                            _snapshot = taken;
                        return taken;
                    }
                    finally
                    {
                        lock (_analyticsLock)
                            _refreshing = null;
                    }
                });
            if (stale)
                refresh = _refreshing;
        }
        if (current is not null && !fresh)
            return current;
        return await refresh!;
    }

    private async Task<Analytics> CountAnalyticsAsync()
    {
        var now = NowMs;
        var today = now / 86_400_000;
        var firstDay = today - 29;
        var days = Enumerable.Range(0, 30)
            .Select(i => DateTimeOffset.FromUnixTimeMilliseconds((firstDay + i) * 86_400_000).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).ToArray();
        var perDay = DailyEvents.ToDictionary(n => n, _ => new long[30]);
        foreach (var count in await _analytics.CountEventsAsync(null, (int)firstDay, (int)today))
            if (perDay.TryGetValue(count.EventName, out var values) && count.EventDay >= firstDay && count.EventDay <= today)
                values[count.EventDay - firstDay] += count.Count;
        var social = (await _analytics.CountByParameterAsync("SocialMediaClicked", "type", (int)firstDay, (int)today, 20))
            .GroupBy(r => r.ParamValue).Select(g => new ValueCount { Value = g.Key, Events = g.Sum(r => r.Count) })
            .OrderByDescending(v => v.Events).ThenBy(v => v.Value, StringComparer.Ordinal).ToList();

        var (since, version, ids) = await ExperimentAsync();
        var from = since ?? 0;
        var assigned = (await _console.CountPlayersByParameterAsync("TestAB", "id", from)).ToDictionary(v => v.Value ?? "", v => v.Players);
        var selected = (await _console.CountPlayersByParameterAsync("TestABSelected", "id", from)).ToDictionary(v => v.Value ?? "", v => v.Players);
        var candidates = ids.Concat(assigned.Keys.Where(k => k.Length > 0).Order(StringComparer.Ordinal)).Distinct().Select(id =>
        {
            var n = assigned.GetValueOrDefault(id);
            var k = Math.Min(selected.GetValueOrDefault(id), Math.Max(n, selected.GetValueOrDefault(id)));
            var (low, high) = AbStatistics.Wilson(k, n);
            return new Candidate(id, n, k, n == 0 ? 0 : (double)k / n, low, high);
        }).ToList();
        var verdict = AbStatistics.Verdict(candidates.Select(c => (c.Id, c.Players, c.Selected)).ToList());
        return new Analytics(now, days, perDay, social, candidates, since, version, verdict);
    }

    /// <summary>The experiment as it stands: since when (its version's last change in the console), its version and candidate ids.</summary>
    private async Task<(long? Since, string Version, List<string> Ids)> ExperimentAsync()
    {
        var stored = await StoredTitleAsync(AbKey);
        var shape = _titleData.Shapes.Find(AbKey);
        var record = shape?.Effective(stored, out _) ?? new JsonObject();
        var version = record["version"]?.GetValueKind() == JsonValueKind.String ? record["version"]!.GetValue<string>() : "";
        var ids = (record["tests"] as JsonArray ?? []).OfType<JsonObject>()
            .Select(t => t["id"]?.GetValueKind() == JsonValueKind.String ? t["id"]!.GetValue<string>() : "").Where(id => id.Length > 0).ToList();
        long? since = null;
        foreach (var entry in await _console.ListAuditAsync("title", AbKey, 200))
        {
            if (VersionOf(entry.BeforeValue) != VersionOf(entry.AfterValue))
            {
                since = entry.At;
                break;
            }
        }
        return (since, version, ids);

        static string? VersionOf(string? text)
        {
            try
            {
                return text is null ? null : (JsonNode.Parse(text) as JsonObject)?["version"]?.ToJsonString();
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }

    private async Task<IResult> AnalyticsPageAsync(HttpContext http, ConsoleSessions.Session session)
    {
        var a = await AnalyticsAsync(http.Request.Query["fresh"] == "1");
        Markup Daily(string id, string title, params string[] names) =>
            SvgCharts.DayBars(id, title, a.Days, names.Select(n => (Label(n), a.PerDay[n])).ToList());
        var links = a.SocialLinks.Count == 0
            ? Html.Of($"<figure class=\"panel\"><figcaption><strong>Social clicks by link</strong></figcaption><p class=\"muted\" id=\"chart-social\">No clicks in the last 30 days.</p></figure>")
            : SvgCharts.Bars("chart-social", "Social clicks by link (30 days)", a.SocialLinks.Take(8).Select(v => (v.Value ?? "(none)", (double)v.Events, (double?)null, (double?)null)).ToList());
        var candidates = a.Candidates;
        var content = Html.Of($"""
            <h1>Analytics</h1>
            <p class="muted">Counted {Html.Time(a.TakenAt)} (at most a minute old). <a href="{Root}/analytics?fresh=1">Count again</a></p>
            <div class="charts">
              {Daily("chart-rounds", "Rounds played per day", "GamesPlayed")}
              {Daily("chart-shares", "Shares per day", "Share")}
              {Daily("chart-ratings", "Ratings per day", "Rated")}
              {Daily("chart-shop", "First shop openings per day", "ShopOpenedFirstTime")}
              {Daily("chart-social-days", "Social clicks per day", "SocialMediaClicked")}
              {links}
            </div>
            <h2>A/B text experiment, version {a.ExperimentVersion}</h2>
            <p class="muted">{(a.ExperimentSince is long s ? $"Players assigned since the version changed on {Html.Time(s)}." : "Players assigned since the first event (the version was never changed in the console).")}</p>
            {(candidates.Count == 0 ? Html.Of($"<p class=\"muted\">The experiment has no candidates.</p>") : Html.Of($"""
              <div class="charts">
                {SvgCharts.Bars("chart-ab-players", "Players per candidate", candidates.Select(c => (c.Id, (double)c.Players, (double?)null, (double?)null)).ToList())}
                {SvgCharts.Bars("chart-ab-selections", "Selections per candidate (players)", candidates.Select(c => (c.Id, (double)c.Selected, (double?)null, (double?)null)).ToList())}
                {SvgCharts.Bars("chart-ab-rate", "Selection rate with its 95% interval", candidates.Select(c => (c.Id, c.Rate, (double?)c.Low, (double?)c.High)).ToList(), percent: true)}
              </div>
              <div class="table-wrap"><table id="ab">
                <thead><tr><th>Candidate</th><th class="num">Players</th><th class="num">Selected</th><th class="num">Rate</th><th class="num">95% interval</th></tr></thead>
                <tbody>{Html.Each(candidates, c => Html.Of($"""
                  <tr><td>{c.Id}</td><td class="num">{c.Players}</td><td class="num">{c.Selected}</td><td class="num">{Percent(c.Rate)}</td>
                  <td class="num">{Percent(c.Low)} – {Percent(c.High)}</td></tr>
                  """))}</tbody>
              </table></div>
              <p class="panel" id="ab-verdict">{a.Verdict.Text}</p>
              """))}
            """);
        return Layout(http, session, "Analytics", "/analytics", content);
    }

    private static string Percent(double rate) => (rate * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    private static string Label(string eventName) => eventName switch
    {
        "GamesPlayed" => "rounds",
        "Share" => "shares",
        "Rated" => "ratings",
        "ShopOpenedFirstTime" => "first shop openings",
        "SocialMediaClicked" => "social clicks",
        _ => eventName,
    };
}

/// <summary>The experiment's arithmetic: Wilson intervals and the two-proportion test at 5% with 80% power.</summary>
public static class AbStatistics
{
    private const double Z95 = 1.959963984540054;
    private const double Z80 = 0.8416212335729143;

    /// <summary>The 95% Wilson score interval of k successes in n trials.</summary>
    public static (double Low, double High) Wilson(long k, long n)
    {
        if (n <= 0)
            return (0, 1);
        var p = (double)k / n;
        var z2 = Z95 * Z95;
        var centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        var half = Z95 * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>Players needed in each of two groups to tell the two rates apart (5% two-sided, 80% power).</summary>
    public static long? PlayersPerGroup(double p1, double p2)
    {
        var delta = Math.Abs(p1 - p2);
        if (delta < 1e-9)
            return null;
        var mean = (p1 + p2) / 2;
        var a = Z95 * Math.Sqrt(2 * mean * (1 - mean)) + Z80 * Math.Sqrt(p1 * (1 - p1) + p2 * (1 - p2));
        return (long)Math.Ceiling(a * a / (delta * delta));
    }

    /// <summary>The two-sided p-value of the pooled two-proportion z-test.</summary>
    public static double PValue(long k1, long n1, long k2, long n2)
    {
        if (n1 == 0 || n2 == 0)
            return 1;
        var pooled = (double)(k1 + k2) / (n1 + n2);
        var se = Math.Sqrt(pooled * (1 - pooled) * (1.0 / n1 + 1.0 / n2));
        if (se == 0)
            return 1;
        var z = Math.Abs((double)k1 / n1 - (double)k2 / n2) / se;
        return 2 * (1 - NormalCdf(z));
    }

    // Abramowitz and Stegun 7.1.26: good to about 1e-7, plenty for a verdict.
    private static double NormalCdf(double z)
    {
        var t = 1 / (1 + 0.3275911 * z / Math.Sqrt(2));
        var erf = 1 - ((((1.061405429 * t - 1.453152027) * t + 1.421413741) * t - 0.284496736) * t + 0.254829592) * t * Math.Exp(-z * z / 2);
        return 0.5 * (1 + erf);
    }

    /// <summary>The leader against the runner-up: significant already, or how many more players it takes.</summary>
    public static ConsoleApp.AbVerdict Verdict(IReadOnlyList<(string Id, long Players, long Selected)> candidates)
    {
        var ranked = candidates.Where(c => c.Players > 0).OrderByDescending(c => (double)c.Selected / c.Players).ToList();
        if (ranked.Count < 2)
            return new("Not enough data: at least two candidates need players before they can be compared.", null, null);
        var (best, next) = (ranked[0], ranked[1]);
        var p1 = (double)best.Selected / best.Players;
        var p2 = (double)next.Selected / next.Players;
        var p = PValue(best.Selected, best.Players, next.Selected, next.Players);
        var perGroup = PlayersPerGroup(p1, p2);
        if (p < 0.05)
            return new($"“{best.Id}” leads “{next.Id}” and the difference is significant (p = {p.ToString("0.0000", CultureInfo.InvariantCulture)}).", 0, p);
        if (perGroup is not long n)
            return new($"“{best.Id}” and “{next.Id}” are selected at the same rate so far: no number of players will separate them at this rate.", null, p);
        var more = Math.Max(0, n - best.Players) + Math.Max(0, n - next.Players);
        return new($"Not significant yet (p = {p.ToString("0.000", CultureInfo.InvariantCulture)}). At the rates seen, “{best.Id}” against “{next.Id}” needs about {n.ToString("#,0", CultureInfo.InvariantCulture)} players per candidate: {more.ToString("#,0", CultureInfo.InvariantCulture)} more players in these two.", more, p);
    }
}
