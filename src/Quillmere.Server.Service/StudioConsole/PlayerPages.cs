/*
 * Lets operators search for players, view one player's account, statistics and data, and change
 * the read-only data. MapPlayers wires these routes and also the moderation ones, whose panel
 * PlayerPage embeds. A posted change runs from ChangeReadOnly into SetReadOnlyAsync, which reads
 * the old value, writes through the admin operation and then adds the audit entry. Its
 * ChangeResult tells the handler whether to redirect, show an error or answer not found.
 */
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

// Players: search, one player's account and data, and changes to their read-only data.
public sealed partial class ConsoleApp
{
    private void MapPlayers(WebApplication app)
    {
        Page(app, "/players", PlayersPage);
        // Mapped directly instead of through Page because the handler needs the id from the route
        // as well as the session.
        app.MapGet(Root + "/players/{id}", (HttpContext http, string id) => Guard(http, (s, _) => PlayerPage(http, s, id))).ExcludeFromDescription();
        Change(app, "/players/{id}/readonly", (http, s, form) => ChangeReadOnly(http, s, http.Request.RouteValues["id"]?.ToString() ?? "", form));
        // The moderation routes sit under the same player address, so they are registered together
        // with these.
        MapModeration(app);
    }

    private async Task<IResult> PlayersPage(HttpContext http, ConsoleSessions.Session session)
    {
        var query = http.Request.Query["q"].ToString().Trim();
        // The input's maxlength binds only the form; a typed address can carry a longer text,
        // which is cut to the same 100 characters here.
        if (query.Length > 100)
            query = query[..100];
        // Stays empty without a query, so a first visit shows the form alone and no search is run.
        Markup results = Markup.Empty;
        if (query.Length > 0)
        {
            // The text is passed twice: as typed for ids and user names, and in its display name
            // form, which is null when the text cannot be a display name.
            var players = await _console.SearchPlayersAsync(query, DisplayNameForm(query), 50);
            results = players.Count == 0
                ? Html.Of($"<p class=\"warn\" id=\"no-players\">No player has the id, user name or a display name starting with “{query}”.</p>")
                : PlayerTable(players);
        }
        var content = Html.Of($"""
            <h1>Players</h1>
            <form method="get" action="{Root}/players" class="panel actions" role="search">
              <label for="q">Player id, user name or display name</label>
              <input type="search" id="q" name="q" value="{query}" maxlength="100">
              <button type="submit" id="find">Find</button>
            </form>
            {results}
            """);
        return Layout(http, session, "Players", "/players", content);
    }

    /// <summary>The searchable form of a display name; null when the text cannot be one (only ids and user names are looked up then).</summary>
    private static string? DisplayNameForm(string text)
    {
        try
        {
            // Uses the naming rule as a converter: what it returns is the form to search by, and
            // its refusal means only that no display name can match, not that the search failed.
            return NameRules.DisplayName(text);
        }
        catch (ServiceException)
        {
            return null;
        }
    }

    /// <summary>
    /// The caller handles an empty result itself, so this is used only for at least one hit. A
    /// player without a last log-in shows "never".
    /// </summary>
    private static Markup PlayerTable(IEnumerable<PlayerRow> players) => Html.Of($"""
        <div class="table-wrap"><table id="players">
          <thead><tr><th>Player id</th><th>Display name</th><th>User name</th><th>Created</th><th>Last log-in</th></tr></thead>
          <tbody>{Html.Each(players, p => Html.Of($"""
            <tr><td><a class="mono" href="{Root}/players/{Html.Url(p.PlayerId)}">{p.PlayerId}</a></td><td>{p.DisplayName}</td><td>{p.Username}</td>
            <td>{Html.Time(p.Created)}</td><td>{(p.LastLogin is long l ? Html.Time(l) : "never")}</td></tr>
            """))}</tbody>
        </table></div>
        """);

    private async Task<IResult> PlayerPage(HttpContext http, ConsoleSessions.Session session, string id)
    {
        // Overlong ids are answered as unknown without asking the store. The row found supplies
        // the internal Seq by which data and statistics are read.
        if (id.Length > 64 || await _store.FindPlayerByIdAsync(id) is not PlayerRow player)
            return NotFound(http, "There is no player with that id.");
        // Null in place of a key list reads the whole scope; SetReadOnlyAsync passes a single key
        // instead.
        var user = await _store.GetUserDataAsync(player.Seq, DataOperations.UserScope, null);
        var readOnly = await _store.GetUserDataAsync(player.Seq, DataOperations.ReadOnlyScope, null);
        var statistics = await _store.GetPlayerStatisticsAsync(player.Seq, null);
        // Limits the log to this player through the entry's target, so moderation and read-only
        // changes appear together at the foot of the page.
        var history = await _console.ListAuditAsync(null, player.PlayerId, 20);
        var moderation = await ModerationPanelAsync(session, player);
        // The two data tables differ in the session argument: the player's own data gets null and
        // so has no remove buttons, while read-only data gets the session. For the password only
        // its presence is shown, not the hash.
        var content = Html.Of($"""
            <h1>Player <span class="mono">{player.PlayerId}</span></h1>
            <div class="grid">
              <div class="tile"><div class="label">Display name</div><div class="value" id="display-name">{player.DisplayName ?? "(none)"}</div></div>
              <div class="tile"><div class="label">Last log-in</div><div class="value">{(player.LastLogin is long l ? Html.Time(l) : "never")}</div></div>
              <div class="tile"><div class="label">First log-in</div><div class="value">{(player.FirstLogin is long f ? Html.Time(f) : "never")}</div></div>
              <div class="tile"><div class="label">Created</div><div class="value">{Html.Time(player.Created)}</div></div>
            </div>
            <h2>Account</h2>
            <div class="table-wrap"><table><tbody>
              <tr><th>User name</th><td>{player.Username ?? "(none)"}</td></tr>
              <tr><th>Log-in e-mail</th><td>{player.LoginEmail ?? "(none)"}</td></tr>
              <tr><th>Contact e-mail</th><td>{player.ContactEmail ?? "(none)"}</td></tr>
              <tr><th>Password</th><td>{(player.PasswordHash is null ? "not set" : "set")}</td></tr>
              <tr><th>Player data version</th><td>{player.DataVersion}</td></tr>
            </tbody></table></div>
            {moderation}
            <h2>Statistics</h2>
            {(statistics.Count == 0 ? Html.Of($"<p class=\"muted\">No statistics.</p>") : Html.Of($"""
              <div class="table-wrap"><table id="statistics"><thead><tr><th>Statistic</th><th class="num">Version</th><th class="num">Value</th></tr></thead>
              <tbody>{Html.Each(statistics, s => Html.Of($"<tr><td>{s.StatName}</td><td class=\"num\">{s.Version}</td><td class=\"num\">{s.StatValue}</td></tr>"))}</tbody></table></div>
              """))}
            <h2>Player data (read only here)</h2>
            {DataTable("player-data", user.Rows, null, player.PlayerId)}
            <h2>Read-only data</h2>
            {DataTable("readonly-data", readOnly.Rows, session, player.PlayerId)}
            <form method="post" action="{Root}/players/{Html.Url(player.PlayerId)}/readonly" class="panel">
              {Csrf(session)}
              <div class="fields">
                <label for="ro-key">Key</label><div><input type="text" id="ro-key" name="key" maxlength="{ServiceLimits.MaxKeyLength}" required></div>
                <label for="ro-value">Value</label><div><textarea id="ro-value" name="value"></textarea></div>
                <label for="ro-public">Public</label><div><input type="checkbox" id="ro-public" name="public" value="true"></div>
              </div>
              <div class="actions"><button type="submit" name="action" value="set" id="ro-save">Set the value</button></div>
            </form>
            <h2>Changes of this player</h2>
            {AuditTable(session, history)}
            """);
        return Layout(http, session, "Player " + player.PlayerId, "/players", content);
    }

    /// <summary>
    /// The session doubles as a switch: null gives a table to look at, a session adds a remove form
    /// to each row, which needs it for the form's token.
    /// </summary>
    private Markup DataTable(string id, IReadOnlyList<DataRow> rows, ConsoleSessions.Session? session, string playerId)
    {
        // The paragraph takes over the table's id, so the same id is on the page whether or not
        // there are rows.
        if (rows.Count == 0)
            return Html.Of($"<p class=\"muted\" id=\"{id}\">None.</p>");
        // The inner test for a null session looks redundant inside Html.When but is needed: the
        // argument is built before When sees its condition, so Csrf would otherwise be called with
        // null.
        return Html.Of($"""
            <div class="table-wrap"><table id="{id}">
              <thead><tr><th>Key</th><th>Value</th><th>Permission</th><th>Updated</th>{Html.When(session is not null, Html.Of($"<th></th>"))}</tr></thead>
              <tbody>{Html.Each(rows, r => Html.Of($"""
                <tr><td class="mono">{r.DataKey}</td><td><pre>{r.DataValue}</pre></td><td>{(r.Permission == 1 ? "public" : "private")}</td>
                <td>{Html.Time(r.LastUpdated)}</td>
                {Html.When(session is not null, Html.Of($"""
                  <td><form method="post" action="{Root}/players/{Html.Url(playerId)}/readonly" data-confirm="Remove {r.DataKey}?">
                    {(session is null ? Markup.Empty : Csrf(session))}<input type="hidden" name="key" value="{r.DataKey}">
                    <button type="submit" name="action" value="remove" class="danger small">Remove</button></form></td>
                  """))}</tr>
                """))}</tbody>
            </table></div>
            """);
    }

    private async Task<IResult> ChangeReadOnly(HttpContext http, ConsoleSessions.Session session, string id, IFormCollection form)
    {
        var key = form["key"].ToString();
        // Both forms post to this route, and the button pressed tells them apart. Anything other
        // than "remove" counts as setting the value.
        var remove = form["action"] == "remove";
        // Null means removal to SetReadOnlyAsync, whereas an empty text area gives an empty
        // string, which is stored as a value.
        var value = remove ? null : form["value"].ToString();
        // Browsers do not post an unticked box, so a missing field means private. Setting a key
        // that was public with the box left clear therefore asks for private.
        var permission = form["public"] == "true" ? UserDataPermission.Public : UserDataPermission.Private;
        var result = await SetReadOnlyAsync(session, id, key, value, permission, "");
        if (result.Error is not null)
        {
            // Only a missing player gives the not found page; a refused change gives status 400
            // and a way back to the player.
            if (result.NotFound)
                return NotFound(http, result.Error);
            var content = Html.Of($"""
                <h1>Not saved</h1>{Errors([result.Error])}
                <p><a class="button" href="{Root}/players/{Html.Url(id)}">Back to the player</a></p>
                """);
            return Layout(http, session, "Not saved", "/players", content, 400);
        }
        session.Flash = remove ? $"Removed {key} (change {result.Seq})." : $"Set {key} (change {result.Seq}).";
        return Results.Redirect($"{Root}/players/{Html.Url(id)}");
    }

    /// <summary>
    /// Error is null on success, and Seq is then the number of the audit entry. On failure Seq is
    /// 0, and NotFound separates an unknown player from a refused write.
    /// </summary>
    private sealed record ChangeResult(long Seq, string? Error, bool NotFound = false);

    /// <summary>Writes (null: removes) one read-only key through the admin operation and audits it.</summary>
    private async Task<ChangeResult> SetReadOnlyAsync(ConsoleSessions.Session session, string playerId, string key, string? value,
        UserDataPermission? permission, string note)
    {
        // Checked again here because the id comes straight from the caller, and the row is needed
        // to read the old value.
        if (playerId.Length > 64 || await _store.FindPlayerByIdAsync(playerId) is not PlayerRow player)
            return new ChangeResult(0, "There is no player with that id.", true);
        // Read before the write, as the old value cannot be had afterwards. It is null when the
        // key does not exist yet, and the entry then shows no old value.
        var before = (await _store.GetUserDataAsync(player.Seq, DataOperations.ReadOnlyScope, [key])).Rows.FirstOrDefault();
        // A revert keeps the key's permission as it stands.
        permission ??= before is { Permission: 1 } ? UserDataPermission.Public : UserDataPermission.Private;
        try
        {
            // Exactly one of Data and KeysToRemove is filled: a value of "x" gives a dictionary
            // with the one key, and null gives a list with the key to remove.
            await _admin.UpdatePlayerDataAsync(DataOperations.ReadOnlyScope, new AdminUpdateUserDataRequest
            {
                PlayerId = playerId,
                Data = value is null ? null : new Dictionary<string, string?> { [key] = value },
                KeysToRemove = value is null ? [key] : null,
                Permission = permission,
            });
        }
        catch (ServiceException e)
        {
            // Returns before the audit step, so a refused write leaves no entry; the message ends
            // up on the "Not saved" page.
            return new ChangeResult(0, e.Message);
        }
        // Null old and new values carry meaning: no old value means the key was new, and no new
        // value means it was removed.
        var seq = await _console.AddAuditAsync(new AuditEntry
        {
            At = NowMs, Kind = "readonly", Target = playerId, DataKey = key, BeforeValue = before?.DataValue, AfterValue = value,
            SessionId = session.Id, Operator = session.Operator, Note = note,
        });
        // The log line names the key and the change but not the value, which is kept in the audit
        // entry.
        _logger.LogInformation("Console session {Session} changed read-only data {Key} of player {PlayerId} (change {Seq})",
            session.Id, key, playerId, seq);
        return new ChangeResult(seq, null);
    }
}
