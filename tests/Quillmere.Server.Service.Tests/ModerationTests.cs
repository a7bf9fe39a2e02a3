/*
 * Plays admin moderation against a running test service over its routes. Players come from
 * custom-ID log-ins, the admin key acts on them, and their tickets or fresh log-ins then show what
 * changed. Most tests run the whole scenario first and assert on the collected answers at the end,
 * so the order of the calls is the scenario and must be kept. Where two services share one store,
 * the one that took the change must show it at once and the other is polled until it catches up.
 */
using System.Net;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace Quillmere.Server.Service.Tests;

/// <summary>Moderation over the admin routes: bans, sessions, names, data, export; each audited.</summary>
public sealed class ModerationTests
{
    /// <summary>
    /// CreateAccount is set, so the first log-in with a custom ID makes the account and later ones
    /// find it again. Tests can therefore use the same request to set a player up and to try
    /// logging in after a ban or a deletion.
    /// </summary>
    private static LoginWithCustomIDRequest LogIn(string customId) => new() { TitleId = "CloverSkillet", CustomId = customId, CreateAccount = true };

    /// <summary>
    /// Each call opens one session, and the ticket is what later client calls send. The log-in
    /// itself goes out with a null ticket because there is no session yet.
    /// </summary>
    private static async Task<(string PlayerId, string Ticket)> PlayerAsync(TestService service, string customId)
    {
        var login = await service.CallAsync<LoginResult>(Routes.LoginWithCustomID, LogIn(customId), null);
        return (login.PlayerId, login.SessionTicket);
    }

    /// <summary>
    /// Two players separate the two ways a ban ends: the cheater's runs out by the clock, the other
    /// has no duration and ends only when revoked.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task A_ban_ends_the_sessions_refuses_log_ins_with_its_own_code_and_ends_by_time_or_revoke(string provider)
    {
        // The clock moves only when the test advances it, so the expiry can be compared exactly: 4
        // January 10:00 plus 24 hours is 5 January 10:00 UTC.
        var clock = new ManualClock(new DateTimeOffset(2027, 1, 4, 10, 0, 0, TimeSpan.Zero));
        await using var service = await TestService.StartAsync(provider, o => o.Clock = clock);
        var (cheater, ticket) = await PlayerAsync(service, "cheater");
        var (other, _) = await PlayerAsync(service, "permanent");

        // The player has logged in once, so exactly one session is there to be revoked.
        var ban = await service.AdminAsync<BanPlayerResult>(Routes.BanPlayer, new BanPlayerRequest { PlayerId = cheater, Reason = "Impossible scores", DurationHours = 24 });
        await service.RefusedAsync(Routes.GetUserData, new GetUserDataRequest(), ticket, HttpStatusCode.Unauthorized);
        // A log-in during a ban answers Forbidden, while the dead ticket above answers
        // Unauthorized, so a client can tell a ban from a lost session.
        var refused = await service.RefusedAsync(Routes.LoginWithCustomID, LogIn("cheater"), null, HttpStatusCode.Forbidden);
        // Leaving DurationHours out makes the ban permanent, which the refusal reports as "never"
        // in place of a date.
        await service.AdminAsync<BanPlayerResult>(Routes.BanPlayer, new BanPlayerRequest { PlayerId = other, Reason = "Abuse" });
        var forever = await service.RefusedAsync(Routes.LoginWithCustomID, LogIn("permanent"), null, HttpStatusCode.Forbidden);
        // Read before the clock advances, because the ban must still be listed as active here.
        var bans = await service.AdminAsync<GetPlayerBansResult>(Routes.GetPlayerBans, new PlayerIdRequest { PlayerId = cheater });
        // Now 5 January 11:00, one hour past the timed ban's end. The permanent ban must outlast
        // this, as the revoke below still finds one to lift.
        clock.Advance(TimeSpan.FromHours(25));
        var afterTime = await service.CallAsync<LoginResult>(Routes.LoginWithCustomID, LogIn("cheater"), null);
        var revoked = await service.AdminAsync<RevokeBansResult>(Routes.RevokeBans, new PlayerIdRequest { PlayerId = other });
        var afterRevoke = await service.CallAsync<LoginResult>(Routes.LoginWithCustomID, LogIn("permanent"), null);

        Assert.Equal(1, ban.SessionsRevoked);
        Assert.Equal(new DateTime(2027, 1, 5, 10, 0, 0, DateTimeKind.Utc), ban.Expires);
        Assert.Equal(ErrorNames.AccountBanned, refused.Error);
        Assert.Equal(["Impossible scores"], refused.ErrorDetails!["Reason"]);
        // Error details carry the expiry as UTC text in whole seconds, under the same kind of
        // string list as the reason.
        Assert.Equal(["2027-01-05T10:00:00Z"], refused.ErrorDetails["Expires"]);
        Assert.Equal(["never"], forever.ErrorDetails!["Expires"]);
        Assert.True(Assert.Single(bans.Bans).Active);
        // The log-in may create accounts, so success alone would prove little; the same ID shows
        // that the old account came back.
        Assert.Equal(cheater, afterTime.PlayerId);
        Assert.Equal(1, revoked.Revoked);
        Assert.Equal(other, afterRevoke.PlayerId);
    }

    /// <summary>
    /// Each row breaks one rule only: the missing reason comes with a valid hour, and the zero and
    /// negative durations come with a valid reason. The named field must then be the one at fault.
    /// </summary>
    [Theory]
    [InlineData(null, 1.0, "Reason")]
    [InlineData("spam", 0.0, "DurationHours")]
    [InlineData("spam", -3.0, "DurationHours")]
    public async Task A_ban_without_a_reason_or_with_a_bad_duration_is_refused(string? reason, double hours, string field)
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var (player, ticket) = await PlayerAsync(service, "someone");

        // Sent raw, since the test needs the status and body of a refusal and not a typed result.
        var (status, body) = await service.SendAsync(Routes.Admin(Routes.BanPlayer),
            new BanPlayerRequest { PlayerId = player, Reason = reason, DurationHours = hours }, adminKey: TestService.AdminKey);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(field, body);
        // The ticket must still work: a refused ban may not end the player's sessions on the way.
        await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), ticket);
    }

    /// <summary>
    /// Revoking happens in the first service and is observed in the second, which has its own
    /// process state but the same store.
    /// </summary>
    [Fact]
    public async Task A_session_ended_by_another_process_stops_working_there_too()
    {
        await using var first = await TestService.StartAsync(TestService.Sqlite);
        await using var second = await TestService.StartSharingAsync(first);
        var (player, ticket) = await PlayerAsync(first, "two-places");
        // Using the ticket here first proves that the second service accepts it, so its later
        // refusal can only follow from the revocation.
        await second.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), ticket);

        var revoked = await first.AdminAsync<RevokePlayerSessionsResult>(Routes.RevokePlayerSessions, new PlayerIdRequest { PlayerId = player });
        // Bounds the polling below, so a revocation that never arrives fails the test after a
        // minute instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // The second service may go on accepting the ticket for a while. The loop asks again every
        // 50 ms and ends at the first answer other than OK.
        while ((await second.SendAsync(Routes.Client(Routes.GetUserData), new GetUserDataRequest(), ticket)).Status == HttpStatusCode.OK)
        {
            timeout.Token.ThrowIfCancellationRequested();
            await Task.Delay(50);
        }

        Assert.Equal(1, revoked.Revoked);
        await first.RefusedAsync(Routes.GetUserData, new GetUserDataRequest(), ticket, HttpStatusCode.Unauthorized);
    }

    /// <summary>
    /// Fills one account with every kind of data the export is checked for, then renames, exports
    /// and resets it in that order. The export must come after the rename, to show the new name,
    /// and before the reset, to still hold the user data.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task Renames_resets_and_the_export_hold_what_was_stored_and_are_audited_as_the_admin_key(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var (player, ticket) = await PlayerAsync(service, "to-export");
        var (_, otherTicket) = await PlayerAsync(service, "name-holder");
        await service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName,
            new UpdateUserTitleDisplayNameRequest { DisplayName = "Rude Name" }, ticket);
        // A second player holds this name so that the admin rename to it below meets a conflict.
        await service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName,
            new UpdateUserTitleDisplayNameRequest { DisplayName = "Taken" }, otherTicket);
        // Two keys give the reset a count to match, and the angle brackets check that a value
        // survives the export's JSON unchanged.
        await service.CallAsync<UpdateUserDataResult>(Routes.UpdateUserData,
            new UpdateUserDataRequest { Data = new() { ["a"] = "1", ["b"] = "<2>" } }, ticket);
        // The password is set so that the export can be searched for it, and for the label of its
        // hash, neither of which may appear.
        await service.CallAsync<AddUsernamePasswordResult>(Routes.AddUsernamePassword,
            new AddUsernamePasswordRequest { Username = "exported", Password = "secret-password-1", Email = "x@example.com" }, ticket);
        await service.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = "Highest Score", Value = 420 }] }, ticket);
        await service.CallAsync<WriteEventsResult>(Routes.WriteEvents,
            new WriteEventsRequest { Events = [new EventContents { EventId = "e-1", EventName = "GamesPlayed" }] }, ticket);

        // An admin rename obeys the same uniqueness as a player's own: the name is held by the
        // other player, so the answer is Conflict.
        var taken = await service.SendAsync(Routes.Admin(Routes.SetPlayerDisplayName),
            new SetPlayerDisplayNameRequest { PlayerId = player, DisplayName = "Taken" }, adminKey: TestService.AdminKey);
        var renamed = await service.AdminAsync<SetPlayerDisplayNameResult>(Routes.SetPlayerDisplayName,
            new SetPlayerDisplayNameRequest { PlayerId = player, DisplayName = "Player 1" });
        var export = await service.SendAsync(Routes.Admin(Routes.ExportPlayerData), new PlayerIdRequest { PlayerId = player }, adminKey: TestService.AdminKey);
        // The raw body is kept for the searches for secrets and parsed here for the typed checks,
        // with the same JSON options as the wire format.
        var exported = System.Text.Json.JsonSerializer.Deserialize<ServiceResult<ExportPlayerDataResult>>(export.Body, WireJson.Options)!.Data!;
        // An unknown scope must be refused without removing anything; otherwise the valid reset
        // that follows would not find both keys.
        var badScope = await service.SendAsync(Routes.Admin(Routes.ResetPlayerData),
            new ResetPlayerDataRequest { PlayerId = player, Scope = "Everything" }, adminKey: TestService.AdminKey);
        var reset = await service.AdminAsync<ResetPlayerDataResult>(Routes.ResetPlayerData, new ResetPlayerDataRequest { PlayerId = player, Scope = "UserData" });
        var data = await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), ticket);
        var unknown = await service.SendAsync(Routes.Admin(Routes.ExportPlayerData), new PlayerIdRequest { PlayerId = "NOSUCHPLAYER" }, adminKey: TestService.AdminKey);
        // The object registered as IGameStore must also implement IConsoleStore, or the cast
        // throws. Entries come newest first, which is why the reset is expected before the rename.
        var audit = await ((IConsoleStore)service.Service.Services.GetService(typeof(IGameStore))!).ListAuditAsync("admin", null, 20);

        Assert.Equal(HttpStatusCode.Conflict, taken.Status);
        Assert.Equal("Player 1", renamed.DisplayName);
        Assert.Equal(HttpStatusCode.OK, export.Status);
        Assert.Equal("Player 1", exported.Account.DisplayName);
        Assert.Equal("exported", exported.Account.Username);
        Assert.Equal("<2>", exported.Data["UserData"]["b"].Value);
        Assert.Equal(420, Assert.Single(exported.Statistics).Value);
        Assert.Equal("GamesPlayed", Assert.Single(exported.Events).EventName);
        Assert.Contains(exported.Identities, i => i.Kind == "custom" && i.ExternalId == "to-export");
        Assert.DoesNotContain("secret-password-1", export.Body);
        Assert.DoesNotContain("pbkdf2", export.Body);
        Assert.Equal(HttpStatusCode.BadRequest, badScope.Status);
        Assert.Equal(2, reset.Removed);
        Assert.Empty(data.Data);
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        // Changes are audited with their request; reads such as the export are not.
        Assert.Equal([Routes.ResetPlayerData, Routes.SetPlayerDisplayName], audit.Select(e => e.Target).Distinct().ToArray());
        Assert.All(audit, e => Assert.Equal("admin key", e.Operator));
    }

    /// <summary>
    /// Shared by the helpers and the removal request, so that scores are posted to, read from and
    /// removed from the same board.
    /// </summary>
    private const string Score = "Highest Score";

    private static Task<UpdatePlayerStatisticsResult> PostScoreAsync(TestService service, string ticket, int value) =>
        service.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = Score, Value = value }] }, ticket);

    /// <summary>
    /// Returns player IDs in the order of the board, so comparing with a list checks the ranking as
    /// well as who is on it.
    /// </summary>
    private static async Task<List<string>> BoardAsync(TestService service, string ticket) =>
        (await service.CallAsync<GetLeaderboardResult>(Routes.GetLeaderboard,
            new GetLeaderboardRequest { StatisticName = Score, MaxResultsCount = 100 }, ticket)).Leaderboard.Select(e => e.PlayerId).ToList();

    /// <summary>
    /// The board starts as cheater 999,999, honest 300, reset 100. Removing the first entry and
    /// resetting the last player's statistics leaves honest alone, until the cheater posts 50 and
    /// returns in second place.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task A_removed_entry_leaves_every_process_s_leaderboard_until_the_player_scores_again(string provider)
    {
        await using var first = await TestService.StartAsync(provider);
        await using var second = await TestService.StartSharingAsync(first);
        var (cheater, cheaterTicket) = await PlayerAsync(first, "board-cheater");
        var (honest, honestTicket) = await PlayerAsync(first, "board-honest");
        var (reset, resetTicket) = await PlayerAsync(first, "board-reset");
        await PostScoreAsync(first, cheaterTicket, 999_999);
        await PostScoreAsync(first, honestTicket, 300);
        await PostScoreAsync(first, resetTicket, 100);
        // Waits until the second service shows all three, so that the cheater's later absence
        // there is a real removal and not a board that was still filling.
        await Eventually.Until(async () => (await BoardAsync(second, honestTicket)).Count == 3, "the second process to see three entries");

        var removed = await first.AdminAsync<RemoveLeaderboardEntryResult>(Routes.RemoveLeaderboardEntry,
            new RemoveLeaderboardEntryRequest { PlayerId = cheater, StatisticName = Score });
        // Read without waiting: the service that handled the removal must already show the board
        // without the entry.
        var onFirst = await BoardAsync(first, honestTicket);
        await Eventually.Until(async () => !(await BoardAsync(second, honestTicket)).Contains(cheater), "the second process to drop the entry");
        // Repeating the removal is no error; it reports false because no entry is left.
        var again = await first.AdminAsync<RemoveLeaderboardEntryResult>(Routes.RemoveLeaderboardEntry,
            new RemoveLeaderboardEntryRequest { PlayerId = cheater, StatisticName = Score });
        // The player has one statistic, so one is removed, and with it goes their place on the
        // board.
        var statisticsReset = await first.AdminAsync<ResetPlayerStatisticsResult>(Routes.ResetPlayerStatistics, new PlayerIdRequest { PlayerId = reset });
        // Posted to the other service and far below the removed score. Had the old 999,999 still
        // counted, the cheater would rank above honest's 300.
        await PostScoreAsync(second, cheaterTicket, 50);
        var afterNewScore = await BoardAsync(second, honestTicket);
        await Eventually.Until(async () => (await BoardAsync(first, honestTicket)).SequenceEqual([honest, cheater]), "the first process to show the new score");
        var resetStatistics = await first.CallAsync<GetPlayerStatisticsResult>(Routes.GetPlayerStatistics, new GetPlayerStatisticsRequest(), resetTicket);

        Assert.True(removed.Removed);
        Assert.Equal([honest, reset], onFirst);
        Assert.False(again.Removed);
        Assert.Equal(1, statisticsReset.Removed);
        Assert.Equal([honest, cheater], afterNewScore);
        Assert.Empty(resetStatistics.Statistics);
    }

    /// <summary>
    /// Gives the doomed account a score, data, an event and a friend who points at it, then checks
    /// each place after the deletion, also from the friend's side.
    /// </summary>
    [Theory, SqliteData, PostgresData]
    public async Task A_deleted_account_leaves_nothing_behind_and_its_device_starts_afresh(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var (gone, goneTicket) = await PlayerAsync(service, "to-delete");
        var (friend, friendTicket) = await PlayerAsync(service, "friend-of-deleted");
        await PostScoreAsync(service, goneTicket, 700);
        await PostScoreAsync(service, friendTicket, 10);
        await service.CallAsync<UpdateUserDataResult>(Routes.UpdateUserData, new UpdateUserDataRequest { Data = new() { ["k"] = "v" } }, goneTicket);
        // The link belongs to the surviving player, so deleting the account has to clean up a list
        // other than its own.
        await service.CallAsync<AddFriendResult>(Routes.AddFriend, new AddFriendRequest { FriendPlayerId = gone }, friendTicket);
        await service.CallAsync<WriteEventsResult>(Routes.WriteEvents,
            new WriteEventsRequest { Events = [new EventContents { EventId = "gone-1", EventName = "GamesPlayed" }] }, goneTicket);
        // Asserted before the deletion, so that the shorter board afterwards is known to be its
        // effect.
        Assert.Equal([gone, friend], await BoardAsync(service, friendTicket));

        var deleted = await service.AdminAsync<DeletePlayerResult>(Routes.DeletePlayer, new PlayerIdRequest { PlayerId = gone });
        var oldTicket = await service.SendAsync(Routes.Client(Routes.GetUserData), new GetUserDataRequest(), goneTicket);
        var board = await BoardAsync(service, friendTicket);
        var friends = await service.CallAsync<GetFriendsListResult>(Routes.GetFriendsList, new GetFriendsListRequest(), friendTicket);
        var export = await service.SendAsync(Routes.Admin(Routes.ExportPlayerData), new PlayerIdRequest { PlayerId = gone }, adminKey: TestService.AdminKey);
        // Events are read across all players, so the check looks for the deleted ID and not for an
        // empty list.
        var events = await service.AdminAsync<GetEventsResult>(Routes.GetEvents, new GetEventsRequest { EventName = "GamesPlayed" });
        // The same device ID as before now has no account, so the log-in creates one with a new
        // player ID and no data.
        var (fresh, freshTicket) = await PlayerAsync(service, "to-delete");
        var freshData = await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), freshTicket);

        Assert.Equal(gone, deleted.PlayerId);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, oldTicket.Status);
        Assert.Equal([friend], board);
        Assert.Empty(friends.Friends);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, export.Status);
        Assert.DoesNotContain(events.Events, e => e.PlayerId == gone);
        Assert.NotEqual(gone, fresh);
        Assert.Empty(freshData.Data);
    }
}
