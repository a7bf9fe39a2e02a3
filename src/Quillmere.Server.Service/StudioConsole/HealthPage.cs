/*
 * Builds the console's health page from live readings: request figures from the meter, a storage
 * ping, the player count, the console sessions and the size of the in-memory rank indexes. Stored
 * statistics are matched against the declared ones; a match gets a table row with its entry count,
 * and the rest are summed into one line. All readings are gathered before the markup, except the
 * index totals, which are read while it is built. The player count comes from a cache shared with
 * the leaderboard page.
 */
using System.Reflection;

namespace Quillmere.Server.Service;

// Health: what runs, on what, and how busy it is.
public sealed partial class ConsoleApp
{
    /// <summary>
    /// Resolved once per process: the informational version comes first, then the plain assembly
    /// version, then "unknown", so the tile has text even when the build sets neither attribute.
    /// </summary>
    private static readonly string ServiceVersion =
        typeof(ConsoleApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ConsoleApp).Assembly.GetName().Version?.ToString() ?? "unknown";

    private async Task<IResult> HealthPage(HttpContext http, ConsoleSessions.Session session)
    {
        // The p99 may be null, which the tile shows as a dash rather than as 0 ms.
        var (perSecond, p99, count) = _meter.LastMinute();
        // A failed ping only adds "(not answering)" to the storage tile; the store reads below
        // still run.
        var storageUp = await _store.PingAsync(http.RequestAborted);
        // Only declared statistics are listed: anything else was written before declarations were required.
        var declared = await _declarations.AllAsync();
        var statistics = await _store.ListStatisticsAsync();
        var boards = new List<(string Name, uint Version, int Count)>();
        foreach (var (name, version) in statistics.Where(s => declared.ContainsKey(s.Name)))
            boards.Add((name, version, (await _index.GetCurrentAsync(name, version, http.RequestAborted)).Count));
        // The loop adds one board per declared statistic, so the difference is what it skipped: 7
        // stored with 5 declared gives 2.
        var undeclared = statistics.Count - boards.Count;
        var players = await PlayerCountAsync();
        var sessions = (await _shared.ListConsoleSessionsAsync(null)).Count;
        var content = Html.Of($"""
            <h1>Health</h1>
            <div class="grid" id="health">
              <div class="tile"><div class="label">Service version</div><div class="value">{ServiceVersion}</div></div>
              <div class="tile"><div class="label">Storage</div><div class="value">{_service.Provider}{(storageUp ? "" : " (not answering)")}</div></div>
              <div class="tile"><div class="label">Players</div><div class="value" id="player-count">{Html.Number(players)}</div></div>
              <div class="tile"><div class="label">Requests per second (last minute)</div><div class="value">{Html.Number(perSecond)}</div></div>
              <div class="tile"><div class="label">p99 of the last minute ({Html.Number(count)} requests)</div>
                <div class="value">{(p99 is TimeSpan t ? Html.Number(t.TotalMilliseconds) + " ms" : "–")}</div></div>
              <div class="tile"><div class="label">Rank index size ({_index.BoardCount} boards in memory)</div>
                <div class="value" id="rank-index">{Html.Number(_index.EntryCount)} entries, {Html.Number(_index.EstimatedBytes / 1048576.0)} MiB</div></div>
            </div>
            <h2>Rank indexes</h2>
            {(boards.Count == 0 ? Html.Of($"<p class=\"muted\">No statistics yet.</p>") : Html.Of($"""
              <div class="table-wrap"><table><thead><tr><th>Statistic</th><th class="num">Version</th><th class="num">Entries</th></tr></thead>
              <tbody>{Html.Each(boards, b => Html.Of($"<tr><td><a href=\"{Root}/leaderboards?stat={Html.Url(b.Name)}\">{b.Name}</a></td><td class=\"num\">{b.Version}</td><td class=\"num\">{Html.Number(b.Count)}</td></tr>"))}</tbody></table></div>
              """))}
            {Html.When(undeclared > 0, Html.Of($"<p class=\"muted\" id=\"undeclared\">{Html.Number(undeclared)} stored statistics are not declared and not listed.</p>"))}
            <p class="muted">Console sessions signed in: {sessions}. Started {Html.Time(_started)}.</p>
            """);
        return Layout(http, session, "Health", "", content);
    }

    /// <summary>
    /// Set when this ConsoleApp is constructed, in Unix milliseconds as Html.Time expects.
    /// </summary>
    private readonly long _started = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
