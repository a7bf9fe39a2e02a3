using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The built-in player's visits of the collection and the editor: short routines over the real
/// buttons that yield once per action (or per frame they wait). Choices come from the autoplay's
/// seeded random.
/// </summary>
public static class CollectionVisits
{
    /// <summary>Opens the collection, looks at the walls, picks one and closes.</summary>
    public static IEnumerable<bool> Walls(Autoplayer player, MainMenuUI ui)
    {
        foreach (var wait in Settle(ui)) yield return wait;
        if (!Tap(player, ui.shopButton)) yield break;
        yield return true;
        foreach (var wait in Settle(ui)) yield return wait;
        if (!Tap(player, Named(player.scene, CollectionNames.BackgroundsTab))) yield break;
        yield return true;
        var rows = ui.shopBackgroundsContainer?.gameObject.GetComponentsInChildren<BackgroundItemUI>() ?? Array.Empty<BackgroundItemUI>();
        if (rows.Length > 0)
        {
            var index = player.random.Range(0, rows.Length);
            ScrollTo(ui.shopBackgroundsContent?.GetComponent<ScrollRect>(), index / 2, (rows.Length + 1) / 2);
            // The wall already in use can't be chosen again: the visit only looks then.
            if (Tap(player, rows[index].backgroundSelectButton?.GetComponent<Button>())) yield return true;
        }
        for (var i = 0; i < 3; i++) yield return true; // the new wall, with its music
        if (Tap(player, CloseOf(ui.shopPanel))) yield return true;
        foreach (var wait in Settle(ui)) yield return wait;
    }

    /// <summary>Opens the editor, moves along the animals, puts a piece on or takes it off, and closes.</summary>
    public static IEnumerable<bool> DressUp(Autoplayer player, MainMenuUI ui)
    {
        foreach (var wait in Settle(ui)) yield return wait;
        if (!Tap(player, ui.editorButton)) yield break;
        yield return true;
        foreach (var wait in Settle(ui)) yield return wait;
        var editor = player.scene.FindObjectOfType<EditorMenuUI>();
        if (editor == null) yield break;
        var moves = player.random.Range(0, 4);
        for (var i = 0; i < moves; i++)
            if (Tap(player, Named(player.scene, CollectionNames.NextButton))) yield return true;
        var type = (Item.ItemType)player.random.Range(0, 4);
        if (Tap(player, editor.GetContainerByType(type)?.button)) yield return true;
        var rows = editor.GetContainerByType(type)?.container?.gameObject.GetComponentsInChildren<ItemUI>() ?? Array.Empty<ItemUI>();
        if (rows.Length > 0)
        {
            var index = player.random.Range(0, rows.Length);
            ScrollTo(editor.scrollView, index, rows.Length);
            if (Tap(player, rows[index].selectButton)) yield return true;
        }
        for (var i = 0; i < 3; i++) yield return true; // a look at the figure
        if (Tap(player, CloseOf(editor.panel))) yield return true;
        foreach (var wait in Settle(ui)) yield return wait;
    }

    private static IEnumerable<bool> Settle(MainMenuUI ui)
    {
        while (!PanelSteps.Settled(ui)) yield return true;
    }

    private static bool Tap(Autoplayer player, Selectable? control) =>
        control != null && control.gameObject.activeInHierarchy && PanelSteps.Tap(player, control);

    private static Button? Named(Scene scene, string name) =>
        scene.AllObjects().Where(g => g.name == name).Select(g => g.GetComponent<Button>()).FirstOrDefault(c => c != null);

    private static Button? CloseOf(GameObject? panel) =>
        panel?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == CollectionNames.CloseButton);

    /// <summary>Brings a row of a list into view before it is tapped.</summary>
    private static void ScrollTo(ScrollRect? scroll, int row, int rows)
    {
        if (scroll == null) return;
        scroll.StopMovement();
        scroll.verticalNormalizedPosition = rows <= 1 ? 1f : 1f - row / (float)(rows - 1);
        Canvas.ForceUpdateCanvases();
    }
}
