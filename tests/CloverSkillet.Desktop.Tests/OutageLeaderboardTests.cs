/*
 * Runs the real game process against a service hosted inside the test, then stops and restarts
 * that service while the game keeps playing. The first round puts the player on the board, a later
 * one beats that value during the outage, and the test polls the store until the missed score
 * arrives. The port and database file stay the same across the restart, so the game finds the same
 * address and the board keeps its rows.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Quillmere.Server.Service;

namespace CloverSkillet.Desktop.Tests;

/// <summary>The real program plays through an outage of its service: the best it reached meanwhile reaches the board once the service is back, in the same session.</summary>
public class OutageLeaderboardTests
{
    private static readonly Regex Score = new(@"Game over: (\d+) points");

    [Fact]
    public async Task A_best_reached_while_the_service_was_down_is_posted_once_it_is_back()
    {
        using var temp = new TempFolder("outage");
        var folder = temp.Path;
        var profile = Path.Combine(folder, "profile");
        var database = Path.Combine(folder, "service.db");
        var port = FreePort();
        RunningProgram? game = null;
        var service = await Start(database, port);
        try
        {
            game = GameProgram.Start(["--server", $"http://127.0.0.1:{port}/", "--headless", "--autoplay", "--seed", "3", "--profile", profile],
                new Dictionary<string, string> { ["DISPLAY"] = "" });
            // A first round with the service up: the new player has their name and their place on the board.
            game.WaitForLog("Game over: ", TimeSpan.FromSeconds(90));
            var deviceId = File.ReadAllText(Path.Combine(profile, "device-id")).Trim();
            var playerId = (await service.FindDeviceAccountAsync(deviceId))!.PlayerId;

            // The service goes away; the game plays on until a round beats everything the board holds.
            var before = game.LogLines("Game over: ").Length;
            // Read before the service is disposed, because the value comes from the service's own
            // store.
            var onBoard = await BoardValue(service, playerId);
            await service.DisposeAsync();
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
            int missed;
            while (true)
            {
                // Only rounds logged after the first count are compared, and DefaultIfEmpty gives
                // 0 while there are none. With 120 on the board, rounds of 80 and 150 make missed
                // 150, which ends the loop once a failed connection has been logged too.
                missed = game.LogLines("Game over: ").Skip(before).Select(l => int.Parse(Score.Match(l).Groups[1].Value)).DefaultIfEmpty(0).Max();
                if (missed > onBoard && game.CountLog("Could not reach the game service") > 0) break;
                Assert.True(DateTime.UtcNow < until, $"no round beat the board's {onBoard} during the outage");
                Thread.Sleep(20);
            }

            // Back on the same address and database, while the same session goes on.
            service = await Start(database, port);
            game.WaitForLog("the leaderboard missed", TimeSpan.FromSeconds(60));
            // The game plays on and may post a higher score than missed, so the board is checked
            // for at least that value, not for equality.
            until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (await BoardValue(service, playerId) < missed && DateTime.UtcNow < until) await Task.Delay(20);
            Assert.True(await BoardValue(service, playerId) >= missed, $"the board holds {await BoardValue(service, playerId)}, the outage's best was {missed}");

            game.Signal(15);
            var result = game.Finish(TimeSpan.FromSeconds(30));
            // Tells the finally block that the game has already ended; on a failure before this,
            // it is killed there.
            game = null;
            Assert.True(result.ExitCode == 0, result.ToString());
        }
        finally
        {
            if (game != null)
            {
                game.Signal(9);
                game.Finish(TimeSpan.FromSeconds(30));
            }
            await service.DisposeAsync();
            TempFolder.Remove(folder);
        }
    }

    private static Task<RunningService> Start(string database, int port) => ServiceHost.StartAsync(new ServiceHostOptions
    {
        Urls = $"http://127.0.0.1:{port}",
        Provider = "sqlite",
        SqlitePath = database,
        QuietLogs = true,
    });

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port, which is released again so the service can
        // bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static async Task<long> BoardValue(RunningService service, string playerId)
    {
        var store = (IGameStore)service.Services.GetService(typeof(IGameStore))!;
        // A player the store does not know counts as 0, as does one without a highest score row,
        // so callers can compare without a null check.
        if (await store.FindPlayerSeqAsync(playerId) is not long seq) return 0;
        var rows = await store.GetPlayerStatisticsAsync(seq, [StatisticNames.HighestScore]);
        return rows.Select(r => r.StatValue).DefaultIfEmpty(0).Max();
    }
}
