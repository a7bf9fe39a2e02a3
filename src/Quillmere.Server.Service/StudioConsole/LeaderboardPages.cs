/*
 * Shows a statistic's leaderboard at a chosen version and lets an operator start a new version of
 * it. The GET page takes everything from the query string, fills gaps with defaults, and can add
 * the rows around one player. Starting a version takes two posts to the same route: the first
 * returns a question page, and the second, carrying the version that page saw, increments it and
 * writes an audit entry. For the game's own statistic the second post can also update the title
 * data that names the version. The player count kept here is cached across requests.
 */
using System.Globalization;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

// Leaderboards: the top 100 and the rows around a player for any statistic and version; a new version.
public sealed partial class ConsoleApp
{
    /// <summary>
    /// The viewing route goes through Page and the changing one through Change, whose handler also
    /// receives the posted form.
    /// </summary>
    private void MapLeaderboards(WebApplication app)
    {
        Page(app, "/leaderboards", LeaderboardPage);
        Change(app, "/leaderboards/new-version", NewVersion);
        MapVerification(app);
    }

    private async Task<IResult> LeaderboardPage(HttpContext http, ConsoleSessions.Session session)
    {
        // The declared statistics (a list of everything ever written could run to thousands).
        var declared = await _declarations.AllAsync();
        // The names are filtered by declaration, yet a stat given in the query is not checked
        // against this list, so an undeclared one can still be opened by its address.
        var statistics = (await _store.ListStatisticsAsync()).Where(s => declared.ContainsKey(s.Name)).ToList();
        var query = http.Request.Query;
        var name = query["stat"].ToString();
        // With no stat in the query, "Highest Score" is preferred, then the first listed
        // statistic. FirstOrDefault yields a default value with a null Name when nothing matches,
        // which is what lets the ?? chain go on to the literal at its end.
        if (name.Length == 0)
            name = statistics.FirstOrDefault(s => s.Name == "Highest Score").Name ?? statistics.FirstOrDefault().Name ?? "Highest Score";
        if (name.Length > 128)
            return NotFound(http, "There is no such statistic.");
        var currentVersion = await _store.GetStatisticVersionAsync(name);
        // NumberStyles.None accepts digits alone, so a missing version, "-1" or " 3" falls back to
        // the current version instead of failing.
        var version = uint.TryParse(query["version"], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : currentVersion;
        var around = query["around"].ToString().Trim();
        // This call is made for no particular player, hence the 0 and the empty id; the
        // around-player call below passes the real ones but reuses this Now, so both boards are
        // read as of the same time.
        var call = new CallContext(http, 0, "", _clock.GetUtcNow());
        var top = await _statistics.GetLeaderboard(call, new GetLeaderboardRequest { StatisticName = name, Version = version, MaxResultsCount = 100 });
        var onBoard = await BoardCountAsync(name, version, http.RequestAborted);
        Markup aroundPart = Markup.Empty;
        if (around.Length > 0)
        {
            // The text may be an id or a name, so it is resolved to one player first; the request
            // and the highlighted row then use that player's id, not what was typed.
            var player = await FindOnePlayerAsync(around);
            if (player is null)
                aroundPart = Html.Of($"<p class=\"warn\">No player has the id, user name or display name “{around}”.</p>");
            else
            {
                var rows = await _statistics.GetLeaderboardAroundPlayer(new CallContext(http, player.Seq, player.PlayerId, call.Now),
                    new GetLeaderboardAroundPlayerRequest { StatisticName = name, Version = version, PlayerId = player.PlayerId, MaxResultsCount = 21 });
                aroundPart = Html.Of($"<h2>Around {player.DisplayName ?? player.PlayerId}</h2>{BoardTable("around", rows.Leaderboard, player.PlayerId)}");
            }
        }
        // Declared names are added so that a statistic with nothing stored can be picked, and the
        // shown name so that the list can select it. Distinct is needed because one name may come
        // from all three sources.
        var statisticOptions = Html.Each(statistics.Select(s => s.Name).Concat(declared.Keys).Append(name).Distinct().Order(StringComparer.Ordinal),
            s => Html.Of($"<option{Html.Raw(s == name ? " selected" : "")}>{s}</option>"));
        // Newest first, at most 201 choices: current version 3 gives 3, 2, 1, 0, and 500 gives 500
        // down to 300. The Min also keeps the unsigned subtraction from going below zero.
        var versionOptions = Html.Each(Enumerable.Range(0, (int)Math.Min(currentVersion, 200) + 1).Select(i => currentVersion - (uint)i),
            i => Html.Of($"<option value=\"{i}\"{Html.Raw(i == version ? " selected" : "")}>{i}{(i == currentVersion ? " (current)" : "")}</option>"));
        var players = await PlayerCountAsync();
        var content = Html.Of($"""
            <h1>Leaderboards</h1>
            <p><a id="verification-link" href="{Root}/leaderboards/verification?stat={Html.Url(name)}">Verified rounds: counts, refused posts and kept replays</a></p>
            <form method="get" action="{Root}/leaderboards" class="panel actions">
              <label for="stat">Statistic</label><select id="stat" name="stat">{statisticOptions}</select>
              <label for="version">Version</label><select id="version" name="version">{versionOptions}</select>
              <label for="around">Around player</label><input type="search" id="around" name="around" value="{around}" placeholder="id or name" maxlength="100">
              <button type="submit" id="show-board">Show</button>
            </form>
            <div class="grid">
              <div class="tile"><div class="label">Players on this board</div><div class="value" id="board-count">{Html.Number(onBoard)}</div></div>
              <div class="tile"><div class="label">Players in the title</div><div class="value">{Html.Number(players)}</div></div>
              <div class="tile"><div class="label">Current version</div><div class="value">{currentVersion}</div></div>
            </div>
            {aroundPart}
            <h2>Top 100 of {name}, version {version}</h2>
            {BoardTable("top", top.Leaderboard, null)}
            <form method="post" action="{Root}/leaderboards/new-version" class="panel">
              {Csrf(session)}<input type="hidden" name="stat" value="{name}">
              <p>Starting a new version leaves version {currentVersion} as it is and starts version {currentVersion + 1} empty;
                 the game posts to the version in its leaderboard title data.</p>
              <button type="submit" class="danger" id="new-version">Start a new version…</button>
            </form>
            """);
        return Layout(http, session, "Leaderboards", "/leaderboards", content);
    }

    /// <summary>
    /// Position counts from zero, so the rank shown is one higher. A null highlight marks no row,
    /// as in the top table.
    /// </summary>
    private static Markup BoardTable(string id, IReadOnlyList<PlayerLeaderboardEntry> rows, string? highlight) => rows.Count == 0
        ? Html.Of($"<p class=\"muted\" id=\"{id}\">Nobody on this board yet.</p>")
        : Html.Of($"""
            <div class="table-wrap"><table id="{id}">
              <thead><tr><th class="num">Rank</th><th>Display name</th><th>Player id</th><th class="num">Value</th></tr></thead>
              <tbody>{Html.Each(rows, r => Html.Of($"""
                <tr{Html.Raw(r.PlayerId == highlight ? " class=\"current\"" : "")}><td class="num">{r.Position + 1}</td><td>{r.DisplayName}</td>
                <td><a class="mono" href="{Root}/players/{Html.Url(r.PlayerId)}">{r.PlayerId}</a></td><td class="num">{r.StatValue}</td></tr>
                """))}</tbody>
            </table></div>
            """);

    /// <summary>
    /// Gives a player only when the choice is clear: an exact id wins, then a display name equal in
    /// its normalized form, then a sole match. Otherwise the result is null and the page says
    /// nobody was found.
    /// </summary>
    private async Task<PlayerRow?> FindOnePlayerAsync(string text)
    {
        if (text.Length > 100)
            return null;
        var norm = DisplayNameForm(text);
        // Two rows are enough to tell a sole match from an ambiguous one.
        var found = await _console.SearchPlayersAsync(text, norm, 2);
        return found.FirstOrDefault(p => p.PlayerId == text) ?? found.FirstOrDefault(p => p.DisplayName is not null && p.DisplayName.ToUpperInvariant() == norm)
            ?? (found.Count == 1 ? found[0] : null);
    }

    /// <summary>
    /// Handles both posts of the exchange; which one it is depends on whether the confirm field
    /// equals the version current now.
    /// </summary>
    private async Task<IResult> NewVersion(HttpContext http, ConsoleSessions.Session session, IFormCollection form)
    {
        var name = form["stat"].ToString();
        if (name.Length is 0 or > 128)
            return NotFound(http, "There is no such statistic.");
        // Read afresh on each post. If the question page saw version 3, the confirmed post sends 3
        // and moves the board to 4; the same form sent again later no longer matches 4 and gets
        // the question page instead.
        var current = await _store.GetStatisticVersionAsync(name);
        // Two steps: the first post only asks; the confirmed one names the version it saw, so a double submit does nothing twice.
        if (form["confirm"] != current.ToString(CultureInfo.InvariantCulture))
        {
            var onBoard = await BoardCountAsync(name, current, http.RequestAborted);
            var content = Html.Of($"""
                <h1>Start a new version of {name}?</h1>
                <div class="panel">
                  <p>Version {current} keeps its {Html.Number(onBoard)} players;
                     version {current + 1} starts empty.</p>
                  <form method="post" action="{Root}/leaderboards/new-version" class="actions">
                    {Csrf(session)}<input type="hidden" name="stat" value="{name}"><input type="hidden" name="confirm" value="{current}">
                    {Html.When(name == GameStatistic, Html.Of($"""
                      <label><input type="checkbox" name="follow" value="true" checked id="follow-version">
                        also set the game's leaderboard title data ({LeaderboardKey} version) to {current + 1}, so that new scores go there</label>
                      """))}
                    <button type="submit" class="danger" id="confirm-new-version">Yes, start version {current + 1}</button>
                    <a class="button quiet" href="{Root}/leaderboards?stat={Html.Url(name)}">Cancel</a>
                  </form>
                </div>
                """);
            return Layout(http, session, "New version", "/leaderboards", content);
        }
        var result = await _admin.IncrementStatisticVersion(new IncrementStatisticVersionRequest { StatisticName = name });
        // Written after the increment because the after value is the version the increment
        // returned, and the change number is needed for the message below.
        var seq = await _console.AddAuditAsync(new AuditEntry
        {
            At = NowMs, Kind = "statistic", Target = name, BeforeValue = current.ToString(CultureInfo.InvariantCulture),
            AfterValue = result.Version.ToString(CultureInfo.InvariantCulture), SessionId = session.Id, Operator = session.Operator, Note = "",
        });
        // The game posts its scores to the version its title data names; one left behind would be refused.
        if (name == GameStatistic && form["follow"] == "true" && _titleData.Shapes.Find(LeaderboardKey) is RecordShape shape)
        {
            // The new version is put into the effective record, and the whole record is written
            // back under its own change number, separate from the statistic's. An unticked
            // checkbox is not posted, so leaving it clear skips this step.
            var stored = await StoredTitleAsync(LeaderboardKey);
            var record = shape.Effective(stored, out _);
            record["version"] = result.Version;
            var followed = await SetTitleAsync(session, LeaderboardKey, stored, RecordShape.Write(record), $"follows {name} version {result.Version}",
                onlyIfUnchanged: false);
            // The message is kept on the session because the response is a redirect and carries no
            // page of its own.
            session.Flash = $"{name} is at version {result.Version} (change {seq}); the game's leaderboard title data names it too (change {followed}).";
        }
        else
            session.Flash = $"{name} is at version {result.Version} (change {seq}). The game posts to the version in {LeaderboardKey} until that changes.";
        // No version is named in the address, so the page opens on the current one, and reloading
        // it does not repeat the post.
        return Results.Redirect($"{Root}/leaderboards?stat={Html.Url(name)}");
    }

    /// <summary>
    /// Compared with the statistic's name to decide whether the follow option is offered and
    /// honoured; it is also the preferred default of the leaderboard page.
    /// </summary>
    private const string GameStatistic = "Highest Score";
    private const string LeaderboardKey = "LeaderboardManager+TitleData";

    // Only a statistic that exists, at a version it has reached, gets a rank index.
    private async Task<int> BoardCountAsync(string name, uint version, CancellationToken ct) =>
        await _store.FindStatisticVersionAsync(name) is uint current && version <= current
            ? (await _index.GetCurrentAsync(name, version, ct)).Count
            : 0;

    /// <summary>
    /// -1 means not counted yet, which forces a count on first use; a real count of 0 is therefore
    /// cached like any other.
    /// </summary>
    private long _playerCount = -1;
    private long _playerCountAt;

    /// <summary>The number of players, counted at most every ten seconds (a count over a million rows is not free).</summary>
    private async Task<long> PlayerCountAsync()
    {
        var now = NowMs;
        // A count taken at 1,000 ms is reused up to and including 11,000 ms and replaced from
        // 11,001 on. Requests can overlap on these fields, so the 64-bit values are read and
        // written through Interlocked.
        if (Interlocked.Read(ref _playerCount) < 0 || now - Interlocked.Read(ref _playerCountAt) > 10_000)
        {
            Interlocked.Exchange(ref _playerCount, await _store.CountPlayersAsync());
            // Stores the time from before the count began, so the time spent counting is part of
            // the value's age.
            Interlocked.Exchange(ref _playerCountAt, now);
        }
        return Interlocked.Read(ref _playerCount);
    }
}
