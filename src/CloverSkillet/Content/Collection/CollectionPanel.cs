/*
 * Builds the collection screen's objects and wires them to MainMenuUI, whose methods answer the
 * tabs and close the preview. CollectionMenu.Attach ties it together: it builds the editor first,
 * because CollectionPanel.Attach takes the editor's ShowPanel for the button on its accessories
 * page, then binds the menu's buttons and the warm-up. The animal and wall lists are left empty
 * here; the menu is given their containers along with the animalRow and backgroundRow templates.
 * The accessories page is filled at once from ItemCatalogue. The three pages and the preview are
 * built inactive.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The collection screen over the main menu: three tabs (animals, walls, accessories) whose card
/// lists scroll in a rounded frame, and the full-size preview of a wall.
/// </summary>
public static class CollectionPanel
{
    public const string Name = CollectionNames.Collection;
    public const string PreviewName = CollectionNames.Preview;

    /// <summary>
    /// Cell sizes are chosen with the grids' columns so that a row fits the 920-wide page. Three
    /// animals take 3 * 272 + 2 * 20 of spacing + 2 * 24 of padding = 904; two walls take 2 * 416 +
    /// 24 + 48 = 904. A wider cell or one more column would run past the frame, which clips it.
    /// </summary>
    public static readonly Vector2 AnimalCell = new(272f, 340f);
    public static readonly Vector2 BackgroundCell = new(416f, 520f);
    public static readonly Vector2 ItemCell = new(196f, 196f);

    /// <summary>Builds the screen under the menu's root, hidden, and hands its parts to the menu.</summary>
    public static GameObject Attach(Transform menuRoot, MainMenuUI ui, Action? openEditor = null)
    {
        // The kit makes the panel, its title and its closing; the card it hands back is the parent
        // of the tabs and pages below.
        var root = CollectionKit.SidePanel(Name, menuRoot, CollectionTexts.Collection, "paw", out var card);
        ui.shopPanel = root;
        ui.selectedColor = CollectionKit.TabSelected;
        ui.unselectedColor = CollectionKit.TabIdle;
        // The menu gets the row builders, not finished rows: a template takes a parent and makes
        // one card under it.
        ui.animalItemTemplate = animalRow;
        ui.backgroundItemTemplate = backgroundRow;

        var c = card.transform;
        // The tabs sit 310 apart and are 290 wide, which leaves gaps of 20. The out faces go to
        // the menu because the tint belongs on the face, not on the rim that Tab returns as the
        // button's graphic.
        var animalsTab = CollectionKit.Tab(c, CollectionNames.AnimalsTab, CollectionTexts.TabAnimals, new Vector2(-310f, -120f), new Vector2(290f, 120f), out var animalsFace);
        var wallsTab = CollectionKit.Tab(c, CollectionNames.BackgroundsTab, CollectionTexts.TabBackgrounds, new Vector2(0f, -120f), new Vector2(290f, 120f), out var wallsFace);
        var itemsTab = CollectionKit.Tab(c, CollectionNames.ItemsTab, CollectionTexts.TabItems, new Vector2(310f, -120f), new Vector2(290f, 120f), out var itemsFace);
        animalsTab.onClick.AddListener(ui.ShowShopAnimals);
        wallsTab.onClick.AddListener(ui.ShowShopBackgrounds);
        itemsTab.onClick.AddListener(ui.ShowShopItems);
        ui.shopAnimalsButtonIm = animalsFace;
        ui.shopBackGButtonIm = wallsFace;
        ui.shopItemsButtonIm = itemsFace;

        // All three pages share this rectangle. The tabs end 240 below the card's top, so the page
        // starts 22 under them and ends at 262 + 1334 = 1596 of the card's 1640.
        var pageAt = new Vector2(0f, -262f);
        var pageSize = new Vector2(920f, 1334f);
        var animals = CollectionKit.ScrollList(c, "AnimalsPage", pageAt, pageSize, out var animalsContent);
        CollectionKit.Grid(animalsContent, AnimalCell, 3, spacing: 20f);
        // The menu keeps two references per list: the whole scroll view, which is switched on and
        // off as a page, and the content inside it, which receives the rows.
        ui.shopAnimalsContent = animals.gameObject;
        ui.shopAnimalsContainer = animalsContent;

        var walls = CollectionKit.ScrollList(c, "BackgroundsPage", pageAt, pageSize, out var wallsContent);
        CollectionKit.Grid(wallsContent, BackgroundCell, 2, spacing: 24f);
        ui.shopBackgroundsContent = walls.gameObject;
        ui.shopBackgroundsContainer = wallsContent;

        // The collection is told to hide before the editor opens, so the two panels are not left
        // open over each other. With no openEditor given, the button only hides the collection.
        ui.shopItemsContent = ItemsPage(c, pageAt, pageSize, () =>
        {
            ui.ShowShopPanel(false);
            openEditor?.Invoke();
        });

        // The pages lie on top of one another, so all start off and the choice of the first one is
        // left to the menu's Show methods.
        foreach (var page in new[] { ui.shopAnimalsContent, ui.shopBackgroundsContent, ui.shopItemsContent }) page.SetActive(false);

        // The preview hangs from the menu's root, not from the card, so it can cover the
        // collection screen instead of being held to the card's size. The menu keeps the picture
        // to set the wall's sprite on it.
        ui.backgroundPreviewPanel = Preview(menuRoot, ui, out var picture);
        ui.backgroundPreview = picture;
        return root;
    }

    /// <summary>The accessories tab: what they are, every piece, and the way to the editor.</summary>
    private static GameObject ItemsPage(Transform card, Vector2 at, Vector2 size, Action openEditor)
    {
        // Unlike the other two tabs this is a plain framed page with no scroll view, so everything
        // on it has to fit in its height.
        var page = PanelKit.Element("ItemsPage", card);
        PanelKit.Place(page, at, size, PanelKit.Top, PanelKit.Top);
        var back = page.AddComponent<Image>();
        back.color = Palette.butter.WithAlpha(0.45f);
        back.cornerRadius = 36f;
        var text = PanelKit.Label(page.transform, "Text", CollectionTexts.ItemsPage, PanelStyle.BodySize, Palette.outline);
        PanelKit.Place(text.gameObject, new Vector2(0f, -30f), new Vector2(840f, 200f), PanelKit.Top, PanelKit.Top);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 28;
        text.resizeTextMaxSize = (int)PanelStyle.BodySize;

        var grid = PanelKit.Element("Pieces", page.transform, out var gridRect);
        // The box has room for four rows: 4 * 196 + 3 * 20 = 844 high, and the same sum gives the
        // width of four columns, inside 880. It ends 250 + 844 = 1094 below the page's top,
        // leaving 240 for the editor button. More pieces than 16 would need a new layout here.
        PanelKit.Place(grid, new Vector2(0f, -250f), new Vector2(880f, 4 * ItemCell.Y + 3 * 20f), PanelKit.Top, PanelKit.Top);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.cellSize = ItemCell;
        layout.spacing = new Vector2(20f, 20f);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 4;
        layout.childAlignment = TextAnchor.UpperCenter;
        // Every piece of the catalogue, by kind: the art is authored, so the page is too.
        foreach (var type in Enum.GetValues<Item.ItemType>())
            for (var n = 1; n <= ItemCatalogue.PerType; n++)
                ItemPiece(grid.transform, type, n);

        var dress = PanelKit.BigButton(page.transform, "OpenEditorButton", ButtonColour.Green, CollectionTexts.OpenEditor,
            new Vector2(0f, 40f), 560f, icon: "wardrobe");
        // The button is re-anchored to the page's bottom edge with its pivot there too, so the
        // offset of 40 given above counts upwards from that edge.
        dress.rectTransform.anchorMin = dress.rectTransform.anchorMax = PanelKit.Bottom;
        dress.rectTransform.pivot = PanelKit.Bottom;
        dress.onClick.AddListener(openEditor);
        return page;
    }

    /// <summary>
    /// Makes one fixed cell of the accessories page. The art key joins kind and number, so the
    /// first hat is "Hats_1". The inner box is 196 - 2 * 12 = 172 wide, which is the side passed to
    /// ItemIcon, and its mask cuts off what the zoom pushes outside.
    /// </summary>
    private static void ItemPiece(Transform parent, Item.ItemType type, int number)
    {
        var cell = PanelKit.Element(ItemCatalogue.NameOf(type, number), parent);
        CollectionKit.CardFace(cell).raycastTarget = false;
        var box = PanelKit.Element("Icon", cell.transform, out var boxRect);
        boxRect.Stretch(12f, 12f, 12f, 12f);
        box.AddComponent<RectMask2D>();
        ItemIcon(box.transform, type, RoundArt.Item($"{type}_{number}"), ItemCatalogue.ScaleOf(type, number), 172f);
    }

    /// <summary>
    /// An accessory's picture zoomed on the piece: every item is drawn in the animal's frame where it
    /// is worn, so the list shows the frame scaled about the piece's centre and clips the rest.
    /// </summary>
    public static Image ItemIcon(Transform box, Item.ItemType type, Sprite? sprite, float scale, float side)
    {
        var g = PanelKit.Element("Picture", box, out var rect);
        rect.anchorMin = rect.anchorMax = PanelKit.Centre;
        // The pivot is the piece's centre within the frame and is pinned to the middle of the box,
        // so scaling grows the picture around the piece. With side 172 and scale 2 the picture is
        // 344 wide and the piece stays centred. The box must carry a mask, as both callers' boxes
        // do, or the enlarged frame spills over its neighbours.
        rect.pivot = ItemCatalogue.IconFocus(type);
        rect.sizeDelta = new Vector2(side, side);
        rect.anchoredPosition = Vector2.Zero;
        g.transform.localScale = new Vector2(scale, scale);
        var image = g.AddComponent<Image>();
        image.sprite = sprite;
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>One animal: the head large, the name under it, the food it loves in a badge.</summary>
    public static readonly Template animalRow = new("AnimalItem", parent =>
    {
        var row = PanelKit.Element("AnimalItem", parent);
        PanelKit.Place(row, Vector2.Zero, AnimalCell);
        var ui = row.AddComponent<AnimalItemUI>();
        // CardFace turns taps on for the card; they are switched off again because an animal card
        // has nothing to press, and the list's frame behind it is the surface for dragging.
        CollectionKit.CardFace(row).raycastTarget = false;
        var head = PanelKit.Element("Head", row.transform);
        // The head ends 14 + 240 = 254 below the top, just where the name begins: 340 - 22 - 64 =
        // 254. Enlarging either one makes them overlap.
        PanelKit.Place(head, new Vector2(0f, -14f), new Vector2(240f, 240f), PanelKit.Top, PanelKit.Top);
        ui.animalIcon = head.AddComponent<Image>();
        ui.animalIcon.preserveAspect = true;
        ui.animalIcon.raycastTarget = false;
        ui.animalName = PanelKit.PlainText(row.transform, "Name", 40f, Palette.outline, bold: true);
        PanelKit.Place(ui.animalName.gameObject, new Vector2(0f, 22f), new Vector2(250f, 64f), PanelKit.Bottom, PanelKit.Bottom);
        ui.animalName.resizeTextForBestFit = true;
        ui.animalName.resizeTextMinSize = 24;
        ui.animalName.resizeTextMaxSize = 40;
        var badge = PanelKit.Pill(row.transform, "Food", new Vector2(-8f, -8f), new Vector2(96f, 96f), Palette.cream, new Vector2(1f, 1f));
        // Pill returns the inner face, so the outer element is its parent. Moving that element's
        // pivot to the top right corner makes the offset of -8 place the whole badge inside the
        // card's corner.
        badge.transform.parent!.gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 1f);
        var food = PanelKit.Element("FoodIcon", badge.transform, out var foodRect);
        foodRect.Stretch(10f, 10f, 10f, 10f);
        ui.foodIcon = food.AddComponent<Image>();
        ui.foodIcon.preserveAspect = true;
        ui.foodIcon.raycastTarget = false;
        return row;
    });

    /// <summary>One wall: its picture (tap for the full preview), its name and the select button.</summary>
    public static readonly Template backgroundRow = new("BackgroundItem", parent =>
    {
        var row = PanelKit.Element("BackgroundItem", parent);
        PanelKit.Place(row, Vector2.Zero, BackgroundCell);
        // The component is added before the parts because the buttons below bind to this row's own
        // instance; each card made from the template therefore acts for itself.
        var ui = row.AddComponent<BackgroundItemUI>();
        ui.panel = CollectionKit.CardFace(row);
        ui.panel.raycastTarget = false;
        // The mark places itself as the first child, so it lies over the card's own image but
        // under the picture, name and button added next.
        ui.selectedMark = CollectionKit.SelectedMark(row.transform);

        var thumb = PanelKit.Element("Picture", row.transform);
        PanelKit.Place(thumb, new Vector2(0f, -20f), new Vector2(280f, 280f), PanelKit.Top, PanelKit.Top);
        ui.backgroundIcon = thumb.AddComponent<Image>();
        ui.backgroundIcon.preserveAspect = true;
        // The picture itself is the preview button, so its image must keep taking taps, unlike the
        // card face around it.
        var preview = thumb.AddComponent<Button>();
        preview.targetGraphic = ui.backgroundIcon;
        preview.onClick.AddListener(ui.ShowPreview);
        var loupe = PanelKit.Art(thumb.transform, "PreviewIcon", PanelStyle.Icon("picture"), new Vector2(10f, 10f), new Vector2(72f, 72f), new Vector2(1f, 0f));
        loupe.rectTransform.pivot = new Vector2(1f, 0f);
        loupe.preserveAspect = true;

        ui.backgroundName = PanelKit.PlainText(row.transform, "Name", 38f, Palette.outline, bold: true);
        PanelKit.Place(ui.backgroundName.gameObject, new Vector2(0f, -306f), new Vector2(380f, 56f), PanelKit.Top, PanelKit.Top);
        ui.backgroundName.resizeTextForBestFit = true;
        ui.backgroundName.resizeTextMinSize = 24;
        ui.backgroundName.resizeTextMaxSize = 38;

        var select = CollectionKit.SmallButton(row.transform, "SelectButton", new Vector2(0f, 20f), new Vector2(330f, CollectionKit.SmallButtonHeight), PanelKit.Bottom, out var label);
        select.onClick.AddListener(ui.SelectBackgroundItem);
        ui.backgroundSelectButton = select.gameObject;
        // SmallButton switches off the label's language binding, so the row has to write this text
        // itself.
        ui.backgroundSelectText = label;
        return row;
    });

    /// <summary>A wall at nearly the whole screen, framed; a tap anywhere closes it.</summary>
    private static GameObject Preview(Transform menuRoot, MainMenuUI ui, out Image picture)
    {
        var root = PanelKit.Root(PreviewName, menuRoot, out var opening);
        // The preview is put together by hand instead of through CollectionKit.SidePanel, so it
        // adds its own SidePanelUI, the component the editor hooks its closing to.
        root.AddComponent<SidePanelUI>();
        opening.backdrop = PanelKit.Backdrop(root.transform);
        // A tap anywhere around the picture closes it: a catcher larger than any window.
        var catcher = PanelKit.Element(CollectionNames.PreviewCatcher, root.transform);
        PanelKit.Place(catcher, Vector2.Zero, new Vector2(8000f, 8000f));
        var catcherImage = catcher.AddComponent<Image>();
        // The colour is fully clear, but the image is still needed: it gives the button an area to
        // be tapped. The frame comes later in the tree, so the close button lies above the
        // catcher.
        catcherImage.color = Color.clear;
        var close = catcher.AddComponent<Button>();
        close.targetGraphic = catcherImage;
        close.onClick.AddListener(ui.HideBackgroundPreview);
        var frame = PanelKit.Fitted("Frame", root.transform, new Vector2(GameSceneBuilder.ReferenceWidth, GameSceneBuilder.ReferenceHeight));
        var border = PanelKit.Pill(frame.transform, "Border", new Vector2(0f, 40f), new Vector2(880f, 1560f), Palette.outline, outline: 10f);
        border.cornerRadius = 24f;
        // The rim's radius is the face's 24 plus the outline's 10, which keeps the border equally
        // thick round the corners. Change the three numbers together.
        border.transform.parent!.gameObject.GetComponent<Image>()!.cornerRadius = 34f;
        // The opening animation gets the outer element, so rim and picture move as one.
        opening.card = border.transform.parent!.gameObject;
        var shown = PanelKit.Element("Picture", border.transform, out var shownRect);
        shownRect.Stretch(6f, 6f, 6f, 6f);
        picture = shown.AddComponent<Image>();
        picture.raycastTarget = false;
        var x = PanelKit.RoundButton(frame.transform, "CloseButton", "close", new Vector2(470f, 850f), size: 128f);
        x.onClick.AddListener(ui.HideBackgroundPreview);
        root.SetActive(false);
        return root;
    }
}

/// <summary>Ties the main menu's collection and wardrobe buttons to their screens, with the hint badge on the first.</summary>
public static class CollectionMenu
{
    public const string HintName = CollectionNames.Hint;

    /// <summary>Builds both screens under the menu's root and binds the menu's two buttons (made by the collection's and the editor's menu screens).</summary>
    public static void Attach(GameObject menuRoot, MainMenuUI menu)
    {
        // The order matters: the editor must exist before its ShowPanel can be handed to the
        // collection's accessories page.
        var editor = EditorPanel.Attach(menuRoot.transform);
        CollectionPanel.Attach(menuRoot.transform, menu, editor.ShowPanel);
        // A menu without one of these buttons, or without the hint slot, is accepted: that binding
        // is skipped and both screens are still built.
        menu.shopButton?.onClick.AddListener(menu.OpenCollection);
        menu.editorButton?.onClick.AddListener(editor.ShowPanel);
        if (menu.shopHintSlot != null) menu.shopTutorial = HintBadge(menu.shopHintSlot);
        var warmup = menuRoot.AddComponent<CollectionWarmupUI>();
        warmup.menu = menu;
        // The warm-up receives the builder itself and calls it with a parent of its own; the
        // transform it returns is where the sample cards go.
        warmup.layProbe = WarmupProbe;
    }

    /// <summary>The screen's fitted frame, card, ribbon and close button, so their pictures are ready too; the cards go in "Cards".</summary>
    private static Transform WarmupProbe(Transform probe)
    {
        // Size, title and icon repeat those of the real screen in CollectionPanel.Attach. Keep
        // them in step, or the pictures made ready here won't be the ones the screen shows.
        var size = new Vector2(CollectionKit.CardWidth, CollectionKit.CardHeight);
        var frame = PanelKit.Fitted("Frame", probe, new Vector2(GameSceneBuilder.ReferenceWidth, size.Y + 2f * PanelKit.DialogMargin));
        var chrome = PanelKit.Card(frame.transform, size, Vector2.Zero);
        PanelKit.Header(chrome.transform, CollectionTexts.Collection, "paw");
        var close = PanelKit.RoundButton(chrome.transform, "Close", "close", new Vector2(-6f, 40f), new Vector2(1f, 1f), size: 120f);
        // This close button is only there to be drawn, so it can't be pressed.
        close.interactable = false;
        var cards = PanelKit.Element("Cards", chrome.transform);
        PanelKit.Place(cards, Vector2.Zero, size);
        return cards.transform;
    }

    /// <summary>A small tomato badge with "New!" on the corner of the collection button.</summary>
    private static GameObject HintBadge(Transform slot)
    {
        // Centred on the button's corner, narrow enough to stay clear of the next button.
        var face = PanelKit.Pill(slot, HintName, Vector2.Zero, new Vector2(112f, 54f), Palette.tomato);
        // The badge is the pill's outer element; switching off only the returned face would leave
        // the rim visible.
        var badge = face.transform.parent!.gameObject;
        var label = PanelKit.Label(face.transform, "Label", CollectionTexts.New, 28f, Color.white, bold: true);
        label.rectTransform.Stretch(6f, 6f, 0f, 0f);
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 16;
        label.resizeTextMaxSize = 28;
        badge.SetActive(false);
        return badge;
    }
}
