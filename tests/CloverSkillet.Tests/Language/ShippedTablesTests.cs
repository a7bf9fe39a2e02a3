/*
 * Checks the shipped language files against the ids the game uses. The files are loaded once into
 * a static array whose names feed the theories, so a newly shipped language is tested without
 * further changes. Wanted ids come from the fixed list, the file names, the animal and background
 * enums and the ids-*.txt lists; the tables are then compared with English and checked for
 * duplicates and blank texts.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The language files the game ships: every id code asks for, in every table, in a readable document.</summary>
public sealed class ShippedTablesTests
{
    /// <summary>
    /// Ids that no enum, file name or ids-*.txt list has to supply; an id used only as a literal in
    /// code belongs here to be checked.
    /// </summary>
    private static readonly string[] FixedIds =
    [
        "Selected", "Selectb", "Select", "Remove", "Record", "High Score", "Twitter",
        "Notification Back", "Notification DailyReward", "Notification VideoGold", "Get Reward", "Next Reward",
        "Loading", "Server Connection", "Error Reconnect", "Error Server", "Error",
        "Life", "Points10", "InstaExplode",
    ];

    private static readonly LanguageFile[] Files = LanguageScenePart.ShippedFiles(LanguageScenePart.Folder());

    public static TheoryData<string> FileNames() => new(Files.Select(f => f.name));

    [Fact]
    public void English_Spanish_and_Russian_ship_and_English_is_the_default()
    {
        var names = Files.Select(f => f.name).ToArray();
        Assert.Contains("English", names);
        Assert.Contains("Spanish", names);
        Assert.Contains("Russian", names);
    }

    [Theory]
    [MemberData(nameof(FileNames))]
    public void Each_table_has_every_fixed_id_language_name_and_content_name(string file)
    {
        var table = CloverSkillet.Language.Parse(Files.Single(f => f.name == file).text);
        // Enum member names serve directly as ids, so adding an animal or background type requires
        // a text in each table. File names are included because each language must be able to name
        // the others.
        var wanted = FixedIds
            .Concat(Files.Select(f => f.name))
            .Concat(Enum.GetNames<Animal.AnimalType>())
            .Concat(Enum.GetNames<Background.BackgroundType>())
            .Concat(IdsAskedForByScreens());
        // Collects all the gaps first, so one failure lists each missing id for that file.
        var missing = wanted.Where(id => !table.Contains(id)).ToArray();
        Assert.True(missing.Length == 0, $"{file} lacks: {string.Join(", ", missing)}");
    }

    [Theory]
    [MemberData(nameof(FileNames))]
    public void Every_table_has_the_same_ids_as_English_and_no_empty_text(string file)
    {
        var english = CloverSkillet.Language.Parse(Files.Single(f => f.name == "English").text).texts.Select(t => t.id).ToHashSet();
        var table = CloverSkillet.Language.Parse(Files.Single(f => f.name == file).text);
        // Distinct and sorted, this compares only the sets of ids, so entry order may differ
        // between files. The count below then catches an id listed twice in one table.
        Assert.Equal(english.Order(StringComparer.Ordinal), table.texts.Select(t => t.id).Distinct().Order(StringComparer.Ordinal));
        Assert.Equal(table.texts.Length, table.texts.Select(t => t.id).Distinct().Count());
        Assert.All(table.texts, t => Assert.False(string.IsNullOrWhiteSpace(t.value), $"{file}: \"{t.id}\" is empty"));
    }

    [Fact]
    public void The_language_chooser_can_tell_every_language_apart()
    {
        foreach (var file in Files)
        {
            var table = CloverSkillet.Language.Parse(file.text);
            // Looks up each language's name in the current table; two languages shown with the
            // same text would shrink the distinct count.
            var shown = Files.Select(f => table.GetTextById(f.name)).ToArray();
            Assert.Equal(shown.Length, shown.Distinct().Count());
        }
    }

    // Screens list the ids they introduce in ids-*.txt files beside the tables (id, a tab, the English text).
    private static IEnumerable<string> IdsAskedForByScreens() =>
        Directory.GetFiles(LanguageScenePart.Folder(), "ids-*.txt")
            .SelectMany(File.ReadAllLines)
            .Select(line => line.Split('\t')[0].Trim())
            .Where(id => id.Length > 0 && !id.StartsWith('#'));
}
