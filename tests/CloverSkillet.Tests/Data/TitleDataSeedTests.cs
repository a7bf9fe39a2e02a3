using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmere.Engine;
using Quillmere.Server.Service;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>
/// The service seeds content/title-data.json; a round that starts before the backend answers runs on the
/// records' defaults. The two must be the same tuning, so the defaults stay its one home.
/// </summary>
public sealed class TitleDataSeedTests
{
    private static readonly Dictionary<string, string> Seed = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(SeedFile()))!;

    // Every nested TitleData of the game, so a new title record cannot be left out of the seed.
    private static readonly Type[] Records = typeof(GameManager).Assembly.GetTypes()
        .Where(t => t.Name == "TitleData" && t.DeclaringType is not null).ToArray();

    private static string SeedFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "title-data.json");
            if (File.Exists(candidate) && Directory.Exists(Path.Combine(dir.FullName, "src"))) return candidate;
        }
        throw new FileNotFoundException("content/title-data.json");
    }

    [Fact]
    public void The_seed_holds_exactly_the_games_title_records_and_the_statistic_it_posts()
    {
        Assert.Equal(4, Records.Length);
        Assert.Equal(Records.Select(RecordKey.Of).Order(), Seed.Keys.Where(k => k != StatisticDeclarations.Key).Order());
        // A service given this seed takes the game's scores, kept at their best.
        Assert.Contains((StatisticNames.HighestScore, StatAggregation.Max), StatisticDeclarations.Parse(Seed[StatisticDeclarations.Key]));
    }

    public static TheoryData<string> TitleKeys => new()
    {
        "GameManager+TitleData", "DailyRewardManager+TitleData", "LeaderboardManager+TitleData", "TestABManager+TitleData",
    };

    [Theory, MemberData(nameof(TitleKeys))]
    public void Each_seeded_record_equals_its_records_defaults_field_by_field(string key)
    {
        var type = Records.Single(t => RecordKey.Of(t) == key);
        var defaults = TitleShapesTests.Defaults(type);
        var seeded = JsonNode.Parse(Seed[key])!.AsObject();

        var fields = defaults.Select(p => p.Key).Union(seeded.Select(p => p.Key));
        var drifted = fields.Where(f => !TitleShapesTests.SameJson(defaults[f], seeded[f]))
            .Select(f => $"{key}.{f}: the game's default is {defaults[f]?.ToJsonString()}, the seed says {seeded[f]?.ToJsonString()}");
        Assert.Empty(drifted);
    }
}
