/*
 * Lets console operators act on a player's account and undo some of those acts from the audit log.
 * MapModeration wires the routes; most posts go through Moderate, which finds the player, runs one
 * step method against ModerationOperations, then records the Moderated result it returns as an
 * audit entry. ModerationPanelAsync renders the forms, whose field names and option values the
 * step methods read back. Audit entries are also input: RevertModeration works from the action
 * name, note and old value stored there, so those strings are a format shared between writing and
 * reverting.
 */
using System.Globalization;
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

// Moderation on a player's page: ban and lift bans, rename, end sessions, export (support and owners),
// reset a data scope (owners). Each change is in the audit log under the operator's name.
public sealed partial class ConsoleApp
{
    /// <summary>
    /// Copies the wire options and changes only the indentation, so the exported file keeps the
    /// property names and converters of the service's own JSON. It is kept in a static field
    /// because the serializer caches type metadata per options instance.
    /// </summary>
    private static readonly JsonSerializerOptions ExportJson = new(WireJson.Options) { WriteIndented = true };

    /// <summary>
    /// Called from MapPlayers. The routes wrapped in Moderate share its lookup, audit and error
    /// page, and differ only in the step they pass.
    /// </summary>
    private void MapModeration(WebApplication app)
    {
        Change(app, "/players/{id}/ban", (http, s, form) => Moderate(http, s, form, BanAsync));
        Change(app, "/players/{id}/unban", (http, s, form) => Moderate(http, s, form, UnbanAsync));
        Change(app, "/players/{id}/rename", (http, s, form) => Moderate(http, s, form, RenameAsync));
        Change(app, "/players/{id}/revoke-sessions", (http, s, form) => Moderate(http, s, form, RevokeSessionsAsync));
        Change(app, "/players/{id}/reset", (http, s, form) => Moderate(http, s, form, ResetAsync));
        Change(app, "/players/{id}/remove-entry", (http, s, form) => Moderate(http, s, form, RemoveEntryAsync));
        Change(app, "/players/{id}/reset-statistics", (http, s, form) => Moderate(http, s, form, ResetStatisticsAsync));
        // Deletion bypasses Moderate because it has its own confirmation page and cannot end by
        // redirecting to the player, whose page is gone by then.
        Change(app, "/players/{id}/delete", DeletePlayerAsync);
        // The route carries the number of an audit entry, not a player id; the player comes from
        // that entry's target.
        Change(app, "/audit/{seq}/revert-moderation", (http, s, form) => RevertModeration(http, s, AuditSeq(http)));
        // Export is a plain GET so that the panel can offer it as a link; it reads no form, hence
        // the direct MapGet with Guard instead of Change.
        app.MapGet(Root + "/players/{id}/export", (HttpContext http, string id) => Guard(http, (s, _) => ExportAsync(http, s, id))).ExcludeFromDescription();
    }

    private ModerationOperations Moderation => _moderation.Value;

    // A ban's audit entry keeps the ban's id in its note, so the revert lifts that ban and no other.
    private const string BanNote = "ban ";

    /// <summary>
    /// Whether a moderation entry can be undone from the audit log: a ban (lifted) or a rename from a
    /// name (put back). Deletions, resets, removals and ended sessions cannot be given back.
    /// </summary>
    private static bool RevertibleModeration(AuditEntry e) => e.Kind == "moderation"
        && (e.DataKey == "ban" && e.Note.Length > BanNote.Length && e.Note.StartsWith(BanNote, StringComparison.Ordinal)
            // The log's page carries a rename's difference rather than its values.
            || e.DataKey == "rename" && (!string.IsNullOrEmpty(e.BeforeValue) || e.BeforeValue is null && DiffOf(e).Changes.Any(c => c.Before is not null)));

    private async Task<IResult> RevertModeration(HttpContext http, ConsoleSessions.Session session, long seq)
    {
        // RevertibleModeration accepts a rename that carries only a difference, which is enough to
        // offer the button. Writing the name back needs the value itself, so a rename with an
        // empty BeforeValue is turned down here as well.
        if (await _console.FindAuditAsync(seq) is not AuditEntry entry || !RevertibleModeration(entry)
            || entry.DataKey == "rename" && string.IsNullOrEmpty(entry.BeforeValue))
            return NotFound(http, $"There is no moderation change {seq} that can be reverted.");
        // From here on the entry is a valid one and only circumstances stand in the way, so the
        // operator returns to the log with the reason in the flash message and no audit entry is
        // written.
        IResult NotReverted(string why)
        {
            session.Flash = $"Change {seq} could not be reverted: {why}.";
            return Results.Redirect(Root + "/audit");
        }
        // The account may have been deleted since the entry was written, as audit entries refer to
        // players by id only.
        if (await _store.FindPlayerByIdAsync(entry.Target) is not PlayerRow player)
            return NotReverted("the player no longer exists");
        Moderated done;
        try
        {
            if (entry.DataKey == "ban")
            {
                // Cuts the prefix off the note to get the ban's id: "ban abc" gives "abc".
                // RevertibleModeration has already checked that something follows the prefix. A
                // false result means the ban was lifted or ran out in the meantime.
                if (!await Moderation.RevokeBan(player.PlayerId, entry.Note[BanNote.Length..]))
                    return NotReverted("that ban is no longer in force");
                // The ban entry's AfterValue, its reason and end, becomes the old value of the
                // lift. The action is "lift ban", which RevertibleModeration does not accept, so a
                // reverted ban cannot be reverted again.
                done = new Moderated("lift ban", entry.AfterValue, null, "");
            }
            else
            {
                // Puts back the name from before the chosen change, whatever renames followed.
                // With change 5 from A to B and change 6 from B to C, reverting 5 sets A and
                // records C to A. Being stored as a rename, the revert can itself be reverted.
                var renamed = await Moderation.SetPlayerDisplayName(new SetPlayerDisplayNameRequest { PlayerId = player.PlayerId, DisplayName = entry.BeforeValue });
                done = new Moderated("rename", player.DisplayName, renamed.DisplayName, "");
            }
        }
        catch (ServiceException e)
        {
            // The operation can refuse, for instance when the old name is no longer accepted; its
            // message becomes the reason shown.
            return NotReverted(e.Message);
        }
        // Written only after the change went through. The note names the reverted entry, which
        // ties the two together in the log.
        var next = await _console.AddAuditAsync(new AuditEntry
        {
            At = NowMs, Kind = "moderation", Target = player.PlayerId, DataKey = done.Action, BeforeValue = done.Before, AfterValue = done.After,
            SessionId = session.Id, Operator = session.Operator, Note = $"revert of change {seq}",
        });
        _logger.LogInformation("Console operator {Operator} reverted change {Reverted} of player {PlayerId} (change {Seq})", session.Operator, seq, player.PlayerId, next);
        session.Flash = $"Change {seq} reverted (change {next}).";
        return Results.Redirect(Root + "/audit");
    }

    /// <summary>
    /// Builds the moderation part of the player page, called by PlayerPage. It loads its own
    /// statistics and bans, and shows forms according to the session's role.
    /// </summary>
    private async Task<Markup> ModerationPanelAsync(ConsoleSessions.Session session, PlayerRow player)
    {
        var statistics = await _store.GetPlayerStatisticsAsync(player.Seq, null);
        var bans = (await Moderation.GetPlayerBans(new PlayerIdRequest { PlayerId = player.PlayerId })).Bans;
        // Null when there are no bans or all have ended or been lifted. It decides both the state
        // line and whether the lift button appears; the table below still lists past bans.
        var active = bans.FirstOrDefault(b => b.Active);
        var id = Html.Url(player.PlayerId);
        // A role without the moderation permission sees whether the player is banned and why, but
        // no forms, no ban history and no export link.
        if (!Roles.Allows(session.Role, ConsolePermission.ModeratePlayers))
            return Html.Of($"""
                <h2>Moderation</h2>
                <p id="ban-state">{(active is null ? "Not banned." : $"Banned: {active.Reason}")}</p>
                """);
        // The option values are posted back as the scope and handed unchanged to ResetPlayerData,
        // so they must stay the scope names that operation accepts.
        var scopes = Html.Each(new[] { "UserData", "ReadOnlyData", "PublisherData" }, s => Html.Of($"<option value=\"{s}\">{s}</option>"));
        // Arguments of Html.When are built even when its condition is false, so the markup inside
        // must not fail on missing data. Each option of the leaderboard select has the value
        // "version:name", such as "3:wins", which RemoveEntryAsync takes apart. The reset and
        // delete forms appear only with the permission to remove player data.
        return Html.Of($"""
            <h2>Moderation</h2>
            <p id="ban-state" class="{(active is null ? "" : "warn")}">{(active is null ? "Not banned."
                : $"Banned {(active.Expires is DateTime until ? "until " + until.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture) : "until lifted")}: {active.Reason}")}</p>
            <div class="grid">
            <form method="post" action="{Root}/players/{id}/ban" class="panel" id="ban-form">{Csrf(session)}
              <label for="ban-reason">Reason (shown to the player)</label>
              <input id="ban-reason" name="reason" maxlength="{ModerationOperations.MaxReasonLength}" required>
              <label for="ban-hours">Hours (empty: until lifted)</label>
              <input id="ban-hours" name="hours" inputmode="decimal">
              <button type="submit" id="ban">Ban</button>
            </form>
            {Html.When(active is not null, Html.Of($"""
              <form method="post" action="{Root}/players/{id}/unban" class="panel">{Csrf(session)}<button type="submit" id="unban">Lift the ban</button></form>
              """))}
            <form method="post" action="{Root}/players/{id}/rename" class="panel">{Csrf(session)}
              <label for="new-display-name">New display name</label>
              <input id="new-display-name" name="name" maxlength="{ServiceLimits.MaxDisplayNameLength}" required>
              <button type="submit" id="rename">Rename</button>
            </form>
            <form method="post" action="{Root}/players/{id}/revoke-sessions" class="panel">{Csrf(session)}
              <button type="submit" id="revoke-sessions">End every session</button>
            </form>
            <div class="panel"><a class="button" id="export" href="{Root}/players/{id}/export">Export everything as JSON</a></div>
            {Html.When(statistics.Count > 0, Html.Of($"""
              <form method="post" action="{Root}/players/{id}/remove-entry" class="panel">{Csrf(session)}
                <label for="entry-statistic">Take off the leaderboard</label>
                <select id="entry-statistic" name="entry">{Html.Each(statistics, st => Html.Of(
                    $"<option value=\"{st.Version}:{st.StatName}\">{st.StatName} (version {st.Version}, {st.StatValue})</option>"))}</select>
                <button type="submit" id="remove-entry">Remove the entry</button>
              </form>
              """))}
            {Html.When(Roles.Allows(session.Role, ConsolePermission.RemovePlayerData), Html.Of($"""
              <form method="post" action="{Root}/players/{id}/reset" class="panel" data-confirm="Remove every key of this scope?">{Csrf(session)}
                <label for="reset-scope">Remove all of</label><select id="reset-scope" name="scope">{scopes}</select>
                <button type="submit" id="reset">Reset</button>
              </form>
              <form method="post" action="{Root}/players/{id}/reset-statistics" class="panel" data-confirm="Take away every statistic of this player?">{Csrf(session)}
                <button type="submit" id="reset-statistics">Reset every statistic</button>
              </form>
              <form method="post" action="{Root}/players/{id}/delete" class="panel">{Csrf(session)}
                <label for="delete-confirm">Delete the account and all its data: type the player id</label>
                <input id="delete-confirm" name="confirm" autocomplete="off" required>
                <button type="submit" id="delete-player" class="danger">Delete for good</button>
              </form>
              """))}
            </div>
            {Html.When(bans.Count > 0, Html.Of($"""
              <div class="table-wrap"><table id="bans"><thead><tr><th>Since</th><th>Until</th><th>Reason</th><th>State</th></tr></thead>
              <tbody>{Html.Each(bans, b => Html.Of($"""
                <tr><td>{b.Created.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}</td>
                <td>{(b.Expires is DateTime e ? e.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : "until lifted")}</td>
                <td>{b.Reason}</td><td>{(b.Active ? "in force" : b.Revoked ? "lifted" : "ended")}</td></tr>
                """))}</tbody></table></div>
              """))}
            """);
    }

    /// <summary>What a moderation step did, for its audit entry; the note keeps what a revert needs (the ban's id).</summary>
    private readonly record struct Moderated(string Action, string? Before, string? After, string Flash, string Note = "");

    /// <summary>
    /// One moderation step: makes the change and returns what to record. It refuses by throwing
    /// ServiceException, and leaves the audit entry and the redirect to Moderate.
    /// </summary>
    private delegate Task<Moderated> ModerationStep(PlayerRow player, IFormCollection form);

    /// <summary>
    /// Runs a step for the player named in the route. The order matters: the audit entry follows
    /// the step, so a refused change leaves no entry, and the flash message comes last because it
    /// quotes the entry's number.
    /// </summary>
    private async Task<IResult> Moderate(HttpContext http, ConsoleSessions.Session session, IFormCollection form, ModerationStep step)
    {
        // A missing route value becomes an empty id. Ids over 64 characters are answered as
        // unknown without asking the store.
        var id = http.Request.RouteValues["id"]?.ToString() ?? "";
        if (id.Length > 64 || await _store.FindPlayerByIdAsync(id) is not PlayerRow player)
            return NotFound(http, "There is no player with that id.");
        try
        {
            // Action becomes the entry's DataKey, so "ban" and "rename" must keep the exact
            // spelling that RevertibleModeration compares with.
            var (action, before, after, flash, note) = await step(player, form);
            var seq = await _console.AddAuditAsync(new AuditEntry
            {
                At = NowMs, Kind = "moderation", Target = player.PlayerId, DataKey = action, BeforeValue = before, AfterValue = after,
                SessionId = session.Id, Operator = session.Operator, Note = note,
            });
            _logger.LogInformation("Console operator {Operator} moderated player {PlayerId}: {Action} (change {Seq})", session.Operator, player.PlayerId, action, seq);
            session.Flash = $"{flash} (change {seq}).";
        }
        catch (ServiceException e)
        {
            // Takes the first detailed message, if there is one, because the general message alone
            // may not say which field was wrong. The page is answered with the exception's own
            // status.
            var detail = e.Details?.Values.SelectMany(v => v).FirstOrDefault();
            return Layout(http, session, "Not done", "/players", Html.Of($"""
                <h1>Not done</h1>{Errors([detail is null ? e.Message : $"{e.Message}: {detail}"])}
                <p><a class="button" href="{Root}/players/{Html.Url(player.PlayerId)}">Back to the player</a></p>
                """), e.Status);
        }
        // Redirecting after the post means that reloading the player page does not repeat the
        // action.
        return Results.Redirect($"{Root}/players/{Html.Url(player.PlayerId)}");
    }

    private async Task<Moderated> BanAsync(PlayerRow player, IFormCollection form)
    {
        // An empty or blank field leaves hours null, which asks for a ban without an end.
        var hoursText = form["hours"].ToString().Trim();
        double? hours = null;
        if (hoursText.Length > 0)
            hours = double.TryParse(hoursText, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) ? h
                : throw Quillmere.Server.Service.Errors.InvalidParams("DurationHours", $"'{hoursText}' is not a number of hours");
        var reason = form["reason"].ToString();
        var ban = await Moderation.BanPlayer(new BanPlayerRequest { PlayerId = player.PlayerId, Reason = reason, DurationHours = hours });
        // The end comes from the ban as created, not from the hours typed, so the audit entry and
        // the message agree with what was stored.
        var until = ban.Expires is DateTime e ? e.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture) : "until lifted";
        // For the reason " spam " without hours, the entry's new value is "spam (until lifted)"
        // and the flash begins "Banned until lifted", to which Moderate adds the change number.
        // The note holds the prefix and the ban's id for a later revert.
        return new Moderated("ban", null, $"{reason.Trim()} ({until})", $"Banned {until}; {ban.SessionsRevoked} session(s) ended", BanNote + ban.BanId);
    }

    /// <summary>
    /// Lifts by player and reports a count, unlike a revert, which lifts the single ban its entry
    /// names. A count of zero is still recorded.
    /// </summary>
    private async Task<Moderated> UnbanAsync(PlayerRow player, IFormCollection form)
    {
        var lifted = await Moderation.RevokeBans(new PlayerIdRequest { PlayerId = player.PlayerId });
        return new Moderated("lift ban", $"{lifted.Revoked} ban(s) in force", null, $"{lifted.Revoked} ban(s) lifted");
    }

    private async Task<Moderated> RenameAsync(PlayerRow player, IFormCollection form)
    {
        // The new name in the entry is the one the operation returns, not the text typed. The old
        // one comes from the row Moderate read before the change, and a later revert puts it back.
        var renamed = await Moderation.SetPlayerDisplayName(new SetPlayerDisplayNameRequest { PlayerId = player.PlayerId, DisplayName = form["name"].ToString() });
        return new Moderated("rename", player.DisplayName, renamed.DisplayName, $"Renamed to {renamed.DisplayName}");
    }

    private async Task<Moderated> RevokeSessionsAsync(PlayerRow player, IFormCollection form)
    {
        // Only the count is reported, in the flash message; the entry carries neither an old nor a
        // new value.
        var revoked = await Moderation.RevokePlayerSessions(new PlayerIdRequest { PlayerId = player.PlayerId });
        return new Moderated("end sessions", null, null, $"{revoked.Revoked} session(s) ended");
    }

    private async Task<Moderated> ResetAsync(PlayerRow player, IFormCollection form)
    {
        var scope = form["scope"].ToString();
        // The posted scope is not checked here: a refusal by the operation surfaces through
        // Moderate as its error page. The scope goes into the action, as in "reset UserData", and
        // only the number of removed keys is kept, not their contents.
        var reset = await Moderation.ResetPlayerData(new ResetPlayerDataRequest { PlayerId = player.PlayerId, Scope = scope });
        return new Moderated("reset " + scope, $"{reset.Removed} key(s)", null, $"{reset.Removed} key(s) of {scope} removed");
    }

    private async Task<Moderated> RemoveEntryAsync(PlayerRow player, IFormCollection form)
    {
        var entry = form["entry"].ToString();
        // Splits at the first colon. As the version stands in front, a statistic name may itself
        // contain colons: "3:a:b" gives version 3 and name "a:b".
        var colon = entry.IndexOf(':');
        // Refuses a missing colon (-1), an empty version (0) and, as NumberStyles.None allows
        // digits only, signs, spaces and numbers too large for uint.
        if (colon <= 0 || !uint.TryParse(entry.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            throw Quillmere.Server.Service.Errors.InvalidParams("StatisticName", "Choose one of the player's statistics");
        var name = entry[(colon + 1)..];
        var removed = await Moderation.RemoveLeaderboardEntry(new RemoveLeaderboardEntryRequest { PlayerId = player.PlayerId, StatisticName = name, Version = version });
        // Having had no entry is not an error: the attempt is audited too, and only the flash
        // message tells the two outcomes apart.
        return new Moderated($"remove {name} v{version}", null, null, removed.Removed ? $"Removed from {name} (version {version})" : $"Had no entry in {name} (version {version})");
    }

    private async Task<Moderated> ResetStatisticsAsync(PlayerRow player, IFormCollection form)
    {
        // The entry keeps the number of removed values, not the values, which is why this step
        // cannot be reverted.
        var reset = await Moderation.ResetPlayerStatistics(new PlayerIdRequest { PlayerId = player.PlayerId });
        return new Moderated("reset statistics", $"{reset.Removed} value(s)", null, $"{reset.Removed} statistic value(s) taken away");
    }

    // Two steps: the id typed again, so a slip of the mouse deletes no one.
    private async Task<IResult> DeletePlayerAsync(HttpContext http, ConsoleSessions.Session session, IFormCollection form)
    {
        // The same lookup as in Moderate. The row read here also supplies the name and id used
        // after the account is gone.
        var id = http.Request.RouteValues["id"]?.ToString() ?? "";
        if (id.Length > 64 || await _store.FindPlayerByIdAsync(id) is not PlayerRow player)
            return NotFound(http, "There is no player with that id.");
        // Compared without regard to case or surrounding spaces, so a pasted id with a stray blank
        // still counts. An empty field does not match and deletes nothing.
        if (!string.Equals(form["confirm"].ToString().Trim(), player.PlayerId, StringComparison.OrdinalIgnoreCase))
            return Layout(http, session, "Not deleted", "/players", Html.Of($"""
                <h1>Not deleted</h1>{Errors(["Type the player's id to confirm the deletion."])}
                <p><a class="button" href="{Root}/players/{Html.Url(player.PlayerId)}">Back to the player</a></p>
                """), 400);
        await Moderation.DeletePlayer(new PlayerIdRequest { PlayerId = player.PlayerId });
        // Written after the deletion, with the display name from the row read earlier, since it
        // can no longer be looked up.
        var seq = await _console.AddAuditAsync(new AuditEntry
        {
            At = NowMs, Kind = "moderation", Target = player.PlayerId, DataKey = "delete account", BeforeValue = player.DisplayName,
            SessionId = session.Id, Operator = session.Operator,
        });
        _logger.LogInformation("Console operator {Operator} deleted player {PlayerId} (change {Seq})", session.Operator, player.PlayerId, seq);
        session.Flash = $"Player {player.PlayerId} and all their data deleted (change {seq}).";
        // Goes to the player list, because the deleted player's own page would answer not found.
        return Results.Redirect(Root + "/players");
    }

    private async Task<IResult> ExportAsync(HttpContext http, ConsoleSessions.Session session, string id)
    {
        if (id.Length > 64 || await _store.FindPlayerByIdAsync(id) is null)
            return NotFound(http, "There is no player with that id.");
        var export = await Moderation.ExportPlayerData(new PlayerIdRequest { PlayerId = id });
        // Reading everything about a player is recorded like a change, though without old or new
        // values. The entry is written before the response is returned.
        await _console.AddAuditAsync(new AuditEntry
        {
            At = NowMs, Kind = "moderation", Target = id, DataKey = "export", SessionId = session.Id, Operator = session.Operator,
        });
        // Escaping keeps quotes and line breaks in an id from breaking the header: a quote becomes
        // %22. As an attachment, the browser saves the file instead of showing it.
        http.Response.Headers.ContentDisposition = $"attachment; filename=\"player-{Uri.EscapeDataString(id)}.json\"";
        return Results.Text(JsonSerializer.Serialize(export, ExportJson), "application/json; charset=utf-8");
    }
}
