using System.Text.Json;
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests.Retention;

public sealed class RetentionContentTests
{
    private static string RepositoryFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine([dir.FullName, .. parts]);
            if (File.Exists(candidate) && Directory.Exists(Path.Combine(dir.FullName, "src"))) return candidate;
        }
        throw new FileNotFoundException(string.Join('/', parts));
    }

    [Fact]
    public void The_seeded_title_data_equals_the_built_in_records()
    {
        var seed = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(RepositoryFile("content", "title-data.json")))!;
        Assert.Equal(JsonRecords.ToJson(new DailyRewardManager.TitleData()), seed[RecordKey.Of<DailyRewardManager.TitleData>()]);
        Assert.Equal(JsonRecords.ToJson(new TestABManager.TitleData()), seed[RecordKey.Of<TestABManager.TitleData>()]);
    }
}
