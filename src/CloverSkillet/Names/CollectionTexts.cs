/*
 * Pairs the language-table ids of the collection screen and the dress-up editor with their English
 * wording. The constants serve as keys and `added` holds one pair for each, except Collection,
 * whose pair lives in MenuTexts. It is plain data with no lookup of its own.
 */
namespace CloverSkillet;

/// <summary>
/// The text ids the collection screen and the dress-up editor show, with their English text;
/// content/languages/ids-collection.txt lists the same pairs for the language tables.
/// </summary>
public static class CollectionTexts
{
    /// <summary>
    /// Aliases the menu's id, so both places share one table row. Its English stays in
    /// MenuTexts.added; a pair here as well would list the same key twice.
    /// </summary>
    public const string Collection = MenuTexts.Collection;
    public const string TabAnimals = "Tab Animals";
    public const string TabBackgrounds = "Tab Backgrounds";
    public const string TabItems = "Tab Items";
    public const string ItemsPage = "Items Page";
    public const string OpenEditor = "Open Editor";
    public const string Wants = "Wants";
    public const string DressUp = "Dress Up";
    public const string TabHair = "Tab Hair";
    public const string TabGlasses = "Tab Glasses";
    public const string TabHats = "Tab Hats";
    public const string TabCapes = "Tab Capes";
    public const string Preview = "Preview";
    public const string New = "New";

    /// <summary>
    /// OpenEditor and DressUp both read "Dress up" in English but remain separate ids, so a
    /// language table can word them differently.
    /// </summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> added = new KeyValuePair<string, string>[]
    {
        new(TabAnimals, "Animals"),
        new(TabBackgrounds, "Walls"),
        new(TabItems, "Accessories"),
        new(ItemsPage, "Hats, hair, glasses and capes for every guest. Dress them up and they wear it at the counter!"),
        new(OpenEditor, "Dress up"),
        new(Wants, "Loves"),
        new(DressUp, "Dress up"),
        new(TabHair, "Hair"),
        new(TabGlasses, "Glasses"),
        new(TabHats, "Hats"),
        new(TabCapes, "Capes"),
        new(Preview, "Preview"),
        new(New, "New!"),
    };
}
