/*
 * Lets the built-in player run the whole game for 15000 frames with the server address set to a
 * closed port, then checks that it got through the tutorial, finished several rounds and saw the
 * pace rise. The constructor prepares the static platform and server settings before building the
 * scene, and Dispose resets them once the host is gone. Scores and periods are gathered through
 * the game manager's events during the run.
 */
using System.Net;
using System.Net.Sockets;
using Quillmere.Engine;
using Quillmere.Server.Client;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The whole game on the headless host with the built-in player, offline on a device that has logged in before.</summary>
[Collection("Backend client")]
public sealed class AutoplayRoundTests : IDisposable
{
    private readonly HeadlessHost _host;

    public AutoplayRoundTests()
    {
        Platform.UseTestDoubles(5);
        Platform.Preferences.SetInt(ServerManager.PrivacyKey, 1);
        Platform.Preferences.SetInt(Manager.FirstLoginKey, 1);
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.ServiceAddress = ClosedPort();
        _host = new HeadlessHost(fixedStep: RoundWorld.Step);
        GameScene.Build(_host.scene, new GameOptions { headless = true, autoplay = true, seed = 5 });
    }

    public void Dispose()
    {
        _host.Dispose();
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.Reset();
        Platform.Reset();
    }

    private static Uri ClosedPort() => ReservedPort.Closed;

    [Fact]
    public void The_built_in_player_learns_the_tutorial_plays_rounds_to_their_end_and_plays_again()
    {
        var scores = new List<int>();
        var periods = new List<float>();
        var hooked = false;
        for (var frame = 0; frame < 15000; frame++)
        {
            _host.Step();
            var round = GameManager.Instance;
            // The manager may not exist in the first frames, so the listeners go on once it
            // appears. The flag stops them from being added again each frame, which would record
            // every score many times over.
            if (!hooked && round != null)
            {
                round.onGameOver.Add(() => scores.Add(round.currentScore));
                round.onFoodSpawned.Add(periods.Add);
                hooked = true;
            }
        }
        var driver = GameManager.Instance!;

        Assert.True(driver.deaths >= 3, $"only {driver.deaths} rounds ended");
        Assert.True(scores.Count(s => s > 20) >= 2, "rounds ended almost at once: " + string.Join(",", scores));
        Assert.Equal(scores.Max(), driver.maxScore);
        // Each spawn reports its period, so a minimum below the initial one shows that items came
        // faster.
        Assert.True(periods.Min() < driver.initialPeriod, "the period never shortened");
        var serve = driver.tutorialsInfo.First(t => t.tutoType == GameUI.TutorialStepInfo.TutorialType.Serve);
        var discard = driver.tutorialsInfo.First(t => t.tutoType == GameUI.TutorialStepInfo.TutorialType.Discard);
        Assert.True(serve.tutoCompleted && discard.tutoCompleted);

        var line = HeadlessSummary.Line(15000);
        Assert.Contains($"deaths={driver.deaths}", line);
        Assert.Contains($"best={driver.maxScore}", line);
        Assert.Matches(@"rounds=\d+ score=\d+ best=\d+ deaths=\d+ .*period=\d", line);
    }
}
