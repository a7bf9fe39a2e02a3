/*
 * Holds language keys, not the words shown: labels and tabs receive these ids and the text comes
 * from the language data, so changing a value here without changing the language entries breaks
 * the lookup.
 */
namespace CloverSkillet;

/// <summary>The text ids the collection screen and the dress-up editor show (content/languages/ids-collection.txt lists them).</summary>
public static class CollectionTexts
{
    public const string Collection = "Collection";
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
    /// <summary>
    /// CollectionKit.SmallButton also uses it as a starting id, then disables the binding so the
    /// row can set the label.
    /// </summary>
    public const string Preview = "Preview";
    public const string New = "New";
}
