/*
 * Keeps ids-collection.txt in step with CollectionTexts.added: apart from blank and # lines, its
 * tab-separated rows must hold the same keys and values in the same order.
 */
using Xunit;

namespace CloverSkillet.Tests;

public sealed class CollectionTextsTests
{
    [Fact]
    public void The_ids_the_collection_and_the_editor_add_are_listed_for_the_language_tables()
    {
        var file = Path.Combine(LanguageScenePart.Folder(), "ids-collection.txt");
        var listed = File.ReadAllLines(file).Where(l => l.Length > 0 && !l.StartsWith('#')).Select(l => l.Split('\t')).ToList();
        Assert.All(listed, row => Assert.Equal(2, row.Length));
        Assert.Equal(CollectionTexts.added.Select(p => p.Key + "\t" + p.Value), listed.Select(r => r[0] + "\t" + r[1]));
    }
}
