using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The main menu's collection screen: the animals, backgrounds and items tabs, the background preview and the hint.</summary>
public partial class MainMenuUI
{
    public enum ShopTab { Animals, Backgrounds, Items }

    /// <summary>The collection screen.</summary>
    public GameObject? shopPanel;
    public RectTransform? shopAnimalsContainer;
    public RectTransform? shopBackgroundsContainer;
    public Template? animalItemTemplate;
    public Template? backgroundItemTemplate;

    // The three tab pages and their buttons.
    public GameObject? shopAnimalsContent;
    public GameObject? shopBackgroundsContent;
    public GameObject? shopItemsContent;
    public Color selectedColor = Color.white;
    public Color unselectedColor = Palette.unselectedTab;
    public Image? shopAnimalsButtonIm;
    public Image? shopBackGButtonIm;
    public Image? shopItemsButtonIm;

    /// <summary>The collection hint on the main menu.</summary>
    public GameObject? shopTutorial;

    public GameObject? backgroundPreviewPanel;
    public Image? backgroundPreview;

    /// <summary>The tab shown last; a second opening keeps it.</summary>
    public ShopTab shopTab { get; private set; } = ShopTab.Animals;

    /// <summary>How many times the rows were built (once per menu object).</summary>
    public int shopBuilds { get; private set; }

    public void ShowShopPanel(bool value)
    {
        var server = ServerManager.Instance;
        if (server != null && server.firstTimeShop) server.FirstTimeShopOpened();

        if (shopAnimalsContainer != null && shopAnimalsContainer.transform.childCount > 0)
        {
            SidePanelUI.Show(shopPanel, value);
            return;
        }

        BuildShopRows();
        SidePanelUI.Show(shopPanel, value);
        ShowShopAnimals();
    }

    private void BuildShopRows()
    {
        shopBuilds++;
        if (shopAnimalsContainer != null && animalItemTemplate != null)
            foreach (var animal in ShopAnimals())
                animalItemTemplate.Instantiate(shopAnimalsContainer.transform).GetComponent<AnimalItemUI>()?.SetAnimalItem(animal);

        if (shopBackgroundsContainer != null && backgroundItemTemplate != null)
        {
            foreach (var background in ShopBackgrounds())
            {
                var row = backgroundItemTemplate.Instantiate(shopBackgroundsContainer.transform).GetComponent<BackgroundItemUI>();
                if (row == null) continue;
                row.menu = this;
                row.SetBackgroundItem(background);
            }
        }
    }

    /// <summary>The animals in the collection's order: cheapest first (the sort is stable, so equal prices keep the order of the types).</summary>
    public static Animal[] ShopAnimals()
    {
        var animals = AnimalsManager.Instance;
        if (animals == null) return Array.Empty<Animal>();
        return Enum.GetValues<Animal.AnimalType>().Select(animals.GetAnimal).OfType<Animal>().OrderBy(a => a.price).ToArray();
    }

    /// <summary>The walls in the collection's order: discounted ones first, each group cheapest first.</summary>
    public static Background[] ShopBackgrounds()
    {
        var backgrounds = BackgroundsManager.Instance;
        if (backgrounds == null) return Array.Empty<Background>();
        return Enum.GetValues<Background.BackgroundType>().Select(backgrounds.GetBackground).OfType<Background>()
            .OrderBy(b => b.price).OrderBy(b => b.discount ? 0 : 1).ToArray();
    }

    public void ShowShopAnimals() => ShowShopTab(ShopTab.Animals);
    public void ShowShopBackgrounds() => ShowShopTab(ShopTab.Backgrounds);
    public void ShowShopItems() => ShowShopTab(ShopTab.Items);

    private void ShowShopTab(ShopTab tab)
    {
        shopTab = tab;
        shopAnimalsContent?.SetActive(tab == ShopTab.Animals);
        shopBackgroundsContent?.SetActive(tab == ShopTab.Backgrounds);
        shopItemsContent?.SetActive(tab == ShopTab.Items);
        // A tab shown for the first time is filled in before the frame is drawn.
        if ((tab switch { ShopTab.Animals => shopAnimalsContent, ShopTab.Backgrounds => shopBackgroundsContent, _ => shopItemsContent }) is { } shown)
            scene.StartNow(shown);
        if (shopAnimalsButtonIm != null) shopAnimalsButtonIm.color = tab == ShopTab.Animals ? selectedColor : unselectedColor;
        if (shopBackGButtonIm != null) shopBackGButtonIm.color = tab == ShopTab.Backgrounds ? selectedColor : unselectedColor;
        if (shopItemsButtonIm != null) shopItemsButtonIm.color = tab == ShopTab.Items ? selectedColor : unselectedColor;
    }

    public void ShowBackgroundPreview(Background b)
    {
        if (b == null) return;
        if (backgroundPreview != null) backgroundPreview.sprite = b.image;
        SidePanelUI.Show(backgroundPreviewPanel, true);
    }

    public void HideBackgroundPreview() => SidePanelUI.Show(backgroundPreviewPanel, false);

    /// <summary>The collection hint was seen: it never shows again.</summary>
    public void TutorialShopShown()
    {
        var game = GameManager.Instance;
        if (game != null && !game.tutorialShop)
        {
            game.tutorialShop = true;
            DataManager.RequestSave();
        }
        shopTutorial?.SetActive(false);
    }

    /// <summary>The hint shows after the first finished round until the collection is opened.</summary>
    public void UpdateShopTutorial()
    {
        if (shopTutorial == null) return;
        shopTutorial.SetActive(false);
        var game = GameManager.Instance;
        if (game != null && game.deaths > 0 && !game.tutorialShop) shopTutorial.SetActive(true);
    }

    partial void StartShop() => SidePanelUI.Show(backgroundPreviewPanel, false, instant: true);

    partial void ShownShop() => UpdateShopTutorial();

    partial void DestroyShop() { }

    /// <summary>What the collection button does: the screen opens and the hint is done with.</summary>
    public void OpenCollection()
    {
        ShowShopPanel(true);
        TutorialShopShown();
    }
}
