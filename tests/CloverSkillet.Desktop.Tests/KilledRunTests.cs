using System.Text.Json;

namespace CloverSkillet.Desktop.Tests;

/// <summary>A run killed outright (kill -9, a crash, power loss) keeps what was played up to the last second.</summary>
public class KilledRunTests
{
    private const int SigKill = 9;

    [Fact]
    public void Rounds_played_before_a_kill_are_kept_with_their_best_score_and_gold()
    {
        using var temp = new TempFolder("killed");
        var folder = temp.Path;
        // A device that has logged in before starts offline.
        File.WriteAllText(Path.Combine(folder, "preferences.json"), """{"int":{"AYQMCBQAP283":1},"float":{},"string":{}}""");
        using var game = GameProgram.Start(new[] { "--headless", "--offline", "--autoplay", "--seed", "3", "--profile", folder },
            new Dictionary<string, string> { ["DISPLAY"] = "" });
        game.WaitForLog("Terminamos carga", TimeSpan.FromSeconds(60));
        // Rounds end and their gold is paid while the game runs; nothing has quit yet.
        var path = Path.Combine(folder, "preferences.json");
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < until && !(Stored(path, "GameManager+UserData", "deaths") >= 2)) Thread.Sleep(20);
        game.Signal(SigKill);
        var result = game.Finish(TimeSpan.FromSeconds(30));
        Assert.Equal(128 + SigKill, result.ExitCode);

        // The file is whole after the kill and holds the rounds played.
        Assert.True(Stored(path, "GameManager+UserData", "bestScore") > 0, File.ReadAllText(path));
        Assert.True(Stored(path, "GameManager+UserData", "deaths") >= 2, File.ReadAllText(path));
        Assert.True(Stored(path, "GoldManager+UserData", "goldAmount") > 0, File.ReadAllText(path));
    }

    private static int? Stored(string path, string key, string field)
    {
        try
        {
            using var preferences = JsonDocument.Parse(File.ReadAllText(path));
            if (!preferences.RootElement.GetProperty("string").TryGetProperty(key, out var text)) return null;
            using var record = JsonDocument.Parse(text.GetString()!);
            return record.RootElement.GetProperty(field).GetInt32();
        }
        catch (FileNotFoundException) { return null; }
    }
}
