using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>
/// A text's English has one home, its ids class in Names/; each ids-*.txt beside the tables and the
/// English table must say exactly the same, so a text changed in one place only fails here.
/// </summary>
public sealed class TextSourcesTests
{
    // The item names have no class of their own: their list is the source, and it must name every item of the catalogue.
    private static IEnumerable<KeyValuePair<string, string>> RoundList() =>
        ListedPairs("ids-round.txt").Select(r => new KeyValuePair<string, string>(r.id, r.english));

    public static TheoryData<string> Lists() => new(Sources.Keys);

    private static readonly Dictionary<string, Func<IEnumerable<KeyValuePair<string, string>>>> Sources = new(StringComparer.Ordinal)
    {
        ["ids-panels.txt"] = () => PanelTexts.added,
        ["ids-menu.txt"] = () => MenuTexts.added,
        ["ids-collection.txt"] = () => CollectionTexts.added,
        ["ids-screen.txt"] = () => ScreenTexts.All.Select(p => new KeyValuePair<string, string>(p.id, p.english)),
        ["ids-round.txt"] = RoundList,
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Each_id_list_and_the_English_table_say_what_the_source_says(string list)
    {
        var source = Sources[list]().ToList();
        Assert.NotEmpty(source);
        Assert.Equal(source.Select(p => (p.Key, p.Value)), ListedPairs(list));
        var english = CloverSkillet.Language.Parse(File.ReadAllText(Path.Combine(LanguageScenePart.Folder(), "English.xml")));
        Assert.All(source, p => Assert.Equal(p.Value, english.GetTextById(p.Key)));
    }

    [Fact]
    public void The_item_names_list_names_every_item_of_the_catalogue()
    {
        var items = ItemCatalogue.Create();
        try
        {
            Assert.Equal(items.Select(i => i.name).Order(StringComparer.Ordinal), RoundList().Select(p => p.Key).Order(StringComparer.Ordinal));
        }
        finally
        {
            foreach (var item in items) ScriptableObject.DestroyAsset(item);
        }
    }

    private static IEnumerable<(string id, string english)> ListedPairs(string list) =>
        File.ReadAllLines(Path.Combine(LanguageScenePart.Folder(), list))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t'))
            .Select(r => (r[0], r.Length > 1 ? r[1] : ""));
}
