using System.Text.Json.Nodes;

namespace CloverSkillet.Desktop.Tests;

/// <summary>Two seeded headless runs in one process, each on its own thread, play what each plays alone.</summary>
public class SideBySideRoundsTests
{
    private const int Frames = 6000;

    [Fact]
    public void Two_seeded_runs_on_two_threads_give_the_summary_lines_each_gives_alone()
    {
        using var temp = new TempFolder("side-by-side");
        int[] seeds = [7, 11];
        var alone = seeds.Select(seed => Play(temp, seed, "alone")).ToArray();
        Assert.All(alone, line => Assert.Matches(@"^summary frames=6000 rounds=[1-9]", line));
        Assert.NotEqual(alone[0], alone[1]);

        var together = new string?[seeds.Length];
        var errors = new Exception?[seeds.Length];
        // Both build their scenes, then play their frames at the same time.
        using var start = new Barrier(seeds.Length);
        var threads = seeds.Select((seed, i) => new Thread(() =>
        {
            try { together[i] = Play(temp, seed, "together", start); }
            catch (Exception e)
            {
                errors[i] = e;
                // A thread that failed before the start must not hold the other back.
                try { start.RemoveParticipant(); } catch (InvalidOperationException) { }
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.All(errors, Assert.Null);
        Assert.Equal(alone, together);
    }

    private static string Play(TempFolder temp, int seed, string name, Barrier? start = null)
    {
        var profile = temp.Folder($"{name}-{seed}");
        WriteReturningPlayer(profile);
        using var launcher = new GameLauncher(new GameOptions { profileDir = profile, offline = true, headless = true, autoplay = true, seed = seed });
        launcher.Start();
        start?.SignalAndWait();
        return launcher.RunHeadless(Frames, TextWriter.Null);
    }

    // A player who logged in once and accepted the policy, with the shipped title data cached, so
    // an offline run gets past the loading screen.
    private static void WriteReturningPlayer(string dir)
    {
        var titleData = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "title-data.json")))!.AsObject();
        var strings = new JsonObject();
        foreach (var (key, value) in titleData)
            if (key.EndsWith("+TitleData", StringComparison.Ordinal) && value is not null)
                strings[key] = value is JsonValue v && v.TryGetValue<string>(out var text) ? text : value.ToJsonString();
        var preferences = new JsonObject
        {
            ["int"] = new JsonObject { ["AYQMCBQAP283"] = 1, ["DA98U3289FJA0AEDF"] = 1 },
            ["float"] = new JsonObject(),
            ["string"] = strings,
        };
        File.WriteAllText(Path.Combine(dir, "preferences.json"), preferences.ToJsonString());
        File.WriteAllText(Path.Combine(dir, "device-id"), "side-by-side-device");
    }
}
