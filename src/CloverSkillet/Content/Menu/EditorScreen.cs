namespace CloverSkillet;

/// <summary>The dress-up editor: its button second in the menu's bottom row; its panel comes with the collection's.</summary>
public static class EditorScreen
{
    public static readonly MenuScreen screen = new()
    {
        name = "editor",
        slot = SceneNames.BottomRow,
        place = 1,
        button = (slot, ui) => ui.editorButton = MenuKit.MenuButton(slot, SceneNames.EditorButton, "wardrobe", MenuTexts.Wardrobe),
        opens = [("editor", m => m.scene.FindObjectOfType<EditorMenuUI>(includeInactive: true)?.ShowPanel())],
        visits = [("dressup", CollectionVisits.DressUp)],
        screenshot = "editor",
    };
}
