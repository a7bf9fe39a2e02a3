using System.Text.Json;
using Quillmere.Engine;

namespace CloverSkillet.Desktop.Tests;

/// <summary>Analytics events a killed game had queued are still there for the next run to send.</summary>
public class KilledAnalyticsTests
{
    private const int SigKill = 9;

    [Fact]
    public void Events_on_disk_when_the_game_is_killed_are_all_there_for_the_next_run()
    {
        using var temp = new TempFolder("killed-analytics");
        var folder = temp.Path;
        // A device that has logged in before starts offline: every event waits in the queue.
        File.WriteAllText(Path.Combine(folder, "preferences.json"), """{"int":{"AYQMCBQAP283":1},"float":{},"string":{}}""");
        var journal = Path.Combine(folder, AnalyticsQueue.FileName);
        using var game = GameProgram.Start(new[] { "--headless", "--offline", "--autoplay", "--seed", "3", "--profile", folder },
            new Dictionary<string, string> { ["DISPLAY"] = "" });
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        string[] before = [];
        while (DateTime.UtcNow < until && before.Count(IsRound) < 2)
        {
            Thread.Sleep(20);
            before = WholeLines(journal);
        }
        game.Signal(SigKill);
        var result = game.Finish(TimeSpan.FromSeconds(30));
        Assert.Equal(128 + SigKill, result.ExitCode);
        Assert.True(before.Count(IsRound) >= 2, "the game queued fewer than two rounds:\n" + result);

        var after = WholeLines(journal).Select(Id).ToHashSet();
        using var queue = new AnalyticsQueue(journal, transport: null);
        Assert.True(queue.WaitUntilIdle(TimeSpan.FromSeconds(20)));

        Assert.Superset(before.Select(Id).ToHashSet(), after);
        Assert.Equal(after.Count, queue.Count);
    }

    private static bool IsRound(string line) => line.Contains("\"name\":\"GamesPlayed\"", StringComparison.Ordinal);

    private static string Id(string line)
    {
        using var json = JsonDocument.Parse(line);
        return json.RootElement.GetProperty("id").GetString()!;
    }

    // Only lines already ended: the last one may be half written at the moment it is read.
    private static string[] WholeLines(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var text = new StreamReader(stream).ReadToEnd();
            var end = text.LastIndexOf('\n');
            return end < 0 ? [] : text[..end].Split('\n');
        }
        catch (FileNotFoundException) { return []; }
    }
}
