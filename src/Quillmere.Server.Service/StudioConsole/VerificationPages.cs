/*
 * Serves the console's view of replay verification: one page with the counts, the refused posts
 * and the kept replays, and two downloads that return a replay as a file. VerificationPage reads
 * the counts, then the refused posts, then the current version's leaderboard, and builds links
 * whose query values the two download handlers parse again. A link's parameters and its handler's
 * parsing must therefore change together. Both downloads end in ReplayFile, which decodes the
 * stored base64, and answer with a not-found page when a parameter is malformed or no replay is
 * there.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

// Verified rounds: counts per board, the refused posts with their reason, and the kept replays to download or watch.
public sealed partial class ConsoleApp
{
    /// <summary>
    /// Also decides whether the "Older refusals" link is shown: 49 rows mean the list has ended, 50
    /// mean there may be more.
    /// </summary>
    private const int RefusedPerPage = 50;

    private void MapVerification(WebApplication app)
    {
        Page(app, "/leaderboards/verification", VerificationPage);
        Page(app, "/leaderboards/replay", ReplayDownload);
        Page(app, "/leaderboards/refused-replay", RefusedReplayDownload);
    }

    /// <summary>
    /// The cast is made at each use, so a store that lacks the verification tables' interface fails
    /// when a page is asked for, not when the pages are mapped.
    /// </summary>
    private IVerificationStore Verification => _store as IVerificationStore ?? throw new InvalidOperationException("The console needs one of the SQL stores");

    private async Task<IResult> VerificationPage(HttpContext http, ConsoleSessions.Session session)
    {
        // Trimmed as VerifiedRounds.Statistic trims it, so the name compares equal to the one
        // posts are counted under.
        var verified = _service.Verification.Enabled ? _service.Verification.Statistic!.Trim() : null;
        var query = http.Request.Query;
        var counts = await Verification.GetVerificationCountsAsync();
        // Counts come as one row per board and outcome, hence Distinct. The verified statistic is
        // added so that it is listed with zeros before its first post; OfType drops it when it is
        // null.
        var boards = counts.Select(c => c.StatName).Append(verified).OfType<string>().Distinct().Order(StringComparer.Ordinal).ToList();
        var name = query["stat"].ToString();
        // Without a stat parameter the verified statistic is shown, then the first counted board
        // in ordinal order, then a fixed name.
        if (name.Length == 0)
            name = verified ?? boards.FirstOrDefault() ?? "Highest Score";
        if (name.Length > 128)
            return NotFound(http, "There is no such statistic.");
        // Only plain digits are taken. A sign, a space or a number too large for a long gives
        // null, the same as no parameter, rather than an error.
        long? before = long.TryParse(query["before"], NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : null;

        // Each outcome other than the verified one becomes a column. The header and the rows walk
        // this same list, which keeps the cells under their headings.
        var reasons = counts.Where(c => c.Outcome != SqlGameStore.VerifiedOutcomeName).Select(c => c.Outcome).Distinct().Order(StringComparer.Ordinal).ToList();
        // A board without a row for an outcome counts as 0.
        long Count(string board, string outcome) => counts.FirstOrDefault(c => c.StatName == board && c.Outcome == outcome)?.Posts ?? 0;
        var countTable = boards.Count == 0 ? Html.Of($"<p class=\"muted\" id=\"counts\">No post has been verified yet.</p>") : Html.Of($"""
            <div class="table-wrap"><table id="counts">
              <thead><tr><th>Statistic</th><th class="num">Verified</th><th class="num">Refused</th>{Html.Each(reasons, r => Html.Of($"<th class=\"num\">{r}</th>"))}</tr></thead>
              <tbody>{Html.Each(boards, board => Html.Of($"""
                <tr data-stat="{board}"><td><a href="{Root}/leaderboards/verification?stat={Html.Url(board)}">{board}</a></td>
                <td class="num verified">{Html.Number(Count(board, SqlGameStore.VerifiedOutcomeName))}</td>
                <td class="num refused">{Html.Number(reasons.Sum(r => Count(board, r)))}</td>
                {Html.Each(reasons, r => Html.Of($"<td class=\"num\" data-reason=\"{r}\">{Html.Number(Count(board, r))}</td>"))}</tr>
                """))}</tbody>
            </table></div>
            """);

        var refused = await Verification.ListRefusedPostsAsync(name, before, RefusedPerPage);
        // The link to older rows passes the Seq of the last row shown as the next page's "before",
        // so paging follows Seq and not a page number.
        var refusedTable = refused.Count == 0 ? Html.Of($"<p class=\"muted\" id=\"refused\">No refused post kept.</p>") : Html.Of($"""
            <div class="table-wrap"><table id="refused">
              <thead><tr><th>When</th><th>Player</th><th class="num">Posted</th><th>Reason</th><th>What the verifier found</th><th>Replay</th></tr></thead>
              <tbody>{Html.Each(refused, r => Html.Of($"""
                <tr><td>{Html.Time(r.RefusedAt)}</td>
                <td>{(r.PlayerId is null ? Html.Of($"<span class=\"muted\">deleted</span>") : Html.Of($"<a class=\"mono\" href=\"{Root}/players/{Html.Url(r.PlayerId)}\">{r.DisplayName ?? r.PlayerId}</a>"))}</td>
                <td class="num">{r.PostedValue}</td><td class="reason">{r.Reason}</td><td>{r.Message}</td>
                <td>{Html.When(r.HasReplay == 1, Html.Of($"<a class=\"download\" href=\"{Root}/leaderboards/refused-replay?seq={r.Seq}\" download>Download</a>"))}</td></tr>
                """))}</tbody>
            </table></div>
            {Html.When(refused.Count == RefusedPerPage, Html.Of($"<p><a id=\"older\" href=\"{Root}/leaderboards/verification?stat={Html.Url(name)}&before={refused[^1].Seq}\">Older refusals</a></p>"))}
            """);

        // Read once and used for the leaderboard, the links and the file names, so that all of
        // them speak of the same version even if the statistic moves on while the page is open.
        var version = await _store.GetStatisticVersionAsync(name);
        var call = new CallContext(http, 0, "", _clock.GetUtcNow());
        // The filter runs after the top 100 are fetched, so the table can be shorter than 100 and
        // its ranks can have gaps: replays at positions 0 and 4 show as ranks 1 and 5.
        var top = (await _statistics.GetLeaderboard(call, new GetLeaderboardRequest { StatisticName = name, Version = version, MaxResultsCount = 100 }))
            .Leaderboard.Where(e => e.HasReplay).ToList();
        var replayTable = top.Count == 0 ? Html.Of($"<p class=\"muted\" id=\"replays\">No replay kept on this board.</p>") : Html.Of($"""
            <div class="table-wrap"><table id="replays">
              <thead><tr><th class="num">Rank</th><th>Player</th><th class="num">Value</th><th>Download</th><th>Watch</th></tr></thead>
              <tbody>{Html.Each(top, e => Html.Of($"""
                <tr><td class="num">{e.Position + 1}</td><td><a class="mono" href="{Root}/players/{Html.Url(e.PlayerId)}">{e.DisplayName ?? e.PlayerId}</a></td>
                <td class="num">{e.StatValue}</td>
                <td><a class="download" href="{Root}/leaderboards/replay?stat={Html.Url(name)}&version={version}&player={Html.Url(e.PlayerId)}" download>{ReplayFileName(name, version, e.PlayerId)}</a></td>
                <td><code class="watch">CloverSkillet.Desktop --watch {ReplayFileName(name, version, e.PlayerId)}</code></td></tr>
                """))}</tbody>
            </table></div>
            """);

        // The name asked for is added because it may have no counts yet; without it the list would
        // select another board than the one shown.
        var boardOptions = Html.Each(boards.Append(name).Distinct().Order(StringComparer.Ordinal),
            s => Html.Of($"<option{Html.Raw(s == name ? " selected" : "")}>{s}</option>"));
        var content = Html.Of($"""
            <h1>Verified rounds</h1>
            <p>{(verified is null
                ? Html.Of($"No statistic is verified now (settings Verification:Statistic and Verification:Command).")
                : Html.Of($"Posts to <strong id=\"verified-statistic\">{verified}</strong> are played again by the verifier before they are stored."))}
               <a href="{Root}/leaderboards?stat={Html.Url(name)}">Back to the leaderboard</a></p>
            <h2>Verified and refused posts</h2>
            {countTable}
            <form method="get" action="{Root}/leaderboards/verification" class="panel actions">
              <label for="stat">Statistic</label><select id="stat" name="stat">{boardOptions}</select>
              <button type="submit" id="show-verification">Show</button>
            </form>
            <h2>Refused posts of {name}</h2>
            {refusedTable}
            <h2>Kept replays in the top 100 of {name}, version {version}</h2>
            <p class="muted" id="watch-help">Each player's best round on the version is kept. To watch one, download its file and open it
               with the game: <code>CloverSkillet.Desktop --watch FILE</code> plays it in the round screen, read-only.</p>
            {replayTable}
            """);
        return Layout(http, session, "Verified rounds", "/leaderboards", content);
    }

    /// <summary>
    /// The link carries the public player id while replays are stored under the player's sequence
    /// number, so the id is looked up first. An unknown player and a missing replay give the same
    /// answer.
    /// </summary>
    private async Task<IResult> ReplayDownload(HttpContext http, ConsoleSessions.Session session)
    {
        var query = http.Request.Query;
        var name = query["stat"].ToString();
        var player = query["player"].ToString();
        // The lengths are checked before the store is asked. The version must be plain digits that
        // fit a uint, so "-1" and "4294967296" are both turned down.
        if (name.Length is 0 or > 128 || player.Length is 0 or > 100
            || !uint.TryParse(query["version"], NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            return NotFound(http, "There is no such replay.");
        var seq = await _store.FindPlayerSeqAsync(player);
        var kept = seq is long s ? await Verification.GetStoredReplayAsync(name, version, s) : null;
        return kept is null ? NotFound(http, "There is no such replay.") : ReplayFile(kept.Replay, ReplayFileName(name, version, player));
    }

    private async Task<IResult> RefusedReplayDownload(HttpContext http, ConsoleSessions.Session session)
    {
        // The store is read only when seq parses. A null replay also ends here, as for a post
        // refused for having none.
        if (!long.TryParse(http.Request.Query["seq"], NumberStyles.None, CultureInfo.InvariantCulture, out var seq)
            || await Verification.GetRefusedReplayAsync(seq) is not { } replay)
            return NotFound(http, "There is no such replay.");
        return ReplayFile(replay, $"refused-{seq}.cskr");
    }

    /// <summary>
    /// PostAsync hands a replay to the store only after decoding it, so the text is expected to be
    /// valid base64; anything else would throw here.
    /// </summary>
    private static IResult ReplayFile(string base64, string fileName) =>
        Results.File(Convert.FromBase64String(base64), "application/octet-stream", fileName);

    // Only letters, digits and dashes: the name goes into a header and a command line.
    private static string ReplayFileName(string statistic, uint version, string playerId) =>
        $"{SafeName(statistic)}-v{version}-{SafeName(playerId)}.cskr";

    /// <summary>
    /// Each run of other characters becomes one dash: "Highest Score" gives "Highest-Score", and
    /// "!!!" leaves nothing and gives "replay". Different texts can share a result ("a b" and
    /// "a_b"), so the name is a label and not a key.
    /// </summary>
    private static string SafeName(string text)
    {
        var safe = Regex.Replace(text, "[^A-Za-z0-9]+", "-").Trim('-');
        // The cut to 60 comes after the trim, so a long name may still end in a dash.
        return safe.Length == 0 ? "replay" : safe.Length > 60 ? safe[..60] : safe;
    }
}
