/*
 * Starts the service and then the game as separate processes, and checks what reached the board
 * through the service's HTTP API. The game's run leaves replay files, a log and a device id in a
 * temporary profile; the test takes the genuine best from the first two and logs in with the
 * third. As that player it then posts forged scores, reading the board before the first and after
 * each one. The order matters: the game must have finished before its files are read, and the
 * login must come before any board request.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace CloverSkillet.Desktop.Tests;

/// <summary>
/// From outside: the game program plays seeded rounds against the service as its own process, with the
/// board's rounds verified by the game's verifier; its genuine best is on the board, and what a player
/// could forge from that round's replay is refused.
/// </summary>
public partial class VerifiedBoardTests
{
    /// <summary>
    /// Group 1 is the score; each match in the log is one reported end, so a continued round can
    /// add more than one.
    /// </summary>
    [GeneratedRegex(@"Game over: (\d+) points")]
    private static partial Regex GameOverLine();

    [GeneratedRegex(@"The leaderboard refused the replay of the score (\d+)")]
    private static partial Regex RefusedLine();

    private const string Board = "Highest Score";

    // The wire's own names, as the client sends them.
    private static readonly JsonSerializerOptions Wire = new();

    /// <summary>
    /// Skippable, because Skip.If reports its skip by an exception that a plain Fact would count as
    /// a failure.
    /// </summary>
    [SkippableFact]
    public async Task A_seeded_run_has_its_genuine_best_on_a_verified_board_and_forged_posts_of_its_replay_are_refused()
    {
        using var temp = new TempFolder("verified-board");
        var verifier = Path.Combine(AppContext.BaseDirectory, "CloverSkillet.Verifier.dll");
        await using var service = await ServiceRun.StartAsync(temp.File("service.db"), new Dictionary<string, string>
        {
            ["Statistics:Aggregation:" + Board] = "max",
            ["Verification:Statistic"] = Board,
            ["Verification:Command"] = $"dotnet \"{verifier}\" --serve",
        });
        using var http = new HttpClient { BaseAddress = service.address, Timeout = TimeSpan.FromSeconds(60) };
        // Asks for a seed only to see whether the service knows the request. Both the 404 and the
        // error name are needed to skip, so a 404 for another reason does not hide a fault.
        var probe = await http.PostAsJsonAsync(Routes.Client(Routes.StartRound), new StartRoundRequest { StatisticName = Board }, Wire);
        Skip.If((int)probe.StatusCode == 404 && (await probe.Content.ReadAsStringAsync()).Contains(ErrorNames.UnknownRequest),
            "this service hands out no round seeds yet");

        var profile = temp.File("profile");
        var run = GameProgram.Run(["--headless", "--autoplay", "--seed", "7", "--frames", "9000", "--server", service.address.AbsoluteUri, "--profile", profile],
            new Dictionary<string, string> { ["DISPLAY"] = "" }, TimeSpan.FromSeconds(300));
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.StandardOutput + run.StandardError;

        // The rounds the service verified: each recorded one on an issued seed.
        var replays = Directory.GetFiles(Path.Combine(profile, "replays"), "round-*" + RoundRecorder.FileExtension)
            .Select(f => File.ReadAllBytes(f)).Select(b => (bytes: b, replay: RoundReplay.Read(b)))
            .Where(r => r.replay.seedFromService).ToArray();
        Assert.NotEmpty(replays);
        // Keeps the raw bytes beside the parsed replay: the forged posts below send these very
        // bytes.
        var (best, bestRound) = replays.MaxBy(r => r.replay.result.score);
        Assert.Contains($"Game over: {bestRound.result.score} points", log);
        // The board holds the best end the service took. Known gap: a continued round's final end is
        // refused (its first end's post took the round's seed), and the game logs that refusal.
        var ends = GameOverLine().Matches(log).Select(m => int.Parse(m.Groups[1].Value)).ToList();
        // Removes one end per refusal, not all of that score: ends 120, 340, 340 with 340 refused
        // once leave 120 and 340, so the best is still 340.
        foreach (Match refused in RefusedLine().Matches(log)) ends.Remove(int.Parse(refused.Groups[1].Value));
        var genuine = ends.Max();

        // As that replay's own player.
        var device = File.ReadAllText(Path.Combine(profile, "device-id")).Trim();
        // CreateAccount is false, so the login has to find the account the game's own run made; a
        // wrong device id cannot quietly give a new, empty player.
        var login = await http.PostAsJsonAsync(Routes.Client(Routes.LoginWithAndroidDeviceID),
            new LoginWithAndroidDeviceIDRequest { TitleId = "CloverSkillet", AndroidDeviceId = device, CreateAccount = false }, Wire);
        Assert.True(login.IsSuccessStatusCode, await login.Content.ReadAsStringAsync());
        var ticket = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("SessionTicket").GetString();
        // A default header, so the board reads and the forged posts below all carry the player's
        // ticket.
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
        // Reads the player's own value, or 0 when there is none. The status is asserted first, so
        // a failed request is not mistaken for an empty board.
        async Task<int> OnBoard()
        {
            var answer = await http.PostAsJsonAsync(Routes.Client(Routes.GetPlayerStatistics), new GetPlayerStatisticsRequest { StatisticNames = [Board] }, Wire);
            Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
            var list = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("Statistics");
            return list.EnumerateArray().Select(s => s.GetProperty("Value").GetInt32()).DefaultIfEmpty(0).Max();
        }
        Assert.Equal(genuine, await OnBoard());

        // Changed on a clone, since the first forged post needs the genuine bytes. The XOR flips
        // one bit, so the middle byte is sure to differ.
        var changed = (byte[])best.Clone();
        changed[changed.Length / 2] ^= 0x10;
        // Each forged value lies above the genuine one: the board aggregates by max, so a lower
        // value would leave it unchanged even if it were accepted.
        foreach (var (value, replay, what) in new[]
        {
            (genuine + 100, best, "the same replay with a higher score"),
            (genuine + 100, changed, "the replay with one byte changed"),
            (genuine + 100, (byte[]?)null, "a score without a replay"),
        })
        {
            var post = await http.PostAsJsonAsync(Routes.Client(Routes.UpdatePlayerStatistics), new UpdatePlayerStatisticsRequest
            {
                Statistics = [new StatisticUpdate { StatisticName = Board, Value = value, Replay = replay is null ? null : Convert.ToBase64String(replay) }],
            }, Wire);
            var body = await post.Content.ReadAsStringAsync();
            Assert.False(post.IsSuccessStatusCode, $"{what} was taken: {body}");
            // The error name must point at the replay, so a refusal for some other reason, such as
            // a bad ticket, does not pass.
            Assert.StartsWith("Replay", JsonDocument.Parse(body).RootElement.GetProperty("error").GetString());
            Assert.Equal(genuine, await OnBoard());
        }
    }
}
