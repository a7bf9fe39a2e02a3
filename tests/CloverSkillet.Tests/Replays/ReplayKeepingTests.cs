using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The replays folder: one file a round, the oldest going past the bound, and a folder that can't be written costing only the replay.</summary>
public sealed class ReplayKeepingTests : IDisposable
{
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static RoundReplay Round(int score) => new() { build = RoundReplay.CurrentBuild, endStep = 10, result = new RoundResult(score, 1, 0, 0) };

    [Fact]
    public void Each_round_gets_its_own_file_and_only_the_newest_are_kept()
    {
        var place = _folder.File("replays");
        var start = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < RoundRecorder.Kept + 3; i++) Assert.NotNull(RoundRecorder.Keep(place, Round(i), start.AddSeconds(i)));
        // Two rounds ending in the same millisecond both stay.
        var twin = RoundRecorder.Keep(place, Round(999), start.AddSeconds(RoundRecorder.Kept + 2));

        var kept = Directory.GetFiles(place).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(RoundRecorder.Kept, kept.Length);
        Assert.Contains(twin, kept);
        var scores = kept.Select(f => RoundReplay.Read(File.ReadAllBytes(f)).result.score).ToHashSet();
        Assert.DoesNotContain(0, scores);
        Assert.DoesNotContain(3, scores);
        Assert.Contains(4, scores);
        Assert.Contains(999, scores);
    }

    [Fact]
    public void A_replays_place_that_is_a_file_costs_the_replay_and_nothing_else()
    {
        var place = _folder.File("replays");
        File.WriteAllText(place, "not a folder");
        Assert.Null(RoundRecorder.Keep(place, Round(5)));
        Assert.Equal("not a folder", File.ReadAllText(place));
    }
}
