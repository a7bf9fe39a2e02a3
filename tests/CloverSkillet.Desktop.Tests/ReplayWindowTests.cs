using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace CloverSkillet.Desktop.Tests;

/// <summary>
/// A round played by hand in the real window under Xvfb, with the arrow keys and mouse drags sent by
/// xdotool, continued once from its game-over card, then another played again from the card, at
/// several frame rates and with the process stopped now and then: the verifier plays each round's
/// kept replay to what the game showed.
/// </summary>
[Collection("Busy windows")]
public partial class ReplayWindowTests(ITestOutputHelper output)
{
    private const int SigStop = 19;
    private const int SigCont = 18;
    private const int SigTerm = 15;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    // Inputs at most before a round must have ended: a player who keeps guessing is soon wrong.
    private const int MaxInputs = 400;

    [GeneratedRegex(@"Round replay kept: (\S+) \((score=\d+ hits=\d+ bursts=\d+ gold=\d+)\)")]
    private static partial Regex KeptLine();

    [GeneratedRegex(@"Game over: (\d+) points, gold \+(\d+) ")]
    private static partial Regex OverLine();

    [SkippableTheory]
    [InlineData(30, false)]
    [InlineData(60, false)]
    [InlineData(144, false)]
    [InlineData(144, true)]
    // As fast as the window can draw.
    [InlineData(0, false)]
    public void A_round_played_with_keys_and_mouse_and_continued_replays_to_exactly_what_the_game_showed(int fps, bool stalls)
    {
        using var display = WindowTest.StartDisplay();
        var xdotool = XDoTool.Required();
        using var temp = new TempFolder("replay-window");
        var profile = Path.Combine(temp.Path, "profile");
        // A player past the first start and the lessons of serving and throwing away: the menu comes
        // up alone, and the window's round is a normal one.
        var first = GameProgram.Run(["--headless", "--autoplay", "--seed", "7", "--frames", "2500", "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = "" });
        Assert.True(first.ExitCode == 0, first.ToString());
        var replays = Path.Combine(profile, "replays");
        var before = Directory.GetFiles(replays);

        using var game = GameProgram.Start(["--seed", "7", "--fps", fps.ToString(System.Globalization.CultureInfo.InvariantCulture), "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        game.WaitForLog($"Window frame rate: {(fps == 0 ? "uncapped" : fps + " a second")}, the scene on a fixed step of 1/30 s", Patience);
        game.WaitForLog("Terminamos carga", Patience); // records loaded: the main menu is up
        var window = XDoTool.Run(xdotool, display, "search", "--sync", "--name", "Clover Skillet Diner").Split('\n')[0];

        void Key(string key)
        {
            // Held a moment, as a finger does: a press and release in one poll would cancel out.
            XDoTool.Run(xdotool, display, "keydown", "--window", window, key);
            Thread.Sleep(120);
            XDoTool.Run(xdotool, display, "keyup", "--window", window, key);
        }
        void Drag(int x0, int y0, int x1, int y1)
        {
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, x0.ToString(), y0.ToString());
            XDoTool.Run(xdotool, display, "mousedown", "1");
            Thread.Sleep(40);
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, ((x0 + x1) / 2).ToString(), ((y0 + y1) / 2).ToString());
            Thread.Sleep(40);
            XDoTool.Run(xdotool, display, "mousemove", "--window", window, x1.ToString(), y1.ToString());
            Thread.Sleep(40);
            XDoTool.Run(xdotool, display, "mouseup", "1");
        }
        void Click(int x, int y) => Drag(x, y, x, y);
        // Clicks the button until what it does shows in the log (the card eases in first).
        void ClickUntil(int x, int y, string logged, int times)
        {
            var until = DateTime.UtcNow + Patience;
            while (game.CountLog(logged) < times)
            {
                Assert.True(DateTime.UtcNow < until, $"clicking ({x}, {y}) never led to \"{logged}\"");
                Click(x, y);
                try { game.WaitForLog(logged, times, TimeSpan.FromSeconds(2)); }
                catch (TimeoutException) { }
            }
        }
        // A player guessing: serves and throws away with the keys and with drags, below the card's buttons.
        var inputs = 0;
        void PlayUntilOver(int overs)
        {
            var moves = new Action[]
            {
                () => Key("Right"),
                () => Drag(270, 860, 450, 850),
                () => Key("Up"),
                () => Drag(270, 860, 90, 870),
                () => Key("Left"),
                () => Drag(260, 880, 270, 700),
                () => Key("Down"),
            };
            for (var n = 0; game.CountLog("Game over: ") < overs; n++)
            {
                Assert.True(n < MaxInputs, $"no end of the round after {MaxInputs} inputs");
                moves[inputs++ % moves.Length]();
            }
        }

        // The process stopped for a while now and then, as a machine that stalls does.
        using var stopStalls = new CancellationTokenSource();
        var stalling = !stalls ? Task.CompletedTask : Task.Run(() =>
        {
            var random = new Random(fps);
            while (!stopStalls.IsCancellationRequested && !game.HasExited)
            {
                stopStalls.Token.WaitHandle.WaitOne(random.Next(300, 1200));
                if (stopStalls.IsCancellationRequested || game.HasExited) break;
                game.Signal(SigStop);
                Thread.Sleep(random.Next(80, 700));
                game.Signal(SigCont);
            }
        });
        try
        {
            // Play, from the menu with the mouse.
            ClickUntil(270, 520, "Round replay begins: ", 1);
            PlayUntilOver(1);
            game.WaitForLog("Round replay kept: ", 1, Patience);
            // "Keep playing" on the card, and on to the round's last end.
            ClickUntil(270, 613, "Round replay goes on: ", 1);
            PlayUntilOver(2);
            game.WaitForLog("Round replay kept: ", 2, Patience);
            // "Play again" on the card: a second round, restarted.
            ClickUntil(270, 717, "Round replay begins: ", 2);
            PlayUntilOver(3);
            game.WaitForLog("Round replay kept: ", 3, Patience);
        }
        finally
        {
            stopStalls.Cancel();
            stalling.Wait();
            if (!game.HasExited) game.Signal(SigCont);
        }
        output.WriteLine($"{inputs} inputs");

        // What the card showed (its score and gold) is what the round's replay says it came to, at each end.
        var kept = game.LogLines("Round replay kept: ").Select(l => KeptLine().Match(l)).ToArray();
        var overs = game.LogLines("Game over: ").Select(l => OverLine().Match(l)).ToArray();
        Assert.Equal(3, kept.Length);
        Assert.Equal(3, overs.Length);
        for (var i = 0; i < kept.Length; i++)
        {
            output.WriteLine($"{kept[i].Groups[2].Value}; {overs[i].Value}");
            Assert.Contains($"score={overs[i].Groups[1].Value} ", kept[i].Groups[2].Value);
            Assert.EndsWith($" gold={overs[i].Groups[2].Value}", kept[i].Groups[2].Value);
        }
        // One file a round: the continued round's first end is replaced by its last.
        var files = Directory.GetFiles(replays).Except(before).ToArray();
        Assert.Equal(2, files.Length);
        Assert.Equal(kept[0].Groups[1].Value, kept[1].Groups[1].Value);

        foreach (var (line, continues, start) in new[] { (kept[1], 1, RoundReplay.StartKind.Start), (kept[2], 0, RoundReplay.StartKind.Restart) })
        {
            var file = Path.Combine(profile, "replays", line.Groups[1].Value);
            var shown = line.Groups[2].Value;
            var replay = RoundReplay.Read(File.ReadAllBytes(file));
            output.WriteLine($"{replay.start}: {replay.swipes.Count} swipes, continued on [{string.Join(", ", replay.continues)}], ended on step {replay.endStep}");
            Assert.Equal(continues, replay.continues.Count);
            Assert.Equal(start, replay.start);
            Assert.Equal(shown, replay.result.ToString());
            var (code, verified, error) = ReplayFolderTests.Verify(file);
            Assert.True(code == 0, $"exit {code}: {error}");
            Assert.Equal(shown, verified);
        }

        game.Signal(SigTerm);
        var result = game.Finish(TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, result.ToString());
    }
}
