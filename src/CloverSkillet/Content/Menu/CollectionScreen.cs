using System.Numerics;

namespace CloverSkillet;

/// <summary>The collection: its button first in the menu's bottom row (with the hint's slot on it) and its screen, which brings the editor's.</summary>
public static class CollectionScreen
{
    public static readonly MenuScreen screen = new()
    {
        name = "collection",
        slot = SceneNames.BottomRow,
        place = 0,
        button = (slot, ui) =>
        {
            var button = MenuKit.MenuButton(slot, SceneNames.ShopButton, "paw", MenuTexts.Collection);
            var hint = PanelKit.Element(SceneNames.ShopHintSlot, button.transform);
            PanelKit.Place(hint, new Vector2(-10f, -10f), new Vector2(60f, 60f), new Vector2(1f, 1f));
            ui.shopHintSlot = hint.transform;
            return ui.shopButton = button;
        },
        panel = CollectionMenu.Attach,
        opens =
        [
            ("collection", m => m.OpenCollection()),
            ("walls", m => { m.OpenCollection(); m.ShowShopBackgrounds(); }),
            ("items", m => { m.OpenCollection(); m.ShowShopItems(); }),
        ],
        visits = [("walls", CollectionVisits.Walls)],
        screenshot = "walls",
    };
}
