/*
 * Carries out admin actions on a single player: bans, ending sessions, renaming, resets, deletion
 * and an export. An action first resolves the player id through PlayerAsync and then works with
 * the player's Seq in the game store or the shared store. Actions that end sessions also drop the
 * player from the session cache, after the store has made its change. LoginOperations relies on
 * the bans kept here: it calls CheckNotBannedAsync before opening a session and uses Banned to
 * build the refusal. Stored times are Unix milliseconds, taken from the injected clock.
 */
using System.Globalization;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>
/// Moderation over the admin routes (the console's player page uses the same calls): bans, sessions,
/// display names, data resets and a player's export. Each change lands in the audit log with the
/// admin route's entry, or the console's own.
/// </summary>
public sealed class ModerationOperations(IGameStore store, ISharedStateStore shared, IAnalyticsStore analytics, SessionCache sessions,
    TimeProvider clock, ILogger<ModerationOperations> logger)
{
    public const int MaxReasonLength = 500;
    /// <summary>
    /// The limit handed to the event query, so the export of a very active player can hold less
    /// than the full event history.
    /// </summary>
    private const int MaxExportedEvents = 10_000;

    /// <summary>
    /// Maps the names an admin sends to the storage scopes. ResetPlayerData looks a name up here
    /// and ExportPlayerData walks the whole list, so a new entry extends both; the error text in
    /// ResetPlayerData spells the names out and has to be kept in step.
    /// </summary>
    private static readonly (string Name, string Scope)[] Scopes =
        [("UserData", DataOperations.UserScope), ("ReadOnlyData", DataOperations.ReadOnlyScope), ("PublisherData", DataOperations.PublisherScope)];

    public static void Map(WebApplication app)
    {
        var ops = app.Services.GetRequiredService<ModerationOperations>();
        app.MapAdmin<BanPlayerRequest, BanPlayerResult>(Routes.BanPlayer, ops.BanPlayer);
        app.MapAdmin<PlayerIdRequest, RevokeBansResult>(Routes.RevokeBans, ops.RevokeBans);
        // This route and the export only read, hence changes: false; a route that alters something
        // keeps the default.
        app.MapAdmin<PlayerIdRequest, GetPlayerBansResult>(Routes.GetPlayerBans, ops.GetPlayerBans, changes: false);
        app.MapAdmin<PlayerIdRequest, RevokePlayerSessionsResult>(Routes.RevokePlayerSessions, ops.RevokePlayerSessions);
        app.MapAdmin<SetPlayerDisplayNameRequest, SetPlayerDisplayNameResult>(Routes.SetPlayerDisplayName, ops.SetPlayerDisplayName);
        app.MapAdmin<ResetPlayerDataRequest, ResetPlayerDataResult>(Routes.ResetPlayerData, ops.ResetPlayerData);
        app.MapAdmin<PlayerIdRequest, ExportPlayerDataResult>(Routes.ExportPlayerData, ops.ExportPlayerData, changes: false);
        app.MapAdmin<RemoveLeaderboardEntryRequest, RemoveLeaderboardEntryResult>(Routes.RemoveLeaderboardEntry, ops.RemoveLeaderboardEntry);
        app.MapAdmin<PlayerIdRequest, ResetPlayerStatisticsResult>(Routes.ResetPlayerStatistics, ops.ResetPlayerStatistics);
        app.MapAdmin<PlayerIdRequest, DeletePlayerResult>(Routes.DeletePlayer, ops.DeletePlayer);
    }

    /// <summary>
    /// Reads the clock at each use, so a method that needs one moment throughout copies it to a
    /// local first, as BanPlayer and BansAsync do.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// An id that fails the check and an id without a player both throw, so callers always get a
    /// row and need no null test.
    /// </summary>
    private async Task<PlayerRow> PlayerAsync(string? playerId)
    {
        var id = Check.Required(playerId, "PlayerId", 64);
        return await store.FindPlayerByIdAsync(id) ?? throw Errors.AccountNotFound();
    }

    public async Task<BanPlayerResult> BanPlayer(BanPlayerRequest request)
    {
        var player = await PlayerAsync(request.PlayerId);
        // Trimming comes first, so a reason of blanks reaches the check as an empty string, and
        // the length limit applies to the text that is stored.
        var reason = Check.Required(request.Reason?.Trim(), "Reason", MaxReasonLength);
        // Null skips the test and means a ban until revoked. IsFinite is needed for NaN, which
        // would pass both comparisons because they are false for it. The upper bound is 876,000
        // hours, about 3.15 trillion milliseconds, so the sum below stays far inside a long.
        if (request.DurationHours is double hours && (!double.IsFinite(hours) || hours <= 0 || hours > 24 * 365 * 100))
            throw Errors.InvalidParams("DurationHours", "The duration must be more than 0 and at most 100 years (leave it out for a ban until revoked)");
        var now = Now;
        // An hour is 3,600,000 milliseconds, so 1.5 hours put the end 5,400,000 after now; the
        // cast cuts off any fraction. Created and Expires use the same reading of the clock, so
        // the length is exact.
        var ban = new BanRow
        {
            BanId = Tokens.NewId(), PlayerSeq = player.Seq, Reason = reason, Created = now,
            Expires = request.DurationHours is double h ? now + (long)(h * 3_600_000) : null,
        };
        // The store's answer is the number of sessions ended, which the reply passes on as
        // SessionsRevoked.
        var ended = await shared.AddBanAsync(ban);
        // Must follow the store call: dropped earlier, the cache could be filled again from a
        // session that was still stored.
        sessions.DropPlayer(player.Seq);
        logger.LogInformation("Player {PlayerId} banned {Until}", player.PlayerId, ban.Expires is long e ? "until " + Time.FromMs(e).ToString("O", CultureInfo.InvariantCulture) : "until revoked");
        return new BanPlayerResult { BanId = ban.BanId, Expires = Time.FromMs(ban.Expires), SessionsRevoked = ended };
    }

    /// <summary>
    /// Works on the player as a whole, not on one ban id, and a count of 0 is a normal answer. It
    /// restores no session, so the player has to log in again.
    /// </summary>
    public async Task<RevokeBansResult> RevokeBans(PlayerIdRequest request)
    {
        var player = await PlayerAsync(request.PlayerId);
        return new RevokeBansResult { Revoked = await shared.RevokeBansAsync(player.Seq, Now) };
    }

    /// <summary>Lifts one ban (the console's revert of that ban); false when it is no longer in force.</summary>
    public async Task<bool> RevokeBan(string? playerId, string banId)
    {
        // An unknown player still throws here; false is kept for a ban that the store did not
        // revoke.
        var player = await PlayerAsync(playerId);
        return await shared.RevokeBanAsync(player.Seq, banId, Now);
    }

    public async Task<GetPlayerBansResult> GetPlayerBans(PlayerIdRequest request)
    {
        var player = await PlayerAsync(request.PlayerId);
        return new GetPlayerBansResult { Bans = await BansAsync(player.Seq) };
    }

    /// <summary>
    /// Serves both GetPlayerBans and the export. One clock reading judges the whole list at the
    /// same moment. Revoked and Active are separate facts: a ban that ran out by itself has Revoked
    /// false, so Active is the one that tells whether it still holds.
    /// </summary>
    private async Task<List<PlayerBan>> BansAsync(long playerSeq)
    {
        var now = Now;
        return (await shared.ListBansAsync(playerSeq)).Select(b => new PlayerBan
        {
            BanId = b.BanId, Reason = b.Reason, Created = Time.FromMs(b.Created), Expires = Time.FromMs(b.Expires),
            Revoked = b.Revoked is not null, Active = b.ActiveAt(now),
        }).ToList();
    }

    /// <summary>Refuses a log-in of a banned player (403 AccountBanned, with the reason and the end).</summary>
    public async Task CheckNotBannedAsync(long playerSeq)
    {
        // Returns quietly when no ban is found. The identity log-in does not come through here if
        // its player is found at once, since its store call already brings the ban along.
        if (await shared.FindActiveBanAsync(playerSeq, Now) is { } ban)
            throw Banned(ban);
    }

    /// <summary>The refusal of a log-in while the ban is in force.</summary>
    public static ServiceException Banned(BanRow ban)
    {
        // The quoted T and Z are literals and convert nothing, so the text is right only because
        // the time is in UTC. The invariant culture keeps the form the same on any server. A ban
        // without an end sends "never" in the details, while the message leaves the end out.
        var until = ban.Expires is long e ? Time.FromMs(e).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) : "never";
        return new ServiceException(403, ErrorNames.AccountBanned,
            ban.Expires is null ? "This account is banned." : $"This account is banned until {until}.",
            new() { ["Reason"] = [ban.Reason], ["Expires"] = [until] });
    }

    public async Task<RevokePlayerSessionsResult> RevokePlayerSessions(PlayerIdRequest request)
    {
        var player = await PlayerAsync(request.PlayerId);
        var ended = await shared.DeletePlayerSessionsAsync(player.Seq);
        // As with a ban, the cache is cleared only after the stored sessions are gone. No ban is
        // set, so the player may log in again at once.
        sessions.DropPlayer(player.Seq);
        return new RevokePlayerSessionsResult { Revoked = ended };
    }

    public async Task<SetPlayerDisplayNameResult> SetPlayerDisplayName(SetPlayerDisplayNameRequest request)
    {
        var player = await PlayerAsync(request.PlayerId);
        var norm = NameRules.DisplayName(request.DisplayName);
        // Normalize gives Unicode form C, so a letter followed by a combining accent is stored
        // like the single accented letter. The null-forgiving mark relies on NameRules.DisplayName
        // having refused null, so that call must stay first.
        var name = request.DisplayName!.Normalize();
        // The store decides in the same call whether the name is free; a separate lookup
        // beforehand would leave a gap in which another player could take it.
        if (!await store.SetDisplayNameAsync(player.Seq, name, norm))
            throw Errors.Conflict(ErrorNames.NameNotAvailable, "This display name is taken by another player");
        return new SetPlayerDisplayNameResult { DisplayName = name };
    }

    public async Task<ResetPlayerDataResult> ResetPlayerData(ResetPlayerDataRequest request)
    {
        var player = await PlayerAsync(request.PlayerId);
        // When no name matches, FirstOrDefault gives a default tuple whose Scope is null, and that
        // triggers the error. The comparison is exact, so "userdata" is refused.
        var scope = Scopes.FirstOrDefault(s => s.Name == request.Scope).Scope
            ?? throw Errors.InvalidParams("Scope", "The scope must be UserData, ReadOnlyData or PublisherData");
        var (rows, _) = await store.GetUserDataAsync(player.Seq, scope, null);
        // The reset writes a null value for each key found and passes its permission on unchanged.
        // Without rows the write is skipped and the reply says 0.
        if (rows.Count > 0)
            await store.UpdateUserDataAsync(player.Seq, scope, rows.Select(r => new DataWrite(r.DataKey, null, (int)r.Permission)).ToList(), Now);
        return new ResetPlayerDataResult { Removed = rows.Count };
    }

    public async Task<RemoveLeaderboardEntryResult> RemoveLeaderboardEntry(RemoveLeaderboardEntryRequest request)
    {
        var player = await PlayerAsync(request.PlayerId);
        var name = Check.Required(request.StatisticName, "StatisticName", 128);
        // A version in the request is used as given, without checking the statistic. Only when it
        // is left out is one looked up by name, and only then can StatisticNotFound arise;
        // otherwise finding nothing to remove shows as Removed false.
        var version = request.Version ?? await store.FindStatisticVersionAsync(name)
            ?? throw Errors.NotFound(ErrorNames.StatisticNotFound, "There is no statistic of that name");
        var removed = await shared.RemoveStatValuesAsync(player.Seq, name, version);
        return new RemoveLeaderboardEntryResult { Removed = removed.Count > 0, Version = version };
    }

    public async Task<ResetPlayerStatisticsResult> ResetPlayerStatistics(PlayerIdRequest request)
    {
        var player = await PlayerAsync(request.PlayerId);
        // A null name takes the place of a single statistic, so this call covers all of the
        // player's statistics.
        return new ResetPlayerStatisticsResult { Removed = (await shared.RemoveStatValuesAsync(player.Seq, null, 0)).Count };
    }

    public async Task<DeletePlayerResult> DeletePlayer(PlayerIdRequest request)
    {
        var player = await PlayerAsync(request.PlayerId);
        // The row read above is still needed for the cache, the log and the reply, so the player
        // must be resolved before the deletion. A repeated call ends in the account-not-found
        // error.
        await shared.DeletePlayerAsync(player.Seq);
        sessions.DropPlayer(player.Seq);
        logger.LogInformation("Player {PlayerId} deleted with all their data", player.PlayerId);
        return new DeletePlayerResult { PlayerId = player.PlayerId };
    }

    /// <summary>
    /// The parts are read one after another and not as one snapshot, so a change made during the
    /// export may show in a later part and not in an earlier one.
    /// </summary>
    public async Task<ExportPlayerDataResult> ExportPlayerData(PlayerIdRequest request)
    {
        var player = await PlayerAsync(request.PlayerId);
        var data = new Dictionary<string, Dictionary<string, UserDataRecord>>();
        // Each scope gets an entry under its admin name, so one without data appears as an empty
        // dictionary and is not left out.
        foreach (var (name, scope) in Scopes)
            data[name] = (await store.GetUserDataAsync(player.Seq, scope, null)).Rows.ToDictionary(r => r.DataKey, r => new UserDataRecord
            {
                Value = r.DataValue, LastUpdated = Time.FromMs(r.LastUpdated), Permission = (UserDataPermission)r.Permission,
            });
        // The account fields are picked one by one: the password hash is not among them, and a
        // field added to the player row is exported only once it is named here.
        return new ExportPlayerDataResult
        {
            Exported = clock.GetUtcNow().UtcDateTime,
            Account = new ExportedAccount
            {
                PlayerId = player.PlayerId, DisplayName = player.DisplayName, Username = player.Username, LoginEmail = player.LoginEmail,
                ContactEmail = player.ContactEmail, Created = Time.FromMs(player.Created), FirstLogin = Time.FromMs(player.FirstLogin),
                LastLogin = Time.FromMs(player.LastLogin),
            },
            Identities = (await shared.ListIdentitiesAsync(player.Seq))
                .Select(i => new ExportedIdentity { Kind = i.Kind, ExternalId = i.ExternalId, Created = Time.FromMs(i.Created) }).ToList(),
            Data = data,
            Statistics = (await store.GetPlayerStatisticsAsync(player.Seq, null))
                .Select(r => new StatisticValue { StatisticName = r.StatName, Value = (int)r.StatValue, Version = (uint)r.Version }).ToList(),
            Inventory = (await store.GetInventoryAsync(player.Seq)).Select(EconomyOperations.ToInstance).ToList(),
            VirtualCurrency = (await store.GetCurrenciesAsync(player.Seq)).ToDictionary(c => c.CurrencyCode, c => c.Balance),
            Friends = (await store.GetFriendsAsync(player.Seq)).Select(f => f.PlayerId).ToList(),
            Bans = await BansAsync(player.Seq),
            Events = (await analytics.GetEventsAsync(null, player.Seq, MaxExportedEvents)).Select(e => new ExportedEvent
            {
                EventId = e.EventId, EventName = e.EventName, Timestamp = Time.FromMs(e.EventTime), Payload = e.Payload,
            }).ToList(),
        };
    }
}
