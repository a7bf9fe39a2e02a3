/*
 * Builds the dress-up editor's panel and hands its parts to an EditorMenuUI on the panel's root,
 * which answers the arrows, tabs and rows. Attach runs once per menu and returns that component,
 * so that CollectionMenu can bind its ShowPanel to the menu button and to the collection's
 * accessories page. The item lists and the strip of heads are created empty; the component gets
 * their containers with the itemRow and animalIcon templates.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The dress-up editor over the main menu: the live figure between two arrows, its name, the strip
/// of heads, the four item tabs and the item rows.
/// </summary>
public static class EditorPanel
{
    public const string Name = CollectionNames.Editor;
    public const float RowHeight = 200f;
    public static readonly Vector2 FigureBox = new(640f, 560f);

    /// <summary>
    /// Stacks the parts down the 1640-high card by offsets from its top: figure 124 to 684, name
    /// 700 to 784, strip 794 to 978, tabs 990 to 1110, list 1126 to 1610. A change in one height
    /// means moving everything under it.
    /// </summary>
    public static EditorMenuUI Attach(Transform menuRoot)
    {
        var root = CollectionKit.SidePanel(Name, menuRoot, CollectionTexts.DressUp, "wardrobe", out var card);
        var ui = root.AddComponent<EditorMenuUI>();
        ui.panel = root;
        // The close button and the back key both close the panel; the figure's camera goes off with it.
        root.GetComponent<SidePanelUI>()!.onClosed.Add(() => EditorController.Instance?.Close());
        ui.selectedColor = CollectionKit.TabSelected;
        ui.deselectedColor = CollectionKit.TabIdle;
        ui.itemTemplate = itemRow;
        ui.animalIconTemplate = animalIcon;
        var c = card.transform;

        Figure(c);
        // The arrows stand 400 to each side. At 136 wide their inner edges are at 332, just clear
        // of the figure box, whose half width is 320.
        var previous = Arrow(c, CollectionNames.PreviousButton, "ui/arrow_left.svg", -400f);
        var next = Arrow(c, CollectionNames.NextButton, "ui/arrow_right.svg", 400f);
        previous.onClick.AddListener(ui.PreviousAnimal);
        next.onClick.AddListener(ui.NextAnimal);

        ui.animalName = PanelKit.PlainText(c, "AnimalName", 60f, Palette.outline, bold: true);
        PanelKit.Place(ui.animalName.gameObject, new Vector2(0f, -700f), new Vector2(800f, 84f), PanelKit.Top, PanelKit.Top);
        ui.animalName.resizeTextForBestFit = true;
        ui.animalName.resizeTextMinSize = 32;
        ui.animalName.resizeTextMaxSize = 60;

        // The strip's 184 less 12 of padding above and below leaves 160, exactly the height of an
        // animalIcon.
        ui.animalStrip = CollectionKit.ScrollList(c, "AnimalStrip", new Vector2(0f, -794f), new Vector2(920f, 184f), out var strip, horizontal: true);
        var row = strip.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 14f;
        row.padding = new RectOffset(14, 14, 12, 12);
        row.childAlignment = TextAnchor.MiddleLeft;
        ui.animalIcons = strip.transform;

        var tabs = new (Item.ItemType type, string id)[]
        {
            (Item.ItemType.Hats, CollectionTexts.TabHats), (Item.ItemType.Hair, CollectionTexts.TabHair),
            (Item.ItemType.Glasses, CollectionTexts.TabGlasses), (Item.ItemType.Capes, CollectionTexts.TabCapes),
        };
        // One scroll view serves all four kinds. ScrollList already makes one content, which goes
        // to the first tab, hats; the loop adds a content for each other kind under the same
        // frame.
        ui.scrollView = CollectionKit.ScrollList(c, "ItemList", new Vector2(0f, -1126f), new Vector2(920f, 484f), out var firstContent);
        var containers = new List<EditorMenuUI.TypeContainer>();
        for (var i = 0; i < tabs.Length; i++)
        {
            var (type, id) = tabs[i];
            // The centres fall at -345, -115, 115 and 345; with a width of 216 the gaps are 14.
            var tab = CollectionKit.Tab(c, type + "Tab", id, new Vector2(-345f + i * 230f, -990f), new Vector2(216f, 120f), out var face);
            // The type is declared inside the loop, so each listener keeps its own kind.
            tab.onClick.AddListener(() => ui.Show(type));
            var content = i == 0 ? firstContent : CollectionKit.NewContent(ui.scrollView.transform, "Content");
            content.gameObject.name = type + "Items";
            var list = content.gameObject.AddComponent<VerticalLayoutGroup>();
            list.spacing = 16f;
            list.padding = new RectOffset(16, 16, 16, 16);
            // The list sets the rows' width: 920 less 2 * 16 of padding is 888, the width itemRow
            // is drawn for.
            list.childControlWidth = true;
            list.childForceExpandWidth = true;
            containers.Add(new EditorMenuUI.TypeContainer { type = type, container = content, image = face, button = tab });
        }
        ui.typeContainers = containers.ToArray();
        return ui;
    }

    /// <summary>The round rug and the camera's picture of the figure over it.</summary>
    private static void Figure(Transform card)
    {
        var box = PanelKit.Element("Figure", card);
        PanelKit.Place(box, new Vector2(0f, -124f), FigureBox, PanelKit.Top, PanelKit.Top);
        var back = box.AddComponent<Image>();
        back.color = Palette.butter.WithAlpha(0.55f);
        back.cornerRadius = 60f;
        back.raycastTarget = false;
        // The rug is created before the view, so the camera's picture of the figure is drawn over
        // it. Its radius of 45 is half its height, which rounds the ends fully.
        var rug = PanelKit.Element("Rug", box.transform);
        PanelKit.Place(rug, new Vector2(0f, 20f), new Vector2(420f, 90f), PanelKit.Bottom, PanelKit.Bottom);
        CollectionKit.Rimmed(rug, Palette.outline, Palette.mint, 45f, 6f);
        var view = PanelKit.Element("View", box.transform, out var viewRect);
        viewRect.Stretch();
        var image = view.AddComponent<CameraImage>();
        image.raycastTarget = false;
        view.AddComponent<EditorViewUI>();
    }

    private static Button Arrow(Transform card, string name, string art, float x)
    {
        // The height -404 is the middle of the figure box: 124 + 560 / 2. It holds for the
        // button's centre only because the pivot is moved there on the next line. No icon is
        // passed, since the arrow art is added to the face instead.
        var button = PanelKit.RoundButton(card, name, null, new Vector2(x, -404f), PanelKit.Top, size: 136f);
        button.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var face = button.transform.Find(PanelKit.FaceName)!;
        var arrow = PanelKit.Art(face, "Arrow", art, Vector2.Zero, new Vector2(84f, 84f));
        arrow.preserveAspect = true;
        return button;
    }

    /// <summary>One item row: the piece, its name and the Select / Remove button.</summary>
    public static readonly Template itemRow = new("ItemRow", parent =>
    {
        var row = PanelKit.Element("ItemRow", parent);
        PanelKit.Place(row, Vector2.Zero, new Vector2(888f, RowHeight));
        // The layout group and the content's size fitter read the row's height from here, so the
        // list grows by 200 for each row plus spacing.
        row.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        var ui = row.AddComponent<ItemUI>();
        ui.panel = CollectionKit.CardFace(row);
        ui.panel.raycastTarget = false;
        // Both pictures are kept so the row can swap its face. CardFace starts with the plain one,
        // so a new row looks unselected.
        ui.selectedPanel = Sprite.FromPicture(CollectionKit.SelectedRowArt);
        ui.deselectedPanel = Sprite.FromPicture(CollectionKit.RowArt);

        var box = PanelKit.Element("IconBox", row.transform);
        PanelKit.Place(box, new Vector2(20f, 0f), new Vector2(172f, 172f), new Vector2(0f, 0.5f));
        box.AddComponent<RectMask2D>();
        var iconBack = box.AddComponent<Image>();
        iconBack.color = Palette.cream;
        iconBack.cornerRadius = 30f;
        iconBack.raycastTarget = false;
        // Hats, no sprite and scale 1 are only starting values. The row also gets the IconFocus
        // function, with which it can find the pivot for the kind of item it really shows.
        ui.icon = CollectionPanel.ItemIcon(box.transform, Item.ItemType.Hats, null, 1f, 172f);
        ui.iconFocus = ItemCatalogue.IconFocus;

        ui.itemName = PanelKit.PlainText(row.transform, "Name", 42f, Palette.outline, bold: true, alignment: TextAnchor.MiddleLeft);
        // The name runs from 220 to 580 and the button starts at 888 - 24 - 280 = 584, so neither
        // can grow without moving the other.
        PanelKit.Place(ui.itemName.gameObject, new Vector2(220f, 0f), new Vector2(360f, 120f), new Vector2(0f, 0.5f));
        ui.itemName.resizeTextForBestFit = true;
        ui.itemName.resizeTextMinSize = 26;
        ui.itemName.resizeTextMaxSize = 42;

        ui.selectButton = CollectionKit.SmallButton(row.transform, "SelectButton", new Vector2(-24f, 0f), new Vector2(280f, CollectionKit.SmallButtonHeight), new Vector2(1f, 0.5f), out var label);
        ui.selectButton.onClick.AddListener(ui.SelectItem);
        ui.select = label;
        return row;
    });

    /// <summary>One head of the strip; the selected one has a mint ring.</summary>
    public static readonly Template animalIcon = new("AnimalIcon", parent =>
    {
        var g = PanelKit.Element("AnimalIcon", parent);
        PanelKit.Place(g, Vector2.Zero, new Vector2(160f, 160f));
        var ui = g.AddComponent<AnimalIconUI>();
        // The mark is a full mint circle of 160 placed under the cream disc. The disc is inset by
        // 10, with radius 70 instead of 80, so only a ring 10 wide shows. Being a separate object,
        // it can be switched off without touching the disc or head.
        var ring = PanelKit.Element("SelectedMark", g.transform, out var ringRect);
        ringRect.Stretch();
        var ringImage = ring.AddComponent<Image>();
        ringImage.color = Palette.mint;
        ringImage.cornerRadius = 80f;
        ringImage.raycastTarget = false;
        ui.selectedMark = ring;
        var disc = PanelKit.Element("Disc", g.transform, out var discRect);
        discRect.Stretch(10f, 10f, 10f, 10f);
        var discImage = disc.AddComponent<Image>();
        discImage.color = Palette.cream;
        discImage.cornerRadius = 70f;
        var head = PanelKit.Element("Head", g.transform, out var headRect);
        headRect.Stretch(14f, 14f, 14f, 14f);
        ui.icon = head.AddComponent<Image>();
        ui.icon.preserveAspect = true;
        ui.icon.raycastTarget = false;
        var button = g.AddComponent<Button>();
        // The disc is the one image here that keeps its tap setting, so it is what receives the
        // press for the button.
        button.targetGraphic = discImage;
        button.onClick.AddListener(ui.SelectAnimal);
        return g;
    });
}
