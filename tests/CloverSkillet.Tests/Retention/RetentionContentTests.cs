/*
 * Checks shipped content against the code that relies on it: the seeded title data, the language
 * tables and the countdown text. The content tests read real files, so they need the repository
 * around the test binaries.
 */
using System.Text.Json;
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class RetentionContentTests
{
    /// <summary>
    /// Climbs from the test binaries towards the root and accepts a folder only if it also holds
    /// "src", so a copy of the file in a build folder isn't picked up. Throws if no folder fits.
    /// </summary>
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
        // Compared as text, so the order of properties and the spacing in the seed must match the
        // serialiser's output too.
        Assert.Equal(JsonRecords.ToJson(new DailyRewardManager.TitleData()), seed[RecordKey.Of<DailyRewardManager.TitleData>()]);
        Assert.Equal(JsonRecords.ToJson(new TestABManager.TitleData()), seed[RecordKey.Of<TestABManager.TitleData>()]);
    }

    [Fact]
    public void Every_shipped_language_table_holds_the_calendar_and_timed_reward_texts()
    {
        var files = LanguageScenePart.ShippedFiles(LanguageScenePart.Folder());
        // Makes sure the loop below has the three known tables to check; further languages are
        // checked as well.
        Assert.Equal(3, files.Count(f => f.name is "English" or "Spanish" or "Russian"));
        foreach (var file in files)
        {
            var table = CloverSkillet.Language.Parse(file.text);
            var missing = RetentionTexts.ids.Where(id => !table.Contains(id)).ToList();
            Assert.True(missing.Count == 0, $"{file.name} lacks {string.Join(", ", missing)}");
        }
    }

    /// <summary>
    /// In the last row 26 hours, 1 minute and 1 second lose a full day and show as 02:01:01.
    /// </summary>
    [Theory]
    [InlineData(10799, "02:59:59")]
    [InlineData(5, "00:00:05")]
    [InlineData(26 * 3600 + 61, "02:01:01")] // whole days are not shown
    public void The_countdown_reads_hours_minutes_and_seconds_in_two_digits(int seconds, string shown) =>
        Assert.Equal("Next\n<size=70%>" + shown, VideoRewardUI.CountdownText("Next", TimeSpan.FromSeconds(seconds)));
}
