using System.Text.Json;
using Quillmere.Engine.Desktop.Tests.Support;

namespace Quillmere.Engine.Desktop.Tests;

/// <summary>A run killed outright (kill -9, a crash, power loss) keeps what was played up to the last second.</summary>
public class KilledRunTests
{
    private const int SigKill = 9;

    [Fact]
    public void Rounds_played_before_a_kill_are_kept_with_their_best_score_and_gold()
    {
        var folder = WindowTest.TempFolder("killed");
        try
        {
            // A device that has logged in before starts offline.
            File.WriteAllText(Path.Combine(folder, "preferences.json"), """{"int":{"AYQMCBQAP283":1},"float":{},"string":{}}""");
            var game = GameProgram.Start(new[] { "--headless", "--offline", "--autoplay", "--seed", "3", "--profile", folder },
                new Dictionary<string, string> { ["DISPLAY"] = "" });
            game.WaitForLog("Terminamos carga", TimeSpan.FromSeconds(60));
            // A few rounds ended and their gold paid: each is followed by a save of the wallet.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (game.CountLog("Guardado GoldManager+UserData") < 4 && DateTime.UtcNow < until) Thread.Sleep(20);
            game.Signal(SigKill);
            var result = game.Finish(TimeSpan.FromSeconds(30));
            Assert.Equal(128 + SigKill, result.ExitCode);

            using var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "preferences.json")));
            var records = preferences.RootElement.GetProperty("string");
            using var played = JsonDocument.Parse(records.GetProperty("GameManager+UserData").GetString()!);
            using var gold = JsonDocument.Parse(records.GetProperty("GoldManager+UserData").GetString()!);
            Assert.True(played.RootElement.GetProperty("bestScore").GetInt32() > 0, records.ToString());
            Assert.True(gold.RootElement.GetProperty("goldAmount").GetInt32() > 0, records.ToString());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
