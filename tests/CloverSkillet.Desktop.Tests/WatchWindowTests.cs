using System.Text.RegularExpressions;
using CloverSkillet.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace CloverSkillet.Desktop.Tests;

/// <summary>
/// --watch FILE in the real window: a kept round plays to the score it made, whatever keys and swipes
/// the watcher tries, and ends on its card; a damaged file gets a card saying so. Escape leaves for the menu.
/// </summary>
[Collection("Busy windows")]
public class WatchWindowTests(ITestOutputHelper output)
{
    private const string Tomato = "#E9573F";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(240);

    // The ribbon of a card in the middle of the 540×960 window.
    private static bool CardRibbon(int x, int y) => x is > 100 and < 440 && y is > 200 and < 420;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_watched_replay_ends_on_the_score_its_round_made_and_a_damaged_one_says_so(bool damaged)
    {
        using var display = WindowTest.StartDisplay();
        var xdotool = XDoTool.Required();
        using var temp = new TempFolder("watch-window");
        var profile = Path.Combine(temp.Path, "profile");
        // The rounds to watch, played headless: every normal round is kept in replays/.
        var played = GameProgram.Run(["--headless", "--autoplay", "--seed", "7", "--frames", "6000", "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = "" }, TimeSpan.FromSeconds(150));
        Assert.True(played.ExitCode == 0, played.ToString());
        var kept = Directory.GetFiles(Path.Combine(profile, "replays"), "round-*" + RoundRecorder.FileExtension)
            .Select(f => (file: f, replay: RoundReplay.Read(File.ReadAllBytes(f))))
            .OrderByDescending(r => r.replay.result.score).First();
        Assert.True(kept.replay.result.score > 0, kept.replay.result.ToString());
        // The same round's own end, in its run's log.
        Assert.Contains($"Game over: {kept.replay.result.score} points", played.StandardOutput + played.StandardError);
        var file = kept.file;
        if (damaged)
        {
            var bytes = File.ReadAllBytes(file);
            bytes[bytes.Length - 5] ^= 0x41;
            file = Path.Combine(temp.Path, "damaged" + RoundRecorder.FileExtension);
            File.WriteAllBytes(file, bytes);
        }

        using var game = GameProgram.Start(["--watch", file, "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        var window = XDoTool.Run(xdotool, display, "search", "--sync", "--name", "Clover Skillet Diner").Split('\n')[0];
        void Press(string key)
        {
            XDoTool.Run(xdotool, display, "keydown", "--window", window, key);
            Thread.Sleep(200);
            XDoTool.Run(xdotool, display, "keyup", "--window", window, key);
        }
        PngPixels Shot()
        {
            var before = game.CountLog("Screenshot written to");
            Press("F12");
            game.WaitForLog("Screenshot written to", before + 1, Patience);
            return PngPixels.Load(Directory.GetFiles(Path.Combine(profile, "screenshots"), "*.png").Order(StringComparer.Ordinal).Last());
        }

        if (damaged)
        {
            game.WaitForLog("The replay cannot be watched", Patience);
        }
        else
        {
            game.WaitForLog("Watching a replay of", Patience);
            // The watcher tries to play along: arrows, pause, and a swipe over the counter.
            foreach (var key in new[] { "Left", "Right", "Down", "space", "p" }) Press(key);
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, "270", "700");
            XDoTool.Run(xdotool, display, "mousedown", "1");
            Thread.Sleep(100);
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, "470", "700");
            Thread.Sleep(100);
            XDoTool.Run(xdotool, display, "mouseup", "1");
            game.WaitForLog("Replay watched: ", Patience);
            var watched = int.Parse(Regex.Match(game.LastLogLine("Replay watched: "), @"Replay watched: (\d+) points").Groups[1].Value);
            Assert.Equal(kept.replay.result.score, watched);
        }

        // The card (the end's or the refusal's) is on screen, until Escape leaves for the menu.
        var until = DateTime.UtcNow + Patience;
        PngPixels shot;
        double ribbon;
        do
        {
            shot = Shot();
            ribbon = shot.Share(Tomato, 24, CardRibbon);
        } while (ribbon < 0.05 && DateTime.UtcNow < until);
        output.WriteLine($"ribbon {ribbon:P1}");
        Assert.True(ribbon >= 0.05, $"no card's ribbon on screen ({ribbon:P1})");
        Press("Escape");
        game.WaitForLog("Left the replay for the menu", Patience);

        game.Signal(15);
        var result = game.Finish(TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("Unhandled exception", result.StandardError);
    }
}
