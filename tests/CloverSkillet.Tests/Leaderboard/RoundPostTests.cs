/*
 * Plays whole rounds in a ScreenWorld connected to the loopback service and then reads the
 * player's score back from it. The service keeps the last value posted, so a round below the best
 * is visible and not hidden by a maximum. The rounds build on each other: 30 sets the best, 10 is
 * posted without changing it, and a training round with 99 must leave both the service and the
 * best alone.
 */
using Quillmere.Engine;
using Quillmere.Server.Client;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>What the end of a round posts to the "Highest Score" statistic of the real service.</summary>
[Collection("Backend client")]
public sealed class RoundPostTests : IClassFixture<LeaderboardService>
{
    private readonly LeaderboardService _service;

    public RoundPostTests(LeaderboardService service) => _service = service;

    /// <summary>Reads the service until it shows <paramref name="expected"/> (posts are not waited on by the game).</summary>
    private static int? ScoreOnService(ScreenWorld world, int? expected)
    {
        // Returns the last value read even if the expected one never came, so the assertion
        // reports what the service really held. The limit is 50 reads with 20 ms between them, at
        // least a second in all.
        int? seen = null;
        for (var attempt = 0; attempt < 50; attempt++)
        {
            seen = Backend.OwnScore();
            if (seen == expected) break;
            world.host.Step();
            Thread.Sleep(20);
        }
        return seen;
    }

    [Fact]
    public void A_normal_round_posts_its_own_score_even_below_the_best_and_a_training_round_posts_nothing()
    {
        using var world = new ScreenWorld(_service.address);
        world.FinishStartUp();
        // Without a login nothing would be posted, and the later assertions would fail for a
        // reason hard to see.
        Assert.True(QuillmereServer.Login.isLogged);
        var board = LeaderboardManager.Instance!;

        world.StartRound();
        world.SkipTutorial();
        world.game.AddScore(30);
        world.EndRound();
        Assert.Equal(30, ScoreOnService(world, 30));
        Assert.Equal(30, world.game.maxScore);

        Assert.True(world.ui!.gameoverPanel!.activeInHierarchy);
        world.ui.RestartGame();
        world.SkipTutorial();
        world.game.AddScore(10);
        world.EndRound();
        Assert.Equal(30, world.game.maxScore);
        Assert.Equal(10, ScoreOnService(world, 10));

        // Taken before going home, so neither the way back to the menu nor the training round may
        // call the service.
        var postsBefore = board.serviceCalls;
        world.ui.GoHome();
        world.game.StartTraining();
        // The training round is not yet running when StartTraining returns, so the world is run
        // until it is.
        Assert.True(world.RunUntil(() => world.game.isRoundRunning));
        world.SkipTutorial();
        world.game.AddScore(99);
        world.EndRound();
        Assert.Equal(postsBefore, board.serviceCalls);
        // Asking for 99, which must not arrive, uses up every attempt and so gives a late post
        // time to show. The 10 of the previous round has to be still there.
        Assert.Equal(10, ScoreOnService(world, 99));
        Assert.Equal(30, world.game.maxScore);
    }
}
