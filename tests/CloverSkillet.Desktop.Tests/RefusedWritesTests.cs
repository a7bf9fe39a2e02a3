using System.Text.Json;
using System.Text.RegularExpressions;
using Quillmere.Server.Service;

namespace CloverSkillet.Desktop.Tests;

/// <summary>
/// The real program against a service that refuses its writes (the per-player rate limit) and is
/// then killed: the next start keeps what the killed run saved on the device, and sends it up,
/// although the service's clock runs an hour ahead of the device's.
/// </summary>
public class RefusedWritesTests
{
    private const int SigKill = 9;

    [Fact]
    public async Task Progress_the_service_never_took_wins_over_its_older_copy_after_a_kill()
    {
        using var temp = new TempFolder("refused-writes");
        var folder = temp.Path;
        var profile = Path.Combine(folder, "profile");
        var database = Path.Combine(folder, "service.db");
        // One round played and saved through an open service.
        await using (var open = await StartService(database, ratePerPlayer: null))
        {
            var first = GameProgram.Run(Arguments(open, profile, "--frames", "900"), NoDisplay);
            Assert.True(first.ExitCode == 0, first.ToString());
        }
        var synced = StoredGold(profile);
        Assert.NotNull(synced);

        // The service now takes one call an hour from this player: every save is refused.
        int? killedWith;
        await using (var limited = await StartService(database, ratePerPlayer: 1))
        {
            var game = GameProgram.Start(Arguments(limited, profile), NoDisplay);
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
            while (!(StoredGold(profile) > synced) && DateTime.UtcNow < until) Thread.Sleep(20);
            killedWith = StoredGold(profile);
            game.Signal(SigKill);
            var killed = game.Finish(TimeSpan.FromSeconds(30));
            Assert.True(killedWith > synced, $"no gold was earned while the service refused writes\n{killed}");
            Assert.Contains("Too many requests", killed.StandardError);
        }

        await using (var again = await StartService(database, ratePerPlayer: null))
        {
            var next = GameProgram.Run(Arguments(again, profile, "--frames", "300"), NoDisplay);
            Assert.True(next.ExitCode == 0, next.ToString());
            var gold = int.Parse(Regex.Match(next.OutputLines.Last(), @"gold=(\d+)").Groups[1].Value);
            Assert.True(gold >= killedWith, $"the next start came up with {gold} gold, the killed run had saved {killedWith}\n{next}");
            // The service has it now too.
            Assert.True(await BackendGold(again, profile) >= killedWith, next.ToString());
        }
    }

    private static readonly Dictionary<string, string> NoDisplay = new() { ["DISPLAY"] = "" };

    private static string[] Arguments(RunningService service, string profile, params string[] more) =>
        ["--server", service.BaseAddress.ToString(), "--headless", "--autoplay", "--seed", "3", "--profile", profile, .. more];

    private static Task<RunningService> StartService(string database, int? ratePerPlayer) => ServiceHost.StartAsync(new ServiceHostOptions
    {
        Provider = "sqlite",
        SqlitePath = database,
        QuietLogs = true,
        RatePerPlayer = ratePerPlayer,
        RateWindow = ratePerPlayer is null ? null : TimeSpan.FromHours(1),
        // The service's clock an hour ahead of the device's: stamps alone would let its copy win.
        Clock = new AheadClock(TimeSpan.FromHours(1)),
    });

    private sealed class AheadClock(TimeSpan ahead) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + ahead;
    }

    private static int? StoredGold(string profile)
    {
        try
        {
            using var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(profile, "preferences.json")));
            if (!preferences.RootElement.GetProperty("string").TryGetProperty("GoldManager+UserData", out var text)) return null;
            using var record = JsonDocument.Parse(text.GetString()!);
            return record.RootElement.GetProperty("goldAmount").GetInt32();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException) { return null; }
    }

    private static async Task<int> BackendGold(RunningService service, string profile)
    {
        var deviceId = File.ReadAllText(Path.Combine(profile, "device-id")).Trim();
        var account = await service.FindDeviceAccountAsync(deviceId);
        Assert.NotNull(account);
        var store = (IGameStore)service.Services.GetService(typeof(IGameStore))!;
        var seq = await store.FindPlayerSeqAsync(account!.PlayerId);
        var (rows, _) = await store.GetUserDataAsync(seq!.Value, Quillmere.Server.Service.DataOperations.UserScope, ["GoldManager+UserData"]);
        var row = Assert.Single(rows);
        using var record = JsonDocument.Parse(row.DataValue);
        return record.RootElement.GetProperty("goldAmount").GetInt32();
    }
}
