using System.Text.Json;
using System.Text.RegularExpressions;

namespace CloverSkillet.Desktop.Tests;

/// <summary>The real program ended (killed or told to quit) while the game-over card shows: the round's gold is kept.</summary>
public class GameOverCardTests
{
    private const int SigHup = 1, SigInt = 2, SigKill = 9, SigTerm = 15;

    [SkippableTheory]
    [InlineData(SigKill, false)]
    [InlineData(SigInt, false)]
    [InlineData(SigTerm, false)]
    [InlineData(SigHup, false)]
    [InlineData(SigTerm, true)]
    public void The_rounds_gold_is_kept_when_the_game_ends_on_the_card(int signal, bool window)
    {
        Skip.If(signal == SigInt && QuitSignal.SignalIgnoredHere(SigInt), "SIGINT is ignored in this test process, so the program inherits that.");
        using var display = window ? WindowTest.StartDisplay() : null;
        using var temp = new TempFolder("card-" + signal);
        var folder = temp.Path;
        var path = Path.Combine(folder, "preferences.json");
        File.WriteAllText(path, """{"int":{"AYQMCBQAP283":1},"float":{},"string":{}}""");
        // A window plays in real time: seed 9 ends a round with gold within about half a minute.
        var arguments = new List<string> { "--offline", "--autoplay", "--autoplay-stay-on-card", "--seed", window ? "9" : "3", "--profile", folder };
        if (!window) arguments.Add("--headless");
        var game = GameProgram.Start(arguments, new Dictionary<string, string> { ["DISPLAY"] = display?.Display ?? "" });
        game.WaitForLog("Autoplay stops on the game-over card", TimeSpan.FromSeconds(90));
        // The card it stays on is the last one shown.
        var over = game.LastLogLine("Game over: ");
        var match = Regex.Match(over, @"gold \+(\d+) on top of (\d+)");
        Assert.True(match.Success, over);
        var earned = int.Parse(match.Groups[1].Value);
        var wallet = int.Parse(match.Groups[2].Value) + earned;
        Assert.True(earned > 0, over);

        if (signal == SigKill)
        {
            // Nothing quits: the save made when the round ended is what a kill finds.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (StoredGold(path) != wallet && DateTime.UtcNow < until) Thread.Sleep(20);
        }
        game.Signal(signal);
        var result = game.Finish(TimeSpan.FromSeconds(30));

        Assert.Equal(signal == SigKill ? 128 + SigKill : 0, result.ExitCode);
        Assert.True(StoredGold(path) == wallet, $"stored {StoredGold(path)}, the card's wallet {wallet} ({over})\n{result}");
    }

    private static int? StoredGold(string path)
    {
        try
        {
            using var preferences = JsonDocument.Parse(File.ReadAllText(path));
            if (!preferences.RootElement.GetProperty("string").TryGetProperty("GoldManager+UserData", out var text)) return null;
            using var record = JsonDocument.Parse(text.GetString()!);
            return record.RootElement.GetProperty("goldAmount").GetInt32();
        }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }
}
