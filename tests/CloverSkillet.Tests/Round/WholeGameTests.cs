/*
 * Plays complete rounds in the fully built game against a running service and checks what gets
 * saved, posted and shown when they end. The constructor points the process-wide client at the
 * service, builds the scene and pumps frames until the player is logged in, so a test body starts
 * with a usable session. PlayRound takes one round from start to GameOver, and Pump then gives the
 * replies time to arrive. The service is shared by the tests of the class, while each test signs
 * in under a device id of its own.
 */
using Quillmere.Engine;
using Quillmere.Server.Client;
using Quillmere.Server.Contracts;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The round driver in the whole game, logged in to the real service on a loopback port.</summary>
[Collection("Backend client")]
public sealed class WholeGameTests : IClassFixture<LoopbackService>, IDisposable
{
    /// <summary>
    /// Compared with whole log entries to count posts, so it has to match the logged text exactly.
    /// </summary>
    private const string Posted = "Player statistic(Highest Score) updated";
    private readonly HeadlessHost _host;
    /// <summary>
    /// Field initializers run before the constructor body, so the capture also covers the log-in.
    /// </summary>
    private readonly LogCapture _log = Debug.Capture();

    public WholeGameTests(LoopbackService service)
    {
        RoundWorld.UseRepositoryArt();
        Platform.UseTestDoubles(3);
        Platform.Preferences.SetInt(ServerManager.PrivacyKey, 1);
        QuillmereServer.ResetSession();
        // Made once outside the lambda: each call for the device id has to give the same player.
        var device = "round-" + Guid.NewGuid().ToString("N");
        QuillmereServer.Settings.DeviceId = () => device;
        QuillmereServer.Settings.RequestTimeout = TimeSpan.FromSeconds(10);
        QuillmereServer.Settings.ServiceAddress = service.address;
        _host = new HeadlessHost(fixedStep: RoundWorld.Step);
        try
        {
            GameScene.Build(_host.scene, new GameOptions { headless = true });
            // Logged in with title and player data read; a new player's age gate may still be waiting, which the round does not need.
            if (!Pump(() => QuillmereServer.Login.isLogged && Manager.loadValue >= 0.8f)) throw new InvalidOperationException("The game did not log in.");
        }
        catch
        {
            // xUnit does not call Dispose on an instance whose constructor threw, so the
            // process-wide settings have to be put back here.
            Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.Reset();
        Platform.Reset();
    }

    private static GameManager Round => GameManager.Instance!;

    /// <summary>
    /// Steps frames until the condition holds and returns whether it did. Replies come in real
    /// time, so before a frame it sleeps up to 20 times for a millisecond while no main-thread work
    /// is pending. A condition that is never true simply runs maxFrames frames.
    /// </summary>
    private bool Pump(Func<bool> until, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            for (var w = 0; w < 20 && MainThread.Pending == 0; w++) Thread.Sleep(1);
            _host.Step();
        }
        return until();
    }

    private int Posts => _log.Entries.Count(e => e.Text == Posted);

    private void PlayRound(bool training, int score)
    {
        // An open tutorial step could hold the round up.
        foreach (var step in Round.tutorialsInfo) step.tutoCompleted = true;
        if (training) Round.StartTraining(); else Round.StartGame();
        Assert.True(Pump(() => Round.isRoundRunning));
        Round.dontSpawn = true;
        Round.AddScore(score);
        Round.GameOver();
    }

    /// <summary>
    /// The limit of 60 frames is the point: the save has to come from the end of the round or the
    /// gold change itself. With 3 gold before, the stored amount must be exactly 10.
    /// </summary>
    [Fact]
    public void The_end_of_a_round_and_its_gold_are_saved_at_once_without_waiting_for_quit()
    {
        // A new player's age gate may still be waiting; saving is on once it is answered.
        DataManager.Instance!.canSave = true;
        PlayRound(training: false, score: 40);
        Assert.True(Pump(() => Platform.Preferences.GetString("GameManager+UserData").Contains("\"bestScore\":40"), 60));

        var before = GoldManager.Instance!.gold;
        GoldManager.Instance.AddGold(7);
        Assert.True(Pump(() => Platform.Preferences.GetString("GoldManager+UserData") == $"{{\"goldAmount\":{before + 7}}}", 60));
    }

    /// <summary>
    /// The training round's 90 would beat the best score, so an unchanged 40 shows it is left out;
    /// it still counts as the third death.
    /// </summary>
    [Fact]
    public void Every_normal_round_posts_its_own_score_and_a_training_round_posts_nothing()
    {
        PlayRound(training: false, score: 40);
        Assert.True(Pump(() => Posts == 1));
        Assert.Equal(40, Round.maxScore);

        // Home from the game-over screen, then a weaker round: its score is posted too.
        Round.HideGame();
        PlayRound(training: false, score: 25);
        Assert.True(Pump(() => Posts == 2));
        Assert.Equal(40, Round.maxScore);

        Round.HideGame();
        PlayRound(training: true, score: 90);
        // Nothing to wait for, so 60 frames give an unwanted post the chance to appear.
        Pump(() => false, 60);
        Assert.Equal(2, Posts);
        Assert.Equal(40, Round.maxScore);
        Assert.Equal(3, Round.deaths);

        List<StatisticValue>? values = null;
        QuillmereServer.Statistics.Client.GetStatistics([StatisticNames.HighestScore], v => values = v);
        Assert.True(Pump(() => values != null));
        // The last post was 25, so 40 here means the service keeps the highest value and not the
        // latest.
        Assert.Equal(40, values!.Single(v => v.StatisticName == StatisticNames.HighestScore).Value);
    }

    /// <summary>
    /// No HideGame call follows the round: the panel, the flags, the time scale, the doors and the
    /// left animal's place must be back to rest by themselves.
    /// </summary>
    [Fact]
    public void A_training_round_goes_straight_back_to_the_menu_when_it_ends()
    {
        // Today's calendar day is already taken, so the menu is not covered by the calendar.
        DailyRewardManager.Instance!.lastTime = Platform.Clock.Now;
        PlayRound(training: true, score: 12);
        Pump(() => false, 60);

        Assert.Equal(SceneNames.MainMenuPanel, ResourceManager.Instance!.GetCurrentPanel());
        Assert.False(Round.isRoundOver);
        Assert.False(Round.isRoundRunning);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(SceneryAnimations.ClosedState, Round.scenarioAnim!.GetCurrentStateName());
        Assert.Empty(Round.animalLeftSpawnpoint!.children);
    }
}
