using Quillmere.Engine;
using Quillmere.Server;
using Quillmere.Server.Contracts;
using CloverSkillet.Tests.GameScreen;
using CloverSkillet.Tests.Leaderboard;
using Xunit;

namespace CloverSkillet.Tests.Replays;

/// <summary>
/// Online rounds deal from the seed the service handed out ahead of them, offline ones from a seed of
/// their own, and each score goes to the board with the replay of the round that made it.
/// </summary>
[Collection("Backend client")]
public sealed class OnlineRoundPostTests : IClassFixture<LeaderboardService>
{
    private readonly LeaderboardService _service;

    public OnlineRoundPostTests(LeaderboardService service) => _service = service;

    // The front stands for a shared service: the game asks it for seeds (it does not ask its own embedded one).
    private static ScreenWorld OnSharedService(RoundFront front)
    {
        var world = new ScreenWorld(front.address);
        LeaderboardManager.Instance!.roundSeeds = true;
        return world;
    }

    private static void Run(ScreenWorld world, Func<bool> done, string what) =>
        TestClient.Pump(done, what, () => world.host.Step());

    private static RoundReplay PlayRound(ScreenWorld world, int points, bool restart = false)
    {
        // Rounds that still teach are not recorded.
        world.SkipTutorial();
        if (restart) world.ui!.RestartGame(); else world.StartRound();
        world.game.AddScore(points);
        world.EndRound();
        var recorder = world.game.GetComponent<RoundRecorder>()!;
        return recorder.last ?? throw new InvalidOperationException("The round was not recorded.");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_round_online_deals_from_the_seed_handed_out_ahead_and_one_without_takes_its_own(bool handsOutSeeds)
    {
        using var front = new RoundFront(_service.address) { handsOutSeeds = handsOutSeeds };
        front.Issue(424242, 777);
        using var world = OnSharedService(front);
        world.FinishStartUp();
        var board = LeaderboardManager.Instance!;
        // On the menu, before any round: the first seed is asked for (once, when the service has none).
        Run(world, () => front.roundStarts >= 1 && board.seedRequests >= 1 && (board.issuedSeed != null || !handsOutSeeds), "the first seed");
        world.SkipTutorial();
        world.StartRound();
        Assert.Null(board.issuedSeed);
        world.game.AddScore(20);
        world.EndRound();
        var first = world.game.GetComponent<RoundRecorder>()!.last!;

        Assert.Equal(handsOutSeeds, first.seedFromService);
        if (handsOutSeeds) Assert.Equal(424242, first.seed);
        else Assert.NotEqual(424242, first.seed);
        Assert.Equal(first.seed, RoundDice.seed);

        // The game-over card shows: the next round's seed comes now, so the restart has it at hand.
        if (handsOutSeeds) Run(world, () => board.issuedSeed == 777, "the second seed");
        else for (var i = 0; i < 30; i++) world.host.Step();
        var second = PlayRound(world, 10, restart: true);
        Assert.Equal(handsOutSeeds, second.seedFromService);
        if (handsOutSeeds) Assert.Equal(777, second.seed);
        // A service without seeds is asked once a run.
        if (handsOutSeeds) Assert.True(front.roundStarts >= 2, $"{front.roundStarts} round starts");
        else Assert.Equal(1, front.roundStarts);

        // Each post carries its own round's replay.
        Run(world, () => front.posts.Length >= 2, "both posts");
        var posted = front.posts.Select(p => RoundReplay.Read(RoundFront.ReplayOf(p)!)).ToArray();
        Assert.Equal(new[] { (first.seed, 20), (second.seed, 10) }, posted.Select(r => (r.seed, r.result.score)));
    }

    [Fact]
    public void On_its_own_embedded_service_the_game_asks_for_no_seeds_and_deals_its_own()
    {
        using var front = new RoundFront(_service.address);
        // Built as a run on the embedded service is: no --server.
        using var world = new ScreenWorld(front.address);
        Assert.False(LeaderboardManager.Instance!.roundSeeds);
        world.FinishStartUp();
        var round = PlayRound(world, 12);
        Run(world, () => front.posts.Length >= 1, "the post");

        Assert.Equal(0, front.roundStarts);
        Assert.False(round.seedFromService);
    }

    [Fact]
    public void A_training_round_takes_no_issued_seed_and_is_not_recorded()
    {
        using var front = new RoundFront(_service.address);
        front.Issue(31337);
        using var world = OnSharedService(front);
        world.FinishStartUp();
        var board = LeaderboardManager.Instance!;
        Run(world, () => board.issuedSeed == 31337, "the seed");
        world.SkipTutorial();
        world.StartRound(training: true);
        world.EndRound();

        Assert.Equal(31337, board.issuedSeed);
        Assert.Null(world.game.GetComponent<RoundRecorder>()!.last);
    }

    [Fact]
    public void A_round_continued_after_its_first_end_posts_its_final_score_with_the_whole_rounds_replay()
    {
        using var front = new RoundFront(_service.address);
        using var world = OnSharedService(front);
        world.FinishStartUp();
        var first = PlayRound(world, 20);
        world.ui!.LifeUp();
        Assert.True(world.RunUntil(() => world.game.isRoundRunning));
        world.game.AddScore(15);
        world.EndRound();
        Run(world, () => front.posts.Length >= 2, "both posts");

        Assert.Equal(20, RoundFront.ValueOf(front.posts[0]));
        Assert.Equal(first.ToBytes(), RoundFront.ReplayOf(front.posts[0]));
        Assert.Equal(35, RoundFront.ValueOf(front.posts[1]));
        // The first end's replay goes on to the real end: the continue is in it, and its result is the final one.
        var whole = RoundReplay.Read(RoundFront.ReplayOf(front.posts[1]) ?? throw new InvalidOperationException("the final score went without a replay"));
        Assert.Equal(first.seed, whole.seed);
        Assert.Single(whole.continues);
        Assert.Equal(35, whole.result.score);
        Assert.Equal(RoundFront.ReplayOf(front.posts[1]), LeaderboardManager.Instance!.bestReplay);
    }

    [Theory]
    [InlineData(400, ErrorNames.ReplayDamaged, false)]
    [InlineData(400, ErrorNames.ReplaySeedNotIssued, false)]
    [InlineData(503, ErrorNames.VerifierBusy, true)]
    public void A_refused_replay_is_logged_and_dropped_and_a_busy_verifier_gets_the_same_replay_again(int status, string error, bool retried)
    {
        using var front = new RoundFront(_service.address);
        using var world = OnSharedService(front);
        world.FinishStartUp();
        var board = LeaderboardManager.Instance!;
        using var log = Debug.Capture();
        front.refusePosts = (status, error);
        var round = PlayRound(world, 35);
        Run(world, () => front.posts.Length >= 1 && (board.unpostedScore > 0 || board.refusedReplays > 0), "the refusal");

        Assert.Equal(retried ? 35 : 0, board.unpostedScore);
        Assert.Equal(retried ? 0 : 1, board.refusedReplays);
        Assert.Equal(retried, !log.Texts(LogLevel.Warning).Any(t => t.Contains(error, StringComparison.Ordinal)));

        // The verifier has room again: only the busy one's score goes out once more, with its replay.
        front.refusePosts = null;
        if (retried)
        {
            Run(world, () => Backend.OwnScore() == 35, "the second try");
            Assert.Equal(round.ToBytes(), RoundFront.ReplayOf(front.posts[^1]));
            Assert.Contains(log.Texts(LogLevel.Info), t => t == "Posting the score 35 the leaderboard missed");
        }
        else
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(1);
            while (DateTime.UtcNow < until) world.host.Step();
            Assert.Single(front.posts);
        }
    }

    [Fact]
    public void A_best_reached_while_the_service_was_down_goes_to_the_board_with_its_replay_once_it_answers()
    {
        using var temp = new TempFolder("best-replay");
        RoundRecorder.folder = temp.Path;
        try
        {
            using var front = new RoundFront(_service.address);
            using var world = new ScreenWorld(front.address);
            world.FinishStartUp();
            var board = LeaderboardManager.Instance!;
            PlayRound(world, 15);
            Run(world, () => Backend.OwnScore() == 15, "the first post");

            // The service goes away; this round is the new best.
            QuillmereServer.Settings.ServiceAddress = TestClient.ClosedPort();
            var best = PlayRound(world, 60, restart: true);
            Run(world, () => board.unpostedScore == 60, "the failed post");
            Assert.Equal(best.ToBytes(), File.ReadAllBytes(Path.Combine(temp.Path, LeaderboardManager.BestReplayFile)));

            // Back: the best goes with its replay.
            QuillmereServer.Settings.ServiceAddress = front.address;
            Run(world, () => Backend.OwnScore() == 60, "the missed best");
            Assert.Equal(best.ToBytes(), RoundFront.ReplayOf(front.posts[^1]));
        }
        finally
        {
            RoundRecorder.folder = null;
        }
    }

    [Theory]
    [InlineData(580, true)]   // the kept replay made the saved best
    [InlineData(300, false)]  // it is of another round (a best from another device): the best goes without
    public void After_a_restart_the_saved_best_goes_to_a_board_holding_less_with_the_replay_kept_for_it(int keptScore, bool withReplay)
    {
        using var temp = new TempFolder("best-restart");
        using var front = new RoundFront(_service.address);
        Platform.UseTestDoubles(3);
        using var host = new HeadlessHost();
        var kept = new RoundReplay { seed = 11, result = new RoundResult(keptScore, 3, 2, 1) }.ToBytes();
        File.WriteAllBytes(Path.Combine(temp.Path, LeaderboardManager.BestReplayFile), kept);
        RoundRecorder.folder = temp.Path;
        var board = ScriptableObject.CreateInstance<LeaderboardManager>();
        try
        {
            QuillmereServer.Settings.ServiceAddress = front.address;
            Backend.LogIn("best-restart-" + Guid.NewGuid().ToString("N"));
            board.Awake();
            board.Start();
            board.PostSavedBestIfBehind(580);
            TestClient.Pump(() => front.posts.Length == 1, "the post of the saved best");

            Assert.Equal(580, RoundFront.ValueOf(front.posts[0]));
            Assert.Equal(withReplay ? kept : null, RoundFront.ReplayOf(front.posts[0]));
        }
        finally
        {
            board.OnDisable();
            ScriptableObject.DestroyAsset(board);
            RoundRecorder.folder = null;
            TestClient.Reset();
            Platform.Reset();
        }
    }
}
