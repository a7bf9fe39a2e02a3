/*
 * Drives the dress-up editor through taps in a CollectionWorld and checks that the chosen animal,
 * the item rows, the icon strip and the figure agree. Each test opens the editor from the menu,
 * acts, and reads the outcome from the managers' singletons and the UI objects. xunit creates a
 * new instance for each test, so each has its own world, which Dispose ends and checks for
 * recorded failures. The nested renderer sorts drawn pictures by whether they went to a texture or
 * to the screen, which shows what the editor camera alone draws.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The dress-up editor over the main menu: the strip, the arrows, the rows and the figure.</summary>
[Collection("Backend client")]
public sealed class DressUpEditorTests : IDisposable
{
    private readonly CollectionWorld _world = new();

    public void Dispose()
    {
        // The failures are fetched first and asserted last, so the world is torn down even when
        // the assertion fails the test.
        var failures = _world.failures;
        _world.Dispose();
        Assert.Empty(failures);
    }

    private EditorMenuUI Editor => _world.editor;
    /// <summary>
    /// Managers are read through Instance at each use, so nothing here holds on to one across
    /// Restart.
    /// </summary>
    private static ItemsManager Items => ItemsManager.Instance!;
    private static Animal[] Catalogue => AnimalsManager.Instance!.animals;

    private void Open()
    {
        _world.Tap(_world.menu.editorButton!);
        _world.Settle();
    }

    /// <summary>
    /// The true argument takes in inactive children, so the rows of a tab that is not showing are
    /// found too.
    /// </summary>
    private ItemUI[] Rows(Item.ItemType type) =>
        Editor.GetContainerByType(type)!.container!.gameObject.GetComponentsInChildren<ItemUI>(true);

    /// <summary>
    /// Single throws unless exactly one row in all the tabs carries the name, so item names have to
    /// be unique across types.
    /// </summary>
    private ItemUI Row(string itemName) =>
        Editor.typeContainers.SelectMany(t => t.container!.gameObject.GetComponentsInChildren<ItemUI>(true)).Single(r => r._item!.name == itemName);

    private AnimalIconUI[] Icons => Editor.animalIcons!.gameObject.GetComponentsInChildren<AnimalIconUI>(true);

    /// <summary>
    /// The figure is looked up on each call because changing the animal destroys the old figure and
    /// puts another in its place.
    /// </summary>
    private SpriteRenderer FigureLayer(Func<AnimalController, SpriteRenderer?> slot) => slot(EditorController.Instance!.animalController!)!;

    [Fact]
    public void First_opening_shows_the_first_animal_its_figure_and_the_hats_tab_at_the_top()
    {
        Open();

        var first = Catalogue[0];
        Assert.True(Editor.panel!.activeInHierarchy);
        Assert.Same(first, Items.animalSelected);
        Assert.Equal(first.animalName, Editor.animalName!.text);
        Assert.Equal(17, Icons.Length);
        Assert.Single(Icons, i => i.isSelected);
        Assert.Same(first, Icons.Single(i => i.isSelected)._animal);
        var figure = EditorController.Instance!.animalController!;
        Assert.Same(first, figure._an);
        // The editor's figure has its event subscription off, while the animals seated in a round
        // have it on, as AssertSeatedWear checks.
        Assert.False(figure.suscribeToEvents);
        Assert.Equal(Item.ItemType.Hats, Editor.typeSelected);
        Assert.True(Editor.GetContainerByType(Item.ItemType.Hats)!.container!.gameObject.activeSelf);
        Assert.False(Editor.GetContainerByType(Item.ItemType.Hair)!.container!.gameObject.activeSelf);
        // The button of the tab on show is not interactable, so the tab cannot be chosen twice.
        Assert.False(Editor.GetContainerByType(Item.ItemType.Hats)!.button!.interactable);
        // A normalized position of 1 is the top of the list, compared here to three decimals.
        Assert.Equal(1f, Editor.scrollView!.verticalNormalizedPosition, 3);
        Assert.All(Editor.typeContainers, t => Assert.Equal(ItemCatalogue.PerType, t.container!.transform.childCount));
        Assert.All(Rows(Item.ItemType.Hats), r => Assert.Equal("Select", r.select!.text));
    }

    [Fact]
    public void The_arrows_wrap_around_and_an_icon_tap_selects_its_animal_and_relabels_every_row()
    {
        Open();
        var last = Catalogue[^1];

        // Going back from index 0 has to land on Catalogue.Length - 1, and the step forward after
        // it on 0 again, so both ends of the wrap are covered.
        _world.Tap(_world.Live<Button>("PreviousButton"));
        Assert.Same(last, Items.animalSelected);
        Assert.Equal(Catalogue.Length - 1, Editor.currentAnimal);
        Assert.Equal(last.animalName, Editor.animalName!.text);
        Assert.Same(last, EditorController.Instance!.animalController!._an);

        _world.Tap(_world.Live<Button>("NextButton"));
        Assert.Same(Catalogue[0], Items.animalSelected);
        Assert.Equal(0, Editor.currentAnimal);

        // The third animal wears a cape; tapping its head picks it and the cape row turns to Remove.
        var third = Catalogue[2];
        var cape = Items.items.First(i => i.type == Item.ItemType.Capes);
        // The cape is set on the animal directly and not through SelectItem, so the row can only
        // turn to Remove because of the tap on the icon.
        third.capeItem = cape;
        var icon = Icons.Single(i => i._animal == third);
        // The strip is scrolled to its start and given a frame to lay out, so that the third icon
        // is where a tap can reach it.
        Editor.animalStrip!.horizontalNormalizedPosition = 0f;
        _world.host.Step();
        _world.Tap(icon);

        Assert.Same(third, Items.animalSelected);
        Assert.Equal(2, Editor.currentAnimal);
        Assert.True(icon.isSelected);
        Assert.Single(Icons, i => i.isSelected);
        Assert.Equal("Remove", Row(cape.name).select!.text);
        Assert.Same(cape.icon, FigureLayer(f => f.capeSprite).sprite);
        // This also relies on the third animal wearing nothing but the cape.
        Assert.All(Editor.typeContainers.SelectMany(t => t.container!.gameObject.GetComponentsInChildren<ItemUI>(true)).Where(r => r._item != cape),
            r => Assert.Equal("Select", r.select!.text));
    }

    [Fact]
    public void A_hat_and_a_hair_piece_share_the_head_and_taking_one_off_clears_that_layer()
    {
        Open();
        var animal = Items.animalSelected!;
        var hat = Rows(Item.ItemType.Hats)[0];
        _world.Tap(hat.selectButton!);
        Assert.Equal("Remove", hat.select!.text);
        Assert.Same(CollectionKit.SelectedRowArt, hat.panel!.sprite!.picture!.path);
        Assert.Same(hat._item, animal.headItem);
        Assert.Same(hat._item!.icon, FigureLayer(f => f.headSprite).sprite);

        // The hair rows sit in a container that stays inactive until its tab is chosen, so the tab
        // is tapped before the row.
        _world.Tap(_world.Live<Button>("HairTab"));
        Assert.Equal(Item.ItemType.Hair, Editor.typeSelected);
        var hair = Rows(Item.ItemType.Hair)[0];
        _world.Tap(hair.selectButton!);

        Assert.Equal("Remove", hair.select!.text);
        // Hats and hair both write headItem, so putting on the hair replaces the hat, and the
        // hat's row must go back to Select without being tapped.
        Assert.Equal("Select", hat.select.text);
        Assert.Same(hair._item, animal.headItem);
        Assert.Same(hair._item!.icon, FigureLayer(f => f.headSprite).sprite);

        var glasses = Items.items.First(i => i.type == Item.ItemType.Glasses);
        // Going through the manager leaves the hair tab showing, so the hair row can still be
        // tapped below, and shows that the figure follows a selection made outside the rows.
        Items.SelectItem(glasses);
        Assert.Same(glasses.icon, FigureLayer(f => f.glassesSprite).sprite);
        // A second tap on the row of a worn item takes it off.
        _world.Tap(hair.selectButton!);
        Assert.Equal("Select", hair.select.text);
        Assert.Null(animal.headItem);
        Assert.Null(FigureLayer(f => f.headSprite).sprite);
        Assert.Same(glasses, animal.glassesItem); // the other slots stay
        Assert.Same(glasses.icon, FigureLayer(f => f.glassesSprite).sprite);
    }

    [Fact]
    public void A_language_chosen_while_the_editor_was_closed_shows_when_it_opens_again()
    {
        Open();
        // The row is picked by item name because the Spanish text expected below belongs to this
        // one item.
        var hat = Rows(Item.ItemType.Hats).First(r => r._item!.name == "item_hats_1");
        // Wearing the hat lets one opening check both labels: Quitar on its row and Elegir on the
        // others.
        _world.Tap(hat.selectButton!);
        Editor.HidePanel();
        _world.Settle();

        LanguageManager.Instance!.ChangeLanguage(SystemLanguage.Spanish);
        Open();

        // The variable still points at the row from the first opening, so this holds only if
        // reopening relabels the existing rows instead of building new ones.
        Assert.Equal("Gorro de chef", hat.itemName!.text);
        Assert.Equal("Quitar", hat.select!.text);
        Assert.All(Rows(Item.ItemType.Hats).Where(r => r != hat), r => Assert.Equal("Elegir", r.select!.text));
        Assert.Equal(Items.animalSelected!.animalName, Editor.animalName!.text);
        Assert.Equal("Oso", Editor.animalName.text);
    }

    [Fact]
    public void Items_on_sale_come_first_in_their_tab_then_by_price()
    {
        // The sale is set up before Open, so that the rows are laid out with it in place.
        var hats = Items.items.Where(i => i.type == Item.ItemType.Hats).ToArray();
        var onSale = hats.OrderByDescending(i => i._price).First();
        onSale.discount = true;
        // With the discount price equal to the full price, sorting by price alone would put this
        // hat at the end, so only the sale can bring it to the front.
        onSale._discount_price = onSale._price; // dearer than the others and still first

        Open();

        var listed = Rows(Item.ItemType.Hats).Select(r => r._item!).ToArray();
        Assert.Same(onSale, listed[0]);
        // The rest is compared with its own sorted prices, so hats of equal price may stand in
        // either order.
        Assert.Equal(listed.Skip(1).Select(i => i.price).Order(), listed.Skip(1).Select(i => i.price));
    }

    [Fact]
    public void What_an_animal_wears_sits_on_it_at_the_counter_in_the_next_round_and_after_a_restart()
    {
        Open();
        // Every animal gets the first hat, so whichever two are seated wear it.
        var hat = Rows(Item.ItemType.Hats)[0]._item!;
        // NextButton wraps, so Catalogue.Length rounds visit each animal once. Going round further
        // would tap the same row again and take the hat off.
        for (var i = 0; i < Catalogue.Length; i++)
        {
            _world.Tap(Rows(Item.ItemType.Hats)[0].selectButton!);
            _world.Tap(_world.Live<Button>("NextButton"));
        }
        Assert.All(Catalogue, a => Assert.Same(hat, a.headItem));
        _world.Tap(Editor.GetComponentsInChildren<Button>().First(b => b.name == "CloseButton"));
        // The camera has to be off straight after the tap, while the panel is checked only after
        // Settle has let the closing run.
        Assert.False(EditorController.Instance!.editorCamera!.enabled);
        _world.Settle();
        Assert.False(Editor.panel!.activeSelf);

        AssertSeatedWear(hat.name);
        _world.Restart();

        // The hat is compared by name, since the items loaded after the restart need not be the
        // same objects as before.
        Assert.All(AnimalsManager.Instance!.animals, a => Assert.Equal(hat.name, a.headItem?.name));
        AssertSeatedWear(hat.name);
    }

    private void AssertSeatedWear(string hatName)
    {
        var round = GameManager.Instance!;
        // The tutorial steps are marked done before StartGame, so that the round seats its animals
        // without waiting for them.
        foreach (var step in round.tutorialsInfo) step.tutoCompleted = true;
        round.StartGame();
        // Animals arrive over several frames, and GetChild(0) below needs both seats taken.
        Assert.True(UiInput.StepUntil(_world.host, () => round.animalLeftSpawnpoint!.childCount > 0 && round.animalRightSpawnpoint!.childCount > 0));
        foreach (var seat in new[] { round.animalLeftSpawnpoint!, round.animalRightSpawnpoint! })
        {
            var seated = seat.GetChild(0).gameObject.GetComponent<AnimalController>()!;
            Assert.True(seated.suscribeToEvents);
            Assert.Equal(hatName, seated._an!.headItem!.name);
            Assert.Same(seated._an.headItem.icon, seated.headSprite!.sprite);
        }
    }

    [Fact]
    public void The_figure_is_drawn_by_the_editor_camera_only_while_the_editor_is_open()
    {
        Open();
        var controller = EditorController.Instance!;
        var camera = controller.editorCamera!;
        Assert.True(camera.enabled);
        var figure = controller.animalController!;
        // A layer belongs to a single game object, so the children are checked one by one,
        // inactive ones included.
        Assert.All(figure.gameObject.GetComponentsInChildren<Transform>(true), t => Assert.Equal(EditorStage.FigureLayer, t.gameObject.layer));

        var drawn = new TextureDraws();
        SceneRenderer.Draw(_world.host.scene, drawn);
        var body = figure.body!.sprite!.picture!; // the head also shows in the strip; the body only on figures
        Assert.Contains(drawn.inTexture, p => p == body);
        Assert.DoesNotContain(drawn.onScreen, p => p == body);
        Assert.Contains(drawn.shown, t => t == camera.target);

        _world.Tap(_world.Live<Button>("NextButton"));
        // Changing the animal replaces the figure, and the old one must be gone, or two would
        // stand in front of the camera.
        Assert.True(figure.gameObject.destroyed);
        Assert.Single(controller.animalParent!.gameObject.GetComponentsInChildren<AnimalController>(false));

        // The back key closes the editor as its button does.
        _world.host.Back();
        _world.host.Step();
        Assert.False(camera.enabled);
        _world.Settle();
        Assert.False(Editor.panel!.activeSelf);
        drawn = new TextureDraws();
        SceneRenderer.Draw(_world.host.scene, drawn);
        Assert.Empty(drawn.inTexture);

        // Opened again: the same animal stands there, seen again.
        var shown = controller.animalController!._an;
        Open();
        Assert.True(camera.enabled);
        Assert.Same(shown, controller.animalController!._an);
    }

    /// <summary>Pictures drawn into textures and onto the screen, and textures shown.</summary>
    private sealed class TextureDraws : IRenderer
    {
        public readonly List<Picture> inTexture = new();
        public readonly List<Picture> onScreen = new();
        public readonly List<RenderTexture> shown = new();
        /// <summary>
        /// True between BeginTexture and EndTexture; DrawImage picks its list by it.
        /// </summary>
        private bool _inside;

        public void DrawImage(in ImageDraw image)
        {
            // Draws without a picture are skipped, as the tests look pictures up by identity.
            if (image.picture != null) (_inside ? inTexture : onScreen).Add(image.picture);
        }

        public void BeginTexture(RenderTexture target, Color clear) => _inside = true;
        public void EndTexture() => _inside = false;
        public void DrawTexture(RenderTexture texture, Rect rect, Color tint) => shown.Add(texture);
        public void FillRect(Rect rect, Color color, float cornerRadius = 0f) { }
        public void DrawText(string text, System.Numerics.Vector2 topLeft, float sizePixels, Color color, bool bold) { }
        public void PushClip(Rect rect) { }
        public void PopClip() { }
        /// <summary>
        /// Real measurements are returned, so that text is laid out as usual even though it is not
        /// drawn.
        /// </summary>
        public System.Numerics.Vector2 MeasureText(string text, float sizePixels, bool bold) => TextMetrics.Measure(text, sizePixels, bold);
    }
}
