namespace CloverSkillet;

/// <summary>
/// Names of the collection screen's and the editor's objects, shared by the content that builds
/// them and the built-in player that taps them.
/// </summary>
public static class CollectionNames
{
    public const string Collection = "Collection";
    public const string Editor = "Editor";
    public const string Preview = "BackgroundPreview";
    public const string PreviewCatcher = Preview + "Catcher";
    public const string AnimalsTab = "AnimalsTab";
    public const string BackgroundsTab = "BackgroundsTab";
    public const string ItemsTab = "ItemsTab";
    public const string PreviousButton = "PreviousButton";
    public const string NextButton = "NextButton";
    /// <summary>The close button of every side panel.</summary>
    public const string CloseButton = "CloseButton";
    public const string Hint = "ShopHint";

    /// <summary>The layer the editor's figure stands on: only the editor's camera draws it.</summary>
    public const int FigureLayer = 8;
}
