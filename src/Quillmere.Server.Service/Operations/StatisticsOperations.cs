/*
 * Serves the client calls that write a player's statistics and read leaderboards. Map binds each
 * route to a method of one shared instance. A write is first checked in full against the declared
 * statistics. It then goes either to VerifiedRounds, for a verified statistic, or to the store,
 * whose returned changes are applied to the in-memory index. The top and around-player lists page
 * through that index, while the friend list is read from the store and ranked here. Every list
 * passes through ListLimits first and has its replays marked last.
 */
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>Statistics with versions and their leaderboards (top, around a player, among friends).</summary>
public sealed class StatisticsOperations(IGameStore store, LeaderboardIndex index, StatisticDeclarations declarations, VerifiedRounds verified)
{
    private const int DefaultResults = 10;
    private const int MaxStatisticNameLength = 128;

    public static void Map(WebApplication app)
    {
        // Resolved once at start-up, so the same instance answers every request and must keep no
        // per-call state in fields.
        var ops = app.Services.GetRequiredService<StatisticsOperations>();
        app.MapClient<UpdatePlayerStatisticsRequest, UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, ops.UpdatePlayerStatistics);
        app.MapClient<GetPlayerStatisticsRequest, GetPlayerStatisticsResult>(Routes.GetPlayerStatistics, ops.GetPlayerStatistics);
        app.MapClientValueTask<GetLeaderboardRequest, GetLeaderboardResult>(Routes.GetLeaderboard, ops.GetLeaderboard);
        app.MapClientValueTask<GetLeaderboardAroundPlayerRequest, GetLeaderboardResult>(Routes.GetLeaderboardAroundPlayer, ops.GetLeaderboardAroundPlayer);
        app.MapClient<GetFriendLeaderboardRequest, GetLeaderboardResult>(Routes.GetFriendLeaderboard, ops.GetFriendLeaderboard);
    }

    public async Task<UpdatePlayerStatisticsResult> UpdatePlayerStatistics(CallContext call, UpdatePlayerStatisticsRequest request)
    {
        // The pattern refuses a null list and an empty one alike.
        if (request.Statistics is not { Count: > 0 } updates)
            throw Errors.InvalidParams("Statistics", "At least one statistic update is required");
        if (updates.Count > 25)
            throw Errors.InvalidParams("Statistics", "At most 25 statistics can be updated at once");
        // Nothing is written until the whole list has passed, so one undeclared name refuses the
        // entire batch. Each update adds exactly one write or throws, which keeps the indexes of
        // writes and updates equal; the verified branch relies on that.
        var writes = new List<StatWrite>(updates.Count);
        foreach (var update in updates)
        {
            // A null element arrives here as a null name, and the later update! depends on
            // Check.Required refusing it.
            var name = Check.Required(update?.StatisticName, "StatisticName", MaxStatisticNameLength);
            // Only what the title declares: a client cannot make up statistics (and flood the boards).
            if (await declarations.AggregationOfAsync(name) is not StatAggregation aggregation)
                throw new ServiceException(400, ErrorNames.StatisticNotDeclared, $"The title declares no statistic '{name}'",
                    new() { ["StatisticName"] = [$"'{name}' is not one of the title's statistics"] });
            writes.Add(new StatWrite(name, update!.Value, update.Version, aggregation));
        }
        // A verified round is stored with its seed and replay in a transaction of its own.
        if (writes.FindIndex(w => verified.IsVerified(w.Name)) is var at and >= 0)
        {
            // A verified statistic mixed with others would split the batch over two separate
            // writes, so it is refused before anything is stored.
            if (writes.Count > 1)
                throw Errors.InvalidParams("Statistics", $"'{writes[at].Name}' is verified: it is posted on its own, with its round's replay");
            await verified.PostAsync(call, updates[at]!, writes[at].Aggregation);
            return new UpdatePlayerStatisticsResult();
        }
        // The store goes first because the index is fed with the changes it returns; if the write
        // throws, the index stays as it was.
        var changes = await store.UpdateStatisticsAsync(call.PlayerSeq, writes, call.NowMs);
        index.Apply(changes);
        return new UpdatePlayerStatisticsResult();
    }

    public async Task<GetPlayerStatisticsResult> GetPlayerStatistics(CallContext call, GetPlayerStatisticsRequest request)
    {
        var rows = await store.GetPlayerStatisticsAsync(call.PlayerSeq, request.StatisticNames);
        return new GetPlayerStatisticsResult
        {
            Statistics = rows.Select(r => new StatisticValue { StatisticName = r.StatName, Value = (int)r.StatValue, Version = (uint)r.Version }).ToList(),
        };
    }

    public async ValueTask<GetLeaderboardResult> GetLeaderboard(CallContext call, GetLeaderboardRequest request)
    {
        var (name, max) = ListLimits(request.StatisticName, request.MaxResultsCount, request.StartPosition);
        // No board for this name and version is answered with an empty list, not an error. The
        // version echoes the requested one, or 0 when the caller asked for the current one.
        if (await index.FindCurrentAsync(name, request.Version, call.Http.RequestAborted) is not var (version, board))
            return new GetLeaderboardResult { Version = request.Version ?? 0, Leaderboard = [] };
        var entries = new List<PlayerLeaderboardEntry>(max);
        board.Page(request.StartPosition, max, entries);
        // Runs after paging, so only the entries being returned are looked at.
        await verified.MarkReplaysAsync(name, version, entries);
        return new GetLeaderboardResult { Version = version, Leaderboard = entries };
    }

    public async ValueTask<GetLeaderboardResult> GetLeaderboardAroundPlayer(CallContext call, GetLeaderboardAroundPlayerRequest request)
    {
        var (name, max) = ListLimits(request.StatisticName, request.MaxResultsCount);
        // The caller is known from the session, and a player on the board by the board; the store is
        // asked only for a player who has no value to show.
        var own = string.IsNullOrEmpty(request.PlayerId) || request.PlayerId == call.PlayerId;
        var found = await index.FindCurrentAsync(name, request.Version, call.Http.RequestAborted);
        var version = found?.Version ?? request.Version ?? 0;
        var board = found?.Board;
        // Tried in order: the session's own number, the board, then the store. The account error
        // is thrown only when another player's id is unknown to both.
        var playerSeq = own ? call.PlayerSeq
            : board?.SeqOf(request.PlayerId!) ?? await store.FindPlayerSeqAsync(request.PlayerId!) ?? throw Errors.AccountNotFound();
        var entries = new List<PlayerLeaderboardEntry>(max);
        // Page answers false when the player is not on this board; a missing board takes the same
        // path.
        if (board is null || !board.Page(0, max, entries, around: playerSeq))
        {
            // A player without a value stands after everyone else, with 0.
            var count = board?.Count ?? 0;
            // One place is kept for the player added below. With 50 on the board and max 10,
            // paging starts at 41 and takes 9 entries (41 to 49), and the player gets position 50.
            // With 3 on the board the start is held at 0. With max 1 only the player is listed.
            if (max > 1 && count > 0)
                board!.Page(Math.Max(0, count - (max - 1)), max - 1, entries);
            var player = await store.FindPlayerAsync(playerSeq) ?? throw Errors.AccountNotFound();
            // Positions start at 0, so the board's count is the first position after its last
            // entry.
            entries.Add(new PlayerLeaderboardEntry { PlayerId = player.PlayerId, DisplayName = player.DisplayName, StatValue = 0, Position = count });
        }
        await verified.MarkReplaysAsync(name, version, entries);
        return new GetLeaderboardResult { Version = version, Leaderboard = entries };
    }

    public async Task<GetLeaderboardResult> GetFriendLeaderboard(CallContext call, GetFriendLeaderboardRequest request)
    {
        var (name, max) = ListLimits(request.StatisticName, request.MaxResultsCount, request.StartPosition);
        // Without a requested version the current one comes from the store, as the rows do; this
        // method does not touch the index.
        var version = request.Version ?? await store.GetStatisticVersionAsync(name);
        // The caller is not among their own friends, so they are added to be ranked with them.
        var members = (await store.GetFriendsAsync(call.PlayerSeq)).Select(f => f.FriendSeq).Append(call.PlayerSeq).ToHashSet();
        var rows = await store.ReadBoardForPlayersAsync(name, version, members);
        // Numbering comes before Skip, so a position is the place among all the friends and not on
        // the page: with StartPosition 10 the first entry returned has Position 10. This relies on
        // the store returning the rows in rank order. Equal values still get different positions.
        var entries = rows.Select((r, i) => Entry(r, i)).Skip(request.StartPosition).Take(max).ToList();
        await verified.MarkReplaysAsync(name, version, entries);
        return new GetLeaderboardResult { Version = version, Leaderboard = entries };
    }

    // Every list takes the same name, size and start limits.
    private static (string name, int max) ListLimits(string? statisticName, int? maxResultsCount, int startPosition = 0)
    {
        // The around-player call passes no start position, so the default of 0 always passes the
        // check below. A missing result count falls back to DefaultResults.
        var name = Check.Required(statisticName, "StatisticName", MaxStatisticNameLength);
        var max = Check.Count(maxResultsCount, "MaxResultsCount", DefaultResults, ServiceLimits.MaxLeaderboardResults);
        if (startPosition < 0)
            throw Errors.InvalidParams("StartPosition", "StartPosition cannot be negative");
        return (name, max);
    }

    /// <summary>
    /// The row carries no rank, so the caller passes the position it had in the full list.
    /// </summary>
    private static PlayerLeaderboardEntry Entry(BoardRow row, int position) => new()
    {
        PlayerId = row.PlayerId,
        DisplayName = row.DisplayName,
        StatValue = (int)row.StatValue,
        Position = position,
    };
}
