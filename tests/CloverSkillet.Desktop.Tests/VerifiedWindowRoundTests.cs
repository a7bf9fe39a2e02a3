using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;
using Xunit.Abstractions;

namespace CloverSkillet.Desktop.Tests;

/// <summary>
/// A round played by hand in the real window under Xvfb, against the service as its own process with
/// the board's rounds verified by the game's verifier: the score the card showed is the board's, with
/// its replay, and the kept replay is dealt from the service's seed and plays to that score.
/// </summary>
[Collection("Busy windows")]
public partial class VerifiedWindowRoundTests(ITestOutputHelper output)
{
    private const string Board = "Highest Score";
    private const int SigTerm = 15;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    // Inputs at most before a round must have ended: a player who keeps guessing is soon wrong.
    private const int MaxInputs = 400;
    // Rounds at most before one scores: a guessing player may score nothing now and then.
    private const int MaxRounds = 4;
    private static readonly JsonSerializerOptions Wire = new();

    [GeneratedRegex(@"Round replay kept: (\S+) \(score=(\d+) ")]
    private static partial Regex KeptLine();

    [GeneratedRegex(@"Game over: (\d+) points")]
    private static partial Regex OverLine();

    [SkippableFact]
    public async Task A_round_played_in_the_window_is_on_the_verified_board_with_the_score_the_card_showed()
    {
        using var display = WindowTest.StartDisplay();
        var xdotool = XDoTool.Required();
        using var temp = new TempFolder("verified-window");
        var verifier = Path.Combine(AppContext.BaseDirectory, "CloverSkillet.Verifier.dll");
        await using var service = await ServiceRun.StartAsync(temp.File("service.db"), new Dictionary<string, string>
        {
            ["Statistics:Aggregation:" + Board] = "max",
            ["Verification:Statistic"] = Board,
            ["Verification:Command"] = $"dotnet \"{verifier}\" --serve",
        });
        using var http = new HttpClient { BaseAddress = service.address, Timeout = TimeSpan.FromSeconds(60) };
        var probe = await http.PostAsJsonAsync(Routes.Client(Routes.StartRound), new StartRoundRequest { StatisticName = Board }, Wire);
        Skip.If((int)probe.StatusCode == 404 && (await probe.Content.ReadAsStringAsync()).Contains(ErrorNames.UnknownRequest),
            "this service hands out no round seeds yet");

        var profile = temp.File("profile");
        // A player past the first start (its consent and age asked) and into a round that it leaves
        // unfinished: the window's menu comes up alone, and nothing is on the board before the window's round.
        var first = GameProgram.Run(["--headless", "--autoplay", "--seed", "7", "--frames", "600", "--server", service.address.AbsoluteUri, "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = "" });
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.DoesNotContain("Game over: ", first.StandardOutput + first.StandardError);
        using var game = GameProgram.Start(["--server", service.address.AbsoluteUri, "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        game.WaitForLog("Terminamos carga", Patience); // records loaded: the main menu is up
        game.WaitForLog("Login: ", Patience);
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
        var inputs = 0;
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
        void PlayUntilOver(int overs)
        {
            for (var n = 0; game.CountLog("Game over: ") < overs; n++)
            {
                Assert.True(n < MaxInputs, $"no end of the round after {MaxInputs} inputs");
                moves[inputs++ % moves.Length]();
            }
        }

        // Play from the menu, and "Play again" on the card until a round scores.
        var score = 0;
        string? file = null;
        for (var round = 1; score == 0; round++)
        {
            Assert.True(round <= MaxRounds, $"no round scored in {MaxRounds}");
            // The round deals from the service's seed only if the game holds one when it begins.
            game.WaitForLog("Round seed ready", round, Patience);
            ClickUntil(270, round == 1 ? 520 : 717, "Round replay begins: ", round);
            PlayUntilOver(round);
            game.WaitForLog("Round replay kept: ", round, Patience);
            var over = OverLine().Match(game.LogLines("Game over: ")[round - 1]);
            var kept = KeptLine().Match(game.LogLines("Round replay kept: ")[round - 1]);
            Assert.True(over.Success && kept.Success, "the round's end was not logged as expected");
            score = int.Parse(over.Groups[1].Value);
            Assert.Equal(score, int.Parse(kept.Groups[2].Value));
            file = kept.Groups[1].Value;
        }
        output.WriteLine($"{inputs} inputs, {score} points");

        // The kept replay: dealt from the service's seed, and it plays to what the card showed.
        var replay = RoundReplay.Read(File.ReadAllBytes(Path.Combine(profile, "replays", file!)));
        Assert.True(replay.seedFromService, "the round did not deal from the service's seed");
        Assert.Equal(score, replay.result.score);
        var (code, verified, error) = ReplayFolderTests.Verify(Path.Combine(profile, "replays", file!));
        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.StartsWith($"score={score} ", verified);

        // The board, as that player: the score is there once the service has verified it.
        var device = File.ReadAllText(Path.Combine(profile, "device-id")).Trim();
        var login = await http.PostAsJsonAsync(Routes.Client(Routes.LoginWithAndroidDeviceID),
            new LoginWithAndroidDeviceIDRequest { TitleId = "CloverSkillet", AndroidDeviceId = device, CreateAccount = false }, Wire);
        Assert.True(login.IsSuccessStatusCode, await login.Content.ReadAsStringAsync());
        var data = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
        var player = data.GetProperty("PlayerId").GetString();
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", data.GetProperty("SessionTicket").GetString());
        async Task<PlayerLeaderboardEntry?> Mine()
        {
            var answer = await http.PostAsJsonAsync(Routes.Client(Routes.GetLeaderboardAroundPlayer),
                new GetLeaderboardAroundPlayerRequest { StatisticName = Board, MaxResultsCount = 1 }, Wire);
            var body = await answer.Content.ReadAsStringAsync();
            Assert.True(answer.IsSuccessStatusCode, body);
            var list = JsonDocument.Parse(body).RootElement.GetProperty("data").Deserialize<GetLeaderboardResult>(Wire)!.Leaderboard;
            return list.SingleOrDefault(e => e.PlayerId == player);
        }
        var until = DateTime.UtcNow + Patience;
        var entry = await Mine();
        while (entry?.StatValue != score)
        {
            Assert.True(DateTime.UtcNow < until, $"the board shows {entry?.StatValue.ToString() ?? "nothing"} for the player, not {score}\n{service.Lines}");
            service.WaitForLine(TimeSpan.FromMilliseconds(500));
            entry = await Mine();
        }
        Assert.True(entry.HasReplay, "the board keeps no replay of the score");

        game.Signal(SigTerm);
        var result = game.Finish(TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, result.ToString());
    }
}
