/*
 * Makes replays with a headless run, then opens the game's window on the same profile and drives
 * it with xdotool. Progress is followed through the game's log: each step waits for its line
 * before the next input is sent. What the log does not tell, a card's ribbon or a button's place,
 * is read from the pixels of screenshots the game takes on F12. One test watches a replay file
 * given on the command line, whole or damaged; the other starts from the ranking. Both end the
 * game with a signal and require a clean exit.
 */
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
    /// <summary>
    /// The ribbon's colour, looked for inside CardRibbon to tell that a card is showing.
    /// </summary>
    private const string Tomato = "#E9573F";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(240);

    // The ribbon of a card in the middle of the 540×960 window.
    private static bool CardRibbon(int x, int y) => x is > 100 and < 440 && y is > 200 and < 420;

    /// <summary>
    /// Both cases share the headless run and the closing card; they differ in the file given to
    /// --watch and the log line awaited.
    /// </summary>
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
        // A zero score would prove little, as a replay that did nothing would match it too.
        Assert.True(kept.replay.result.score > 0, kept.replay.result.ToString());
        // The same round's own end, in its run's log.
        Assert.Contains($"Game over: {kept.replay.result.score} points", played.StandardOutput + played.StandardError);
        var file = kept.file;
        if (damaged)
        {
            var bytes = File.ReadAllBytes(file);
            // XOR with a nonzero value is sure to change the byte, here the fifth from the end.
            // The result goes to a new file, so the kept replay stays whole.
            bytes[bytes.Length - 5] ^= 0x41;
            file = Path.Combine(temp.Path, "damaged" + RoundRecorder.FileExtension);
            File.WriteAllBytes(file, bytes);
        }

        using var game = GameProgram.Start(["--watch", file, "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        // With --sync the search waits for the window to appear, within Run's time limit. It may
        // print several window ids, one per line; the first is used.
        var window = XDoTool.Run(xdotool, display, "search", "--sync", "--name", "Clover Skillet Diner").Split('\n')[0];
        // Down and up are separate runs with a pause between, so the key is held long enough for a
        // game that polls its input to see it.
        void Press(string key)
        {
            XDoTool.Run(xdotool, display, "keydown", "--window", window, key);
            Thread.Sleep(200);
            XDoTool.Run(xdotool, display, "keyup", "--window", window, key);
        }
        // Counts the earlier log lines before pressing F12, so the wait is for this shot and not
        // an old one: after two shots it waits for the third. Taking the last file relies on names
        // that sort by time.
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
            foreach (var key in new[] { "Left", "Right", "Down", "Tab", "space", "Return", "p" }) Press(key);
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, "270", "700");
            XDoTool.Run(xdotool, display, "mousedown", "1");
            Thread.Sleep(100);
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, "470", "700");
            Thread.Sleep(100);
            XDoTool.Run(xdotool, display, "mouseup", "1");
            game.WaitForLog("Replay watched: ", Patience);
            // If the line does not have the expected form, group 1 is empty and int.Parse throws,
            // which fails the test.
            var watched = int.Parse(Regex.Match(game.LastLogLine("Replay watched: "), @"Replay watched: (\d+) points").Groups[1].Value);
            Assert.Equal(kept.replay.result.score, watched);
        }

        // The card (the end's or the refusal's) is on screen, until Escape leaves for the menu.
        var until = DateTime.UtcNow + Patience;
        PngPixels shot;
        double ribbon;
        // The card may come up after its log line, so shots repeat until the ribbon fills 5% of
        // the region or time runs out. At least one is taken, so ribbon is set for the assertion.
        do
        {
            shot = Shot();
            ribbon = shot.Share(Tomato, 24, CardRibbon);
        } while (ribbon < 0.05 && DateTime.UtcNow < until);
        output.WriteLine($"ribbon {ribbon:P1}");
        Assert.True(ribbon >= 0.05, $"no card's ribbon on screen ({ribbon:P1})");
        Press("Escape");
        game.WaitForLog("Left the replay for the menu", Patience);

        // Signal 15 is SIGTERM, which a program can handle; exit code 0 shows that the game shut
        // down in order.
        game.Signal(15);
        var result = game.Finish(TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("Unhandled exception", result.StandardError);
    }

    /// <summary>
    /// The Watch button's colour, by which the button is found on the ranking.
    /// </summary>
    private const string Mint = "#6CC5A1";

    [SkippableFact]
    public void Watch_on_the_players_own_row_of_the_ranking_plays_their_best_and_Escape_comes_back_to_the_ranking()
    {
        using var display = WindowTest.StartDisplay();
        var xdotool = XDoTool.Required();
        using var temp = new TempFolder("watch-ranking");
        var profile = Path.Combine(temp.Path, "profile");
        // Seed 11 makes its best in a round it recorded: the board's entry and the kept best replay agree.
        var played = GameProgram.Run(["--headless", "--autoplay", "--seed", "11", "--frames", "9000", "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = "" }, TimeSpan.FromSeconds(150));
        Assert.True(played.ExitCode == 0, played.ToString());
        var best = RoundReplay.Read(File.ReadAllBytes(Path.Combine(profile, "replays", LeaderboardManager.BestReplayFile)));
        // The run's closing line and the kept best replay must agree, since the replay's score is
        // what the watching is checked against below.
        Assert.Contains($"best={best.result.score} ", played.OutputLines.Last());

        using var game = GameProgram.Start(["--open-screen", "ranking", "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        game.WaitForLog("Opening the screen \"ranking\"", Patience);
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

        // The first mint Watch button of the list, once the rows are in.
        (int x, int y)? button = null;
        var until = DateTime.UtcNow + Patience;
        while (button is null && DateTime.UtcNow < until)
        {
            var shot = Shot();
            // Tests each pixel row from 150 to 749 by itself, between x 201 and 419; a row counts
            // when over a quarter of that stretch is mint, which leaves out small specks.
            var rows = Enumerable.Range(150, 600).Where(y => shot.Share(Mint, 20, (px, py) => py == y && px is > 200 and < 420) > 0.25).ToArray();
            // Too few rows for a button: the list is not in yet, so another shot is taken.
            if (rows.Length < 10) continue;
            // Keeps only the topmost button, allowing gaps of up to two pixels: rows 300, 301,
            // 303, 340 give 300 to 303, and y becomes 301.
            var top = rows.TakeWhile((y, i) => i == 0 || y - rows[i - 1] <= 2).ToArray();
            var y = (top.First() + top.Last()) / 2;
            // Looks along the middle row for the button's left and right edges. When none are
            // found, button stays null and the loop tries again.
            var columns = shot.Columns(Mint, 20, (_, py) => py == y);
            if (columns is { } c) button = ((c.left + c.right) / 2, y);
        }
        Assert.True(button is not null, "no Watch button on the ranking");
        // The screenshot's pixels serve directly as window coordinates, which holds only while
        // both have the same size.
        XDoTool.Run(xdotool, display, "mousemove", "--window", window, button!.Value.x.ToString(), button.Value.y.ToString());
        XDoTool.Run(xdotool, display, "mousedown", "1");
        Thread.Sleep(150);
        XDoTool.Run(xdotool, display, "mouseup", "1");

        // The score in the line ties the click to the player's best; a Watch button on another row
        // would fail here unless its score were equal.
        game.WaitForLog($"Watching a replay of {best.result.score} points", Patience);
        game.WaitForLog("Replay watched: ", Patience);
        Assert.Contains($"Replay watched: {best.result.score} points", game.LastLogLine("Replay watched: "));
        Press("Escape");
        // The line names the ranking, where the test above expects the menu: Escape goes back to
        // where the watching began.
        game.WaitForLog("Left the replay for the ranking", Patience);

        game.Signal(15);
        var result = game.Finish(TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, result.ToString());
    }
}
