/*
 * Exercises player statistics and the leaderboards ranked from them through a running service's
 * routes, covering stored values, rank order, display names, versions and agreement between two
 * services on one database. Each test starts its own service, logs players in for tickets, writes
 * with Post and Rename, then reads back with Top, Around or a direct call and compares the answer
 * with values worked out in the test. Scores are awaited one by one where rank order is checked,
 * since ties go to whoever reached the value first. Theories receive the database provider as
 * data, while the facts take it from SharedProvider.
 */
using System.Net;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

public sealed class StatisticsTests
{
    /// <summary>
    /// No test configures an aggregation for this name, yet the highest value is expected to
    /// survive, so these tests depend on what the service does with a statistic that has no
    /// setting.
    /// </summary>
    private const string HighestScore = "Highest Score";

    /// <summary>
    /// The version defaults to 0, which the service accepts only until the statistic is reset:
    /// after one increment callers must pass 1, or the update is refused with a conflict. Passing
    /// null names no version at all.
    /// </summary>
    private static Task Post(TestService service, string ticket, int value, uint? version = 0, string statistic = HighestScore) =>
        service.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = statistic, Value = value, Version = version }],
        }, ticket);

    /// <summary>
    /// No version is sent, so the answer covers the statistic's current version. The start is
    /// zero-based: start 2 with count 3 returns positions 2, 3 and 4.
    /// </summary>
    private static Task<GetLeaderboardResult> Top(TestService service, string ticket, int start, int count) =>
        service.CallAsync<GetLeaderboardResult>(Routes.GetLeaderboard,
            new GetLeaderboardRequest { StatisticName = HighestScore, StartPosition = start, MaxResultsCount = count }, ticket);

    /// <summary>
    /// The page is centred on playerId, or on the ticket's own player when it is null. A count of 1
    /// therefore returns just that player's entry, which is how the tests read a single rank.
    /// </summary>
    private static Task<GetLeaderboardResult> Around(TestService service, string ticket, int count, string? playerId = null) =>
        service.CallAsync<GetLeaderboardResult>(Routes.GetLeaderboardAroundPlayer,
            new GetLeaderboardAroundPlayerRequest { StatisticName = HighestScore, MaxResultsCount = count, PlayerId = playerId }, ticket);

    [Theory, SqliteData, PostgresData]
    public async Task Highest_score_keeps_the_highest_value_posted_at_version_0(string provider)
    {
        await using var service = await TestService.StartAsync(provider, o =>
        {
            // Only these two names get a rule of their own. With sum, 5 and then 7 must give 12;
            // with last, 9 and then 4 must give 4, although 9 is higher.
            o.Settings["Statistics:Aggregation:Coins"] = "sum";
            o.Settings["Statistics:Aggregation:Last Round"] = "last";
        });
        var ticket = await service.NewPlayerAsync();

        // The best score sits in the middle, so keeping the first value (120) or the last one (80)
        // would both fail against the expected 300.
        foreach (var score in new[] { 120, 300, 80 })
            await Post(service, ticket, score);
        await Post(service, ticket, 5, statistic: "Coins");
        await Post(service, ticket, 7, statistic: "Coins");
        await Post(service, ticket, 9, version: null, statistic: "Last Round");
        await Post(service, ticket, 4, version: null, statistic: "Last Round");
        var stats = await service.CallAsync<GetPlayerStatisticsResult>(Routes.GetPlayerStatistics, new GetPlayerStatisticsRequest(), ticket);

        // The answer is sorted here before comparing, so the test does not depend on the order in
        // which the service lists statistics.
        Assert.Equal(
            [(HighestScore, 300, 0u), ("Coins", 12, 0u), ("Last Round", 4, 0u)],
            stats.Statistics.Select(s => (s.StatisticName, s.Value, s.Version)).OrderBy(s => s.StatisticName == HighestScore ? 0 : 1).ThenBy(s => s.StatisticName));
    }

    [Theory, SqliteData, PostgresData]
    public async Task Simultaneous_posts_of_one_player_keep_the_highest_and_rank_it(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var ticket = await service.NewPlayerAsync();
        // Spreads 64 distinct scores in mixed order. The largest comes from i = 27: 27 * 37 = 999,
        // plus 1 gives 1000. The smallest is 36, from i = 55.
        var scores = Enumerable.Range(1, 64).Select(i => i * 37 % 1000 + 1).ToArray();

        // Posts within a round overlap, but a round ends before the next begins. Adding 1000 per
        // round puts each later score above all earlier ones (round 0 ends at 1000, round 1 starts
        // at 1036), so the best has to move in every round and finishes at 3000.
        for (var round = 0; round < 3; round++)
            await Task.WhenAll(scores.Select(score => Post(service, ticket, score + round * 1000)));

        var stats = await service.CallAsync<GetPlayerStatisticsResult>(Routes.GetPlayerStatistics, new GetPlayerStatisticsRequest(), ticket);
        // Assert.Single also fails if the race left two entries for the same statistic, not just
        // if the value is wrong.
        Assert.Equal(scores.Max() + 2000, Assert.Single(stats.Statistics, s => s.StatisticName == HighestScore).Value);
        // The board is checked apart from the stored statistic, because a lost update could leave
        // one right and the other behind.
        var around = await Around(service, ticket, 1);
        Assert.Equal(scores.Max() + 2000, Assert.Single(around.Leaderboard).StatValue);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Simultaneous_first_posts_are_all_acknowledged_and_keep_the_right_values(string provider)
    {
        // Both statistics are new, so every post races to create them and its first value;
        // other players post at the same moment and share the change counter.
        await using var service = await TestService.StartAsync(provider, o => o.Settings["Statistics:Aggregation:Tips"] = "sum");
        var ticket = await service.NewPlayerAsync();
        var others = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => service.NewPlayerAsync()));
        const string best = HighestScore;
        // One request carries both statistics, so each post has to apply a maximum and a sum
        // together. The sum is the stricter check: a post applied twice or dropped shifts Tips
        // away from 64, while the maximum could hide it.
        UpdatePlayerStatisticsRequest Request(int value) => new()
        {
            Statistics = [new StatisticUpdate { StatisticName = best, Value = value }, new StatisticUpdate { StatisticName = "Tips", Value = 1 }],
        };

        // SendAsync returns the raw status and body, so a failed post can be reported with its
        // reason below. The sequence is lazy: nothing is sent until Task.WhenAll enumerates it,
        // which starts the posts of all nine players before any is awaited.
        var mine = Enumerable.Range(1, 64).Select(i => service.SendAsync(Routes.Client(Routes.UpdatePlayerStatistics), Request(i * 7 % 101), ticket));
        var theirs = others.Select((t, i) => service.SendAsync(Routes.Client(Routes.UpdatePlayerStatistics), Request(i), t));
        var answers = await Task.WhenAll(mine.Concat(theirs));

        Assert.All(answers, a => Assert.True(a.Status == HttpStatusCode.OK, $"{(int)a.Status}: {a.Body}"));
        var stats = await service.CallAsync<GetPlayerStatisticsResult>(Routes.GetPlayerStatistics, new GetPlayerStatisticsRequest(), ticket);
        // The highest of these is 99, from i = 43: 43 * 7 = 301, and 301 % 101 = 99. A remainder
        // of 100 would need i = 72, beyond the range.
        Assert.Equal(Enumerable.Range(1, 64).Max(i => i * 7 % 101), stats.Statistics.Single(s => s.StatisticName == best).Value);
        Assert.Equal(64, stats.Statistics.Single(s => s.StatisticName == "Tips").Value);
        var top = await service.CallAsync<GetLeaderboardResult>(Routes.GetLeaderboard,
            new GetLeaderboardRequest { StatisticName = best, MaxResultsCount = 20 }, ticket);
        // Nine entries are the caller and the eight others. The first of the others posted 0, so a
        // score of zero must still earn a place, and the positions must run from 0 to 8 without a
        // gap or repeat.
        Assert.Equal(9, top.Leaderboard.Count);
        Assert.Equal(Enumerable.Range(0, 9), top.Leaderboard.Select(e => e.Position));
    }

    [Theory, SqliteData, PostgresData]
    public async Task An_update_naming_another_version_is_refused_and_a_new_version_starts_empty(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var ticket = await service.NewPlayerAsync();
        await Post(service, ticket, 500);

        // Resets the statistic: the version goes from 0 to 1 and later posts must name the new
        // one.
        var next = await service.AdminAsync<IncrementStatisticVersionResult>(Routes.IncrementStatisticVersion,
            new IncrementStatisticVersionRequest { StatisticName = HighestScore });
        // 900 would beat the stored 500, so if this update slipped through despite the conflict,
        // the read of version 0 at the end would show it.
        var refused = await service.RefusedAsync(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = HighestScore, Value = 900, Version = 0 }],
        }, ticket, HttpStatusCode.Conflict);
        // Read before anything is posted to version 1, to show that the 500 from version 0 is not
        // carried over.
        var emptyTop = await Top(service, ticket, 0, 10);
        await Post(service, ticket, 40, version: 1);
        var current = await Top(service, ticket, 0, 10);
        // Naming version 0 reads the closed board, which stays available after the reset and still
        // holds 500.
        var old = await service.CallAsync<GetLeaderboardResult>(Routes.GetLeaderboard,
            new GetLeaderboardRequest { StatisticName = HighestScore, MaxResultsCount = 10, Version = 0 }, ticket);

        Assert.Equal(1u, next.Version);
        Assert.Equal(ErrorNames.StatisticVersionMismatch, refused.Error);
        Assert.Empty(emptyTop.Leaderboard);
        Assert.Equal((1u, 40), (current.Version, current.Leaderboard.Single().StatValue));
        Assert.Equal(500, old.Leaderboard.Single().StatValue);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Lists_rank_ties_by_who_reached_the_value_first_and_include_the_callers_entry(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var players = new List<(string Ticket, string Id)>();
        for (var i = 0; i < 6; i++)
        {
            var login = await service.LoginAsync($"tie-{i}");
            players.Add((login.SessionTicket, login.PlayerId));
            await service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName,
                new UpdateUserTitleDisplayNameRequest { DisplayName = $"Chef{i}" }, login.SessionTicket);
        }
        // Player 3 reaches 200 first, then 1, then 4; player 3 posting 200 again must not lose its place.
        await Post(service, players[0].Ticket, 100);
        await Post(service, players[3].Ticket, 200);
        await Post(service, players[1].Ticket, 150);
        await Post(service, players[1].Ticket, 200);
        await Post(service, players[4].Ticket, 200);
        await Post(service, players[3].Ticket, 200);
        await Post(service, players[2].Ticket, 50);
        await Post(service, players[5].Ticket, 300);

        var top = await Top(service, players[0].Ticket, 0, 3);
        var page = await Top(service, players[0].Ticket, 2, 3);
        // Player 1 stands at position 2, so a page of three covers one neighbour on each side:
        // positions 1 to 3.
        var around = await Around(service, players[1].Ticket, 3);
        var aroundOther = await Around(service, players[1].Ticket, 1, players[2].Id);
        // This player never posts. The service still places them after the six ranked players, at
        // position 6 with value 0, and since nobody follows, the page of three is filled from
        // above with positions 4 and 5.
        var none = await service.NewPlayerAsync();
        var aroundNone = await Around(service, none, 3);

        // Best first: 300 for player 5, then the three at 200 in the order they reached it (3, 1,
        // 4), then 100 and 50. The slices below are cut from this list by zero-based position.
        string[] order = [players[5].Id, players[3].Id, players[1].Id, players[4].Id, players[0].Id, players[2].Id];
        Assert.Equal(order[..3], top.Leaderboard.Select(e => e.PlayerId));
        Assert.Equal([0, 1, 2], top.Leaderboard.Select(e => e.Position));
        Assert.Equal([300, 200, 200], top.Leaderboard.Select(e => e.StatValue));
        Assert.Equal("Chef5", top.Leaderboard[0].DisplayName);
        Assert.Equal(order[2..5], page.Leaderboard.Select(e => e.PlayerId));
        Assert.Equal([2, 3, 4], page.Leaderboard.Select(e => e.Position));
        Assert.Equal(order[1..4], around.Leaderboard.Select(e => e.PlayerId));
        Assert.Equal(2, around.Leaderboard.Single(e => e.PlayerId == players[1].Id).Position);
        Assert.Equal((players[2].Id, 5, 50), (aroundOther.Leaderboard.Single().PlayerId, aroundOther.Leaderboard[0].Position, aroundOther.Leaderboard[0].StatValue));
        Assert.Equal(6, aroundNone.Leaderboard[^1].Position);
        Assert.Equal(0, aroundNone.Leaderboard[^1].StatValue);
        Assert.Equal(3, aroundNone.Leaderboard.Count);
    }

    [Theory, SqliteData, PostgresData]
    public async Task A_page_around_another_player_is_right_for_players_known_at_start_new_ones_and_ones_without_a_value(string provider)
    {
        await using var first = await TestService.StartAsync(provider);
        var known = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var login = await first.LoginAsync($"known-{i}");
            // Gives 100, 110, 120, 130 and 140, leaving room for the newcomer's 125 between known
            // 2 and known 3.
            await Post(first, login.SessionTicket, 100 + i * 10);
            known.Add(login.PlayerId);
        }
        // A second service builds its board at start and maps the ids beside it; a player joins at once.
        await using var service = await TestService.StartSharingAsync(first);
        // Logged in and scored after the second service started, so this player cannot come from
        // the board it built at start.
        var newcomer = await service.LoginAsync("newcomer");
        await Post(service, newcomer.SessionTicket, 125);
        var idle = await service.LoginAsync("idle");

        // Best first: known 4 and 3, the newcomer, known 2, 1 and 0; the idle player after all of them.
        (string Id, int Position, int Value)[] expected =
        [
            (known[4], 0, 140), (known[3], 1, 130), (newcomer.PlayerId, 2, 125), (known[2], 3, 120), (known[1], 4, 110), (known[0], 5, 100),
        ];
        foreach (var (id, position, value) in expected)
        {
            // The caller is always the idle player, so a correct answer can only come from the
            // requested id and not from the ticket.
            var entry = (await Around(service, idle.SessionTicket, 1, id)).Leaderboard.Single();
            Assert.Equal((id, position, value), (entry.PlayerId, entry.Position, entry.StatValue));
        }
        // The idle player is last, so the page extends upwards to positions 4 and 5 instead of
        // returning fewer than three entries.
        var last = (await Around(service, newcomer.SessionTicket, 3, idle.PlayerId)).Leaderboard;
        Assert.Equal([(known[1], 4), (known[0], 5), (idle.PlayerId, 6)], last.Select(e => (e.PlayerId, e.Position)));
        // An id with no account is refused, unlike the idle player, who has an account but no
        // value and still gets a place.
        foreach (var unknown in new[] { "0123456789ABCDEF", "not-a-player-id" })
        {
            var refused = await service.RefusedAsync(Routes.GetLeaderboardAroundPlayer,
                new GetLeaderboardAroundPlayerRequest { StatisticName = HighestScore, MaxResultsCount = 1, PlayerId = unknown },
                idle.SessionTicket, HttpStatusCode.NotFound);
            Assert.Equal(ErrorNames.AccountNotFound, refused.Error);
        }
    }

    [Theory, SqliteData, PostgresData]
    public async Task Every_rank_equals_the_full_ordering_of_a_few_hundred_random_players(string provider)
    {
        // Three hundred accounts from one address: more than a real address may open.
        await using var service = await TestService.StartAsync(provider, o => o.Settings["RateLimits:AccountsPerAddress"] = "0");
        // The fixed seed repeats the same posts on each run, so a failure can be reproduced.
        // Adding or moving a draw changes all later values.
        var random = new Random(1234);
        var players = new List<(string Ticket, string Id)>();
        var best = new Dictionary<string, (int Value, int ReachedAt)>();
        var step = 0;
        for (var i = 0; i < 300; i++)
        {
            var login = await service.LoginAsync($"random-{i}");
            players.Add((login.SessionTicket, login.PlayerId));
        }
        // Several posts per player over a narrow value range, so ties and overtakes are common.
        for (var round = 0; round < 3; round++)
        {
            // Shuffles the posting order anew each round. OrderBy reads all 300 keys before
            // yielding the first player, so those draws come before the round's score draws.
            foreach (var (ticket, id) in players.OrderBy(_ => random.Next()))
            {
                var value = random.Next(0, 40);
                await Post(service, ticket, value);
                step++;
                // Models the service's rule in the test. The comparison is strict, so repeating
                // one's own best does not renew ReachedAt: 30 at step 5 and again at step 320
                // stays at step 5. The first post is kept even when it is 0.
                if (!best.TryGetValue(id, out var current) || value > current.Value)
                    best[id] = (value, step);
            }
        }
        // Each post has its own step number, so ReachedAt settles every tie and only one ordering
        // is right.
        var expected = best.OrderByDescending(p => p.Value.Value).ThenBy(p => p.Value.ReachedAt).Select(p => p.Key).ToList();
        // Every tenth player takes a name after the index holds them, and a few take another one.
        var names = new Dictionary<string, string?>();
        var renames = 0;
        // Thirty players at indexes 0, 10 and so on to 290 take Cook0 to Cook29. Then player 0
        // changes to Cook30, while players 1 and 2 get their first names, Cook31 and Cook32. The
        // dictionary keeps the latest name, and the counter keeps names distinct, since a name
        // already held is refused.
        foreach (var (ticket, id) in players.Where((_, i) => i % 10 == 0).Concat(players.Take(3)))
            await Rename(service, ticket, names[id] = $"Cook{renames++}");

        // Asks for each player's own rank through the around route, all at once. Nothing is being
        // written now, so the answers must agree with each other and with the full list.
        var ranks = await Task.WhenAll(players.Select(async p => (p.Id, (await Around(service, p.Ticket, 1)).Leaderboard.Single())));
        var fullList = new List<PlayerLeaderboardEntry>();
        // Fetches the board in three pages starting at 0, 100 and 200. A player missed or repeated
        // at a page edge would show up in the comparison of the joined list.
        for (var start = 0; start < 300; start += 100)
            fullList.AddRange((await Top(service, players[0].Ticket, start, 100)).Leaderboard);

        foreach (var (id, entry) in ranks)
        {
            Assert.Equal(id, entry.PlayerId);
            Assert.Equal(expected.IndexOf(id), entry.Position);
            Assert.Equal(best[id].Value, entry.StatValue);
        }
        Assert.Equal(expected, fullList.Select(e => e.PlayerId));
        Assert.Equal(Enumerable.Range(0, 300), fullList.Select(e => e.Position));
        // Players without a name are missing from the dictionary, so null is expected for them.
        Assert.Equal(expected.Select(id => names.GetValueOrDefault(id)), fullList.Select(e => e.DisplayName));
    }

    /// <summary>
    /// A name must not be held by another player, or the service answers with a conflict, so
    /// callers pass a fresh one.
    /// </summary>
    private static Task Rename(TestService service, string ticket, string name) =>
        service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName,
            new UpdateUserTitleDisplayNameRequest { DisplayName = name }, ticket);

    [Theory, SqliteData, PostgresData]
    public async Task A_display_name_change_shows_on_the_next_answer_and_after_a_restart(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var a = await service.LoginAsync("name-a");
        var b = await service.LoginAsync("name-b");
        await Post(service, a.SessionTicket, 10);
        await Post(service, b.SessionTicket, 20);
        // Both players are on the board before either has a name, so the later names have to reach
        // entries that already exist.
        Assert.Equal([null, null], (await Top(service, a.SessionTicket, 0, 5)).Leaderboard.Select(e => e.DisplayName));

        await Rename(service, a.SessionTicket, "Pancake");
        Assert.Equal([null, "Pancake"], (await Top(service, b.SessionTicket, 0, 5)).Leaderboard.Select(e => e.DisplayName));
        await Rename(service, a.SessionTicket, "Waffle");
        // A name someone else holds is refused and changes nothing on the board.
        await service.RefusedAsync(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = "Waffle" },
            b.SessionTicket, HttpStatusCode.Conflict);
        // Both entries are checked: b must still have no name after the refusal, and a must keep
        // Waffle.
        Assert.Equal([null, "Waffle"], (await Around(service, a.SessionTicket, 2)).Leaderboard.Select(e => e.DisplayName));

        // A board built from the store at start holds the names too.
        await using var fresh = await TestService.StartSharingAsync(service);
        // The reader name-c has no score and so does not appear in the list. Reading through a
        // newly logged-in player also avoids using a ticket from the other service.
        Assert.Equal([(b.PlayerId, (string?)null, 20), (a.PlayerId, "Waffle", 10)],
            (await Top(fresh, (await fresh.LoginAsync("name-c")).SessionTicket, 0, 5)).Leaderboard.Select(e => (e.PlayerId, e.DisplayName, e.StatValue)));
    }

    [Theory, SqliteData, PostgresData]
    public async Task Friend_leaderboard_ranks_the_player_among_friends_only(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var me = await service.LoginAsync("me");
        var friend = await service.LoginAsync("friend");
        var stranger = await service.LoginAsync("stranger");
        await Post(service, me.SessionTicket, 10);
        await Post(service, friend.SessionTicket, 20);
        await Post(service, stranger.SessionTicket, 30);
        var added = await service.CallAsync<AddFriendResult>(Routes.AddFriend, new AddFriendRequest { FriendPlayerId = friend.PlayerId }, me.SessionTicket);
        // Adding the same friend twice succeeds, and only the Created flag tells the calls apart.
        var again = await service.CallAsync<AddFriendResult>(Routes.AddFriend, new AddFriendRequest { FriendPlayerId = friend.PlayerId }, me.SessionTicket);

        var board = await service.CallAsync<GetLeaderboardResult>(Routes.GetFriendLeaderboard,
            new GetFriendLeaderboardRequest { StatisticName = HighestScore, MaxResultsCount = 10 }, me.SessionTicket);

        Assert.True(added.Created);
        Assert.False(again.Created);
        // On the full board the friend would be at position 1 and the caller at 2, behind the
        // stranger's 30. Here positions are counted afresh among friends, starting at 0.
        Assert.Equal([(friend.PlayerId, 0, 20), (me.PlayerId, 1, 10)], board.Leaderboard.Select(e => (e.PlayerId, e.Position, e.StatValue)));
    }

    // Run on PostgreSQL when it is there (the shared deployment); SQLite files can be shared too.
    private static string SharedProvider => TestService.PostgresConnectionString is null ? TestService.Sqlite : TestService.Postgres;

    [Fact]
    public async Task Two_services_sharing_one_database_agree_on_ranks_at_every_answer_with_no_shared_window()
    {
        // With a window of 0, each answer must already include what the other service has written.
        await using var first = await TestService.StartAsync(SharedProvider, o => o.Settings["Leaderboards:SharedChangesMs"] = "0");
        // Both services are running before any player exists, so neither can know the scores below
        // from the board it built at start. Disposal runs in reverse order, closing this one
        // before the service whose database it shares.
        await using var second = await ServiceOnSameDatabaseAsync(first);
        var a = await first.LoginAsync("a");
        var b = await first.LoginAsync("b");
        // The same login name on the second service leads to the same account, so a score posted
        // with this ticket counts for b.PlayerId.
        var bOnSecond = await second.LoginAsync("b");
        await Post(first, a.SessionTicket, 10);
        // A score written through the first service after the second had started must be found by
        // the second.
        Assert.Equal(0, (await Around(second, bOnSecond.SessionTicket, 1, a.PlayerId)).Leaderboard.Single().Position);

        // Written through the second service, read through the first, whose index was built before.
        await Post(second, bOnSecond.SessionTicket, 50);
        var top = await Top(first, a.SessionTicket, 0, 5);

        Assert.Equal([b.PlayerId, a.PlayerId], top.Leaderboard.Select(e => e.PlayerId));
        // The first service must move a from 0 to 1 because of a score it did not handle itself.
        Assert.Equal(1, (await Around(first, a.SessionTicket, 1)).Leaderboard.Single().Position);

        // A name changed through one service shows on the other's next answer, whose board holds both players.
        await Rename(second, bOnSecond.SessionTicket, "Omelette");
        Assert.Equal(["Omelette", null], (await Top(first, a.SessionTicket, 0, 5)).Leaderboard.Select(e => e.DisplayName));
        // One name is changed through each service, so both boards have to combine their own
        // change with the other's.
        await Rename(first, a.SessionTicket, "Crepe");
        await Rename(second, bOnSecond.SessionTicket, "Frittata");
        Assert.Equal(["Frittata", "Crepe"], (await Around(first, a.SessionTicket, 2)).Leaderboard.Select(e => e.DisplayName));
        Assert.Equal(["Frittata", "Crepe"], (await Top(second, bOnSecond.SessionTicket, 0, 5)).Leaderboard.Select(e => e.DisplayName));
    }

    [Fact]
    public async Task Another_services_changes_show_after_the_shared_window_and_own_changes_at_once()
    {
        var start = new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
        var clock = new ManualClock(start);
        await using var first = await TestService.StartAsync(SharedProvider, o =>
        {
            o.Clock = clock;
            o.Settings["Leaderboards:SharedChangesMs"] = "1000";
        });
        // The second service gets a separate clock that is never advanced, so moving the first
        // clock affects only how the first service sees changes.
        await using var second = await TestService.StartSharingAsync(first, o => o.Clock = new ManualClock(start));
        var a = await first.LoginAsync("a");
        var bOnSecond = await second.LoginAsync("b");
        await Post(first, a.SessionTicket, 10);
        // This read matters for the next step: it lets the first service take in its board at the
        // current clock time, so the following changes fall inside the window.
        Assert.Equal([10], Values(await Top(first, a.SessionTicket, 0, 5)));

        // Another process's score, name and reset wait for the window to pass (this clock stands still).
        await Post(second, bOnSecond.SessionTicket, 50);
        await Rename(second, bOnSecond.SessionTicket, "Omelette");
        Assert.Equal([10], Values(await Top(first, a.SessionTicket, 0, 5)));
        // One second equals the 1000 ms window exactly, so changes have to appear once the full
        // window has passed, not only after it is exceeded.
        clock.Advance(TimeSpan.FromSeconds(1));
        var caughtUp = await Top(first, a.SessionTicket, 0, 5);
        Assert.Equal([("Omelette", 50), (null, 10)], caughtUp.Leaderboard.Select(e => (e.DisplayName, e.StatValue)));
        await second.AdminAsync<IncrementStatisticVersionResult>(Routes.IncrementStatisticVersion,
            new IncrementStatisticVersionRequest { StatisticName = HighestScore });
        // The reset made through the second service is still hidden, so the first keeps answering
        // with version 0.
        Assert.Equal(0u, (await Top(first, a.SessionTicket, 0, 5)).Version);
        clock.Advance(TimeSpan.FromSeconds(1));
        var reset = await Top(first, a.SessionTicket, 0, 5);
        Assert.Equal((1u, 0), (reset.Version, reset.Leaderboard.Count));

        // This process's own changes show on its next answer without waiting: a better score, a player
        // new to the board, a new name, a reset.
        await Post(first, a.SessionTicket, 5, version: 1);
        Assert.Equal([5], Values(await Top(first, a.SessionTicket, 0, 5)));
        await Post(first, a.SessionTicket, 30, version: 1);
        var c = await first.LoginAsync("c");
        await Post(first, c.SessionTicket, 20, version: 1);
        await Rename(first, c.SessionTicket, "Crepe");
        Assert.Equal([(null, 30), ("Crepe", 20)], (await Top(first, a.SessionTicket, 0, 5)).Leaderboard.Select(e => (e.DisplayName, e.StatValue)));
        Assert.Equal(["Crepe"], (await Around(first, c.SessionTicket, 1)).Leaderboard.Select(e => e.DisplayName));
        await first.AdminAsync<IncrementStatisticVersionResult>(Routes.IncrementStatisticVersion,
            new IncrementStatisticVersionRequest { StatisticName = HighestScore });
        // The first service's own reset must be visible at once as version 2 with no entries, in
        // contrast to the reset by the second service, which had to wait.
        var ownReset = await Top(first, a.SessionTicket, 0, 5);
        Assert.Equal((2u, 0), (ownReset.Version, ownReset.Leaderboard.Count));
    }

    private static IEnumerable<int> Values(GetLeaderboardResult result) => result.Leaderboard.Select(e => e.StatValue);

    private static async Task<TestService> ServiceOnSameDatabaseAsync(TestService first) =>
        await TestService.StartSharingAsync(first);
}
