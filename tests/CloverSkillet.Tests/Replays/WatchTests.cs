/*
 * Plays rounds in a full game scene, with a leaderboard service behind it, and checks how a
 * recorded round is watched, refused and offered. The main test goes full circle: a scripted round
 * is recorded, the diner is changed, the recording is played back from its bytes, and leaving must
 * bring the changed diner back. The refusal test feeds unusable files through the same Play call
 * and expects a message card instead of a round. The ranking test starts no round and reads only
 * which rows show their Watch button. State advances only when the world is stepped or run, so
 * checks that depend on a change come after a Step or a RunUntil.
 */
using Quillmere.Engine;
using Quillmere.Server;
using CloverSkillet.Tests.GameScreen;
using CloverSkillet.Tests.Leaderboard;
using Xunit;

namespace CloverSkillet.Tests.Replays;

/// <summary>A replay watched in the game: the same round to the point, with its player's diner, and nothing of it the watcher's.</summary>
[Collection("Backend client")]
public sealed class WatchTests : IClassFixture<LeaderboardService>
{
    /// <summary>
    /// xUnit creates one fixture for the class and hands it to each test instance, so the tests
    /// share one service while building a world of their own.
    /// </summary>
    private readonly LeaderboardService _service;

    public WatchTests(LeaderboardService service) => _service = service;

    /// <summary>A genuine round: each item served where it is wanted a few frames after it lands, every ninth one thrown the wrong way.</summary>
    private static RoundReplay PlayGenuineRound(ScreenWorld world)
    {
        world.SkipTutorial();
        world.StartRound();
        // `seen` is the item already scheduled, compared by reference so that a second item of the
        // same kind still counts as new.
        FoodInfo? seen = null;
        var wait = 0;
        var items = 0;
        // The condition does the playing as well: each poll may schedule or serve an item before
        // it reports whether the round is over.
        Assert.True(world.RunUntil(() =>
        {
            var food = FoodManager.Instance?.currentFood;
            if (food is { going: false, currentPosition: Animal.Position.None } && !ReferenceEquals(food, seen))
            {
                seen = food;
                // The delay varies from 3 to 6 polls with the number of swipes so far: 0 swipes
                // gives 3, 5 swipes give 4.
                wait = 3 + items % 4;
            }
            else if (food is not null && ReferenceEquals(food, seen) && --wait == 0)
            {
                // Reached once per item: the countdown equals zero on a single poll and then runs
                // negative until a new item resets it.
                var right = RoundAutoplayStep.Choose(food);
                // The counter rises before the modulo is taken, so swipes 9, 18 and so on go down
                // and the others follow the autoplay choice.
                SwipeController.RaiseSwipe(++items % 9 == 0 ? SwipeController.DraggedDirection.Down : right);
            }
            return world.game.isRoundOver;
        }, 40_000), "the round did not end");
        var replay = world.game.GetComponent<RoundRecorder>()!.last!;
        // Guards the tests that build on this round: a recording with hardly any swipes or no
        // score would make a matching playback prove little.
        Assert.True(replay.swipes.Count > 5 && replay.result.score > 0, $"{replay.swipes.Count} swipes, {replay.result}");
        return replay;
    }

    private static ReplayWatch Watch(ScreenWorld world) => world.scene.FindObjectOfType<ReplayWatch>()!;

    private static ReplayWatchUI WatchUI(ScreenWorld world) => world.scene.FindObjectOfType<ReplayWatchUI>(true)!;

    [Fact]
    public void A_watched_replay_plays_to_its_recorded_score_in_its_players_diner_and_leaves_the_watcher_as_they_were()
    {
        using var world = new ScreenWorld(_service.address, seed: 11);
        world.FinishStartUp();
        var backgrounds = BackgroundsManager.Instance!;
        var animals = AnimalsManager.Instance!;
        var catalogue = ItemsManager.Instance!.items;
        // The player who made the round: the Halloween wall and a hat on every animal.
        backgrounds.SelectBackground(backgrounds.GetBackground(Background.BackgroundType.Halloween)!);
        // The index chosen here is the number the recording must carry as headId, which ties the
        // saved looks to positions in the catalogue.
        foreach (var animal in animals.animals) animal.headItem = catalogue[2];
        var original = PlayGenuineRound(world);
        Assert.Equal((int)Background.BackgroundType.Halloween, original.background);
        Assert.All(original.looks, l => Assert.Equal(2, l.headId));
        world.ui!.GoHome();
        // Waits for the finished flag to clear as well as for the panel to change, so the end of
        // this round can't be taken for the end of the watched one.
        Assert.True(world.RunUntil(() => ResourceManager.Instance!.GetCurrentPanel() != GameUI.PanelName && !world.game.isRoundOver));

        // The watcher's own diner differs; their gold, best and round count are noted.
        backgrounds.SelectBackground(backgrounds.GetBackground(Background.BackgroundType.Standard)!);
        foreach (var animal in animals.animals) animal.headItem = null;
        var (gold, best, deaths) = (GoldManager.Instance!.gold, world.game.maxScore, world.game.deaths);
        // Counted just before playback, so a service call made while watching would show up as a
        // difference afterwards.
        var posts = LeaderboardManager.Instance!.serviceCalls;
        using var log = Debug.Capture();

        var watch = Watch(world);
        // The replay passes through its byte form, so writing and reading it are covered too.
        // `toRanking` decides where Leave ends up: the ranking panel is open afterwards here, and
        // closed in the refusal test, which passes false.
        watch.Play(original.ToBytes(), "Rival", toRanking: true);
        Assert.True(world.RunUntil(() => world.game.isRoundRunning), "the watched round did not start");
        // The watcher's diner was set to Standard without hats just before, so the Halloween wall
        // and the hats seen now can only have come from the replay.
        Assert.Same(backgrounds.GetBackground(Background.BackgroundType.Halloween)!.image, backgrounds.backgroundSelected!.sprite);
        Assert.All(world.scene.FindObjectsOfType<AnimalController>(), a => Assert.Same(catalogue[2].icon, a.headSprite!.sprite));
        Assert.True(WatchUI(world).layer!.activeSelf);
        Assert.True(world.RunUntil(() => world.game.isRoundOver, 40_000), "the watched round did not end");
        world.host.Step();

        Assert.Equal(original.result.score, world.game.currentScore);
        Assert.Contains($"Replay watched: {original.result.score} points", log.Texts(LogLevel.Info));
        Assert.True(WatchUI(world).endCard!.activeSelf);
        Assert.False(world.ui!.gameoverPanel!.activeSelf);
        Assert.Equal(1f, WatchUI(world).progress!.fillAmount);
        // One tuple comparison covers all three values; the watched round scores points and ends,
        // yet gold, best score and round count must stay as noted.
        Assert.Equal((gold, best, deaths), (GoldManager.Instance!.gold, world.game.maxScore, world.game.deaths));
        Assert.Equal(posts, LeaderboardManager.Instance!.serviceCalls);
        // The recorder held the genuine round earlier, so null shows both that this one is gone
        // and that watching left no recording of its own.
        Assert.Null(world.game.GetComponent<RoundRecorder>()!.last);

        // Back to the ranking, in the watcher's own diner.
        watch.Leave();
        world.host.Step();
        Assert.False(world.game.watching);
        // The menu, under the day's reward if one waits.
        Assert.NotEqual(GameUI.PanelName, ResourceManager.Instance!.GetCurrentPanel());
        Assert.True(MainMenuUI.Instance!.gameObject.activeInHierarchy);
        Assert.True(MainMenuUI.Instance!.rankingPanel!.activeSelf);
        Assert.Same(backgrounds.GetBackground(Background.BackgroundType.Standard)!.image, backgrounds.backgroundSelected!.sprite);
        // The borrowed looks must be dropped, while the animals' own headItem must still be the
        // null set before watching.
        Assert.Null(animals.watchedLooks);
        Assert.All(animals.animals, a => Assert.Null(a.headItem));
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// The first value selects an arm of the switch in the test below. "other tuning" is served by
    /// the default arm, so a new or misspelt name would silently build that file too.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "not a replay", ScreenTexts.WatchDamaged },
        { "one byte changed", ScreenTexts.WatchDamaged },
        { "cut short", ScreenTexts.WatchDamaged },
        { "another build", ScreenTexts.WatchOtherBuild },
        { "other tuning", ScreenTexts.WatchOtherTuning },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_replay_that_cannot_play_here_says_why_and_starts_nothing(string change, string textId)
    {
        using var world = new ScreenWorld(_service.address, seed: 11);
        world.FinishStartUp();
        // Matches this build and this game's tuning, so each damaged file differs from an
        // acceptable one only by its damage.
        var good = new RoundReplay { build = RoundReplay.CurrentBuild, tuning = RoundReplay.TuningOf(world.game), seed = 5, endStep = 90 };
        // The build and tuning cases each keep the other field valid, so a refusal can be traced
        // to the one that differs.
        byte[] file = change switch
        {
            "not a replay" => "hello, this is a text file"u8.ToArray(),
            "one byte changed" => Flip(good.ToBytes()),
            "cut short" => good.ToBytes()[..^3],
            "another build" => new RoundReplay { build = Guid.NewGuid(), tuning = good.tuning }.ToBytes(),
            _ => new RoundReplay { build = good.build, tuning = new byte[32] }.ToBytes(),
        };
        using var log = Debug.Capture();

        var watch = Watch(world);
        watch.Play(file, "Rival", toRanking: false);
        world.host.Step();

        Assert.Equal(textId, watch.refusal);
        Assert.True(WatchUI(world).messageCard!.activeSelf);
        Assert.Equal(LanguageManager.Instance!.GetText(textId), WatchUI(world).message!.text);
        // Joined with "or" under one False: none of the three may be set, neither watching, nor a
        // running round, nor an opening one.
        Assert.False(world.game.watching || world.game.isRoundRunning || world.game.isOpening);
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith("The replay cannot be watched", StringComparison.Ordinal));

        watch.Leave();
        world.host.Step();
        Assert.NotEqual(GameUI.PanelName, ResourceManager.Instance!.GetCurrentPanel());
        Assert.True(MainMenuUI.Instance!.gameObject.activeInHierarchy);
        Assert.False(MainMenuUI.Instance!.rankingPanel!.activeSelf);

        static byte[] Flip(byte[] bytes)
        {
            // Toggles a single bit of the middle byte in place, for example 0x41 becomes 0x61; the
            // length stays the same, so only the content can give the damage away.
            bytes[bytes.Length / 2] ^= 0x20;
            return bytes;
        }
    }

    [Fact]
    public void The_ranking_offers_Watch_on_entries_with_a_replay_and_on_the_players_own_kept_best()
    {
        using var world = new ScreenWorld(_service.address, seed: 11);
        world.FinishStartUp();
        var board = LeaderboardManager.Instance!;
        var best = new RoundReplay { build = RoundReplay.CurrentBuild, seed = 3, result = new RoundResult(44, 1, 1, 1) }.ToBytes();
        // The kept score, 44, equals the value in the player's own rows below, which carry no
        // replay flag themselves.
        board.KeepBestReplay(44, best);
        var menu = MainMenuUI.Instance!;
        menu.CleanLeaderboard();
        LeaderboardManager.UserInfo Row(int position, int value, bool own, bool replay) =>
            new(position, value, "P" + position, own) { playerId = "id" + position, hasReplay = replay };
        var top = new[] { Row(0, 90, false, true), Row(1, 80, false, false), Row(2, 44, true, false) };
        // Rows 1 and 3 do have a replay here, which shows that the flag alone brings no button in
        // the list around the player.
        var around = new[] { Row(1, 80, false, true), Row(2, 44, true, false), Row(3, 10, false, true) };
        menu.FillLeaderboard(top, around);

        // Both lists are read from this one container, top rows first; children without a
        // RankItemUI are skipped, leaving six flags in display order.
        var offered = menu.rankHighestContainer!.children.Select(c => c.gameObject.GetComponent<RankItemUI>()).Where(r => r != null)
            .Select(r => r!.watchButton!.gameObject.activeSelf).ToArray();
        // Top: the one with a replay, and the player's own (kept here); around: the player's own only.
        Assert.Equal(new[] { true, false, true, false, true, false }, offered);
    }
}
