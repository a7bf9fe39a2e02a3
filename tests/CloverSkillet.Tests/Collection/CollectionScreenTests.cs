/*
 * Drives the collection screen in the whole game running headless, mostly by tapping real buttons
 * and then reading the menu's panels, rows and managers. Each test gets its own CollectionWorld,
 * and Dispose turns any handler failure logged during the test into a test failure. Tests open the
 * screen through Open, which waits for the animation to end, and find rows by wall type. Those
 * that need a finished round or a new session go through ReturnToMenu or the world's Restart,
 * after which objects of the earlier scene must not be used.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The collection screen over the main menu, through its real buttons.</summary>
[Collection("Backend client")]
public sealed class CollectionScreenTests : IDisposable
{
    private readonly CollectionWorld _world = new();

    /// <summary>
    /// The failures are read first because disposing the world also closes the log they come from.
    /// The assertion comes last, so the platform and server settings are reset even when it fails.
    /// </summary>
    public void Dispose()
    {
        var failures = _world.failures;
        _world.Dispose();
        Assert.Empty(failures);
    }

    /// <summary>
    /// Looked up at each use, because Restart builds a new scene and a stored menu would belong to
    /// the old one.
    /// </summary>
    private MainMenuUI Menu => _world.menu;

    private Button ShopButton => _world.menu.shopButton!;

    /// <summary>
    /// Inactive rows are included, so walls can be read while the animals tab is showing. The rows
    /// come in hierarchy order, which the order checks rely on.
    /// </summary>
    private BackgroundItemUI[] BackgroundRows => Menu.shopBackgroundsContainer!.gameObject.GetComponentsInChildren<BackgroundItemUI>(true);

    private BackgroundItemUI Row(Background.BackgroundType type) => BackgroundRows.Single(r => r._background!.type == type);

    private void Open()
    {
        _world.Tap(ShopButton);
        _world.Settle();
    }

    private void Close()
    {
        Menu.ShowShopPanel(false);
        _world.Settle(); // it eases out before it hides
    }

    [Fact]
    public void Rows_are_built_once_in_their_orders_and_a_second_opening_keeps_the_last_tab()
    {
        var noticed = 0;
        // Counts the notifications over both openings; the check at the end expects one in total.
        ServerManager.Instance!.onFirstTimeShopOpened.Add(() => noticed++);

        Open();
        Assert.True(Menu.shopPanel!.activeInHierarchy);
        Assert.Equal(MainMenuUI.ShopTab.Animals, Menu.shopTab);
        var animals = Menu.shopAnimalsContainer!.gameObject.GetComponentsInChildren<AnimalItemUI>(true);
        Assert.Equal(17, animals.Length);
        Assert.Equal(17, BackgroundRows.Length);
        // Animals by price, equal prices in the order of the animal types.
        var expectedAnimals = Enum.GetValues<Animal.AnimalType>().Select(t => AnimalsManager.Instance!.GetAnimal(t)!)
            .OrderBy(a => a.price).Select(a => a.type);
        // OrderBy is a stable sort, so animals of equal price keep the enum's order and the
        // expected sequence has no ties left open.
        Assert.Equal(expectedAnimals, animals.Select(r => r._animal!.type));
        Assert.Equal(animals[0]._animal!.animalName, animals[0].animalName!.text);
        Assert.NotNull(animals[0].foodIcon!.sprite);
        // Walls on sale first, then by price.
        var walls = BackgroundRows.Select(r => r._background!).ToArray();
        Assert.Equal(Background.BackgroundType.Galactic, walls[0].type);
        // Only prices are compared with their sorted copy, so walls of equal price may stand in
        // either order. Galactic is skipped because its place at the front does not depend on its
        // price.
        Assert.True(walls.Skip(1).Select(b => b.price).SequenceEqual(walls.Skip(1).Select(b => b.price).Order()));

        _world.Tap(_world.Live<Button>("BackgroundsTab"));
        Assert.Equal(MainMenuUI.ShopTab.Backgrounds, Menu.shopTab);
        Assert.True(Menu.shopBackgroundsContent!.activeSelf);
        Assert.False(Menu.shopAnimalsContent!.activeSelf);
        Assert.Equal(CollectionKit.TabSelected, Menu.shopBackGButtonIm!.color);
        Assert.Equal(CollectionKit.TabIdle, Menu.shopAnimalsButtonIm!.color);
        // Kept to prove by reference, after closing and reopening, that the same row objects are
        // still in use.
        var firstRow = BackgroundRows[0];

        Close();
        Assert.False(Menu.shopPanel.activeSelf);
        Open();

        // One build after two openings: the second must reuse the rows, which is also why the
        // count of 17 has not doubled.
        Assert.Equal(1, Menu.shopBuilds);
        Assert.Equal(17, BackgroundRows.Length);
        Assert.Same(firstRow, BackgroundRows[0]);
        Assert.Equal(MainMenuUI.ShopTab.Backgrounds, Menu.shopTab);
        Assert.True(Menu.shopBackgroundsContent.activeSelf);
        Assert.Equal(1, noticed);
        Assert.False(ServerManager.Instance.firstTimeShop);
    }

    [Fact]
    public void Selecting_a_wall_relabels_every_row_changes_the_wall_and_music_at_once_and_survives_a_restart()
    {
        Open();
        _world.Tap(_world.Live<Button>("BackgroundsTab"));
        var standard = Row(Background.BackgroundType.Standard);
        var halloween = Row(Background.BackgroundType.Halloween);
        Assert.Equal("Selected", standard.backgroundSelectText!.text);
        Assert.False(standard.backgroundSelectButton!.GetComponent<Button>()!.interactable);
        Assert.Equal("Select", halloween.backgroundSelectText!.text);

        // Called directly rather than tapped, so the row need not be scrolled into view. The
        // assertions follow without a frame step, which is what requires the change to take effect
        // at once.
        halloween.SelectBackgroundItem();

        Assert.Equal("Selected", halloween.backgroundSelectText.text);
        Assert.False(halloween.backgroundSelectButton!.GetComponent<Button>()!.interactable);
        Assert.True(halloween.selectedMark!.activeSelf);
        Assert.Equal("Select", standard.backgroundSelectText.text);
        Assert.True(standard.backgroundSelectButton.GetComponent<Button>()!.interactable);
        Assert.False(standard.selectedMark!.activeSelf);
        // Covers the rows not looked at by name, so exactly one wall can be labelled as selected.
        Assert.All(BackgroundRows.Where(r => r != halloween), r => Assert.Equal("Select", r.backgroundSelectText!.text));
        var backgrounds = BackgroundsManager.Instance!;
        Assert.Same(backgrounds.GetBackground(Background.BackgroundType.Halloween)!.image, backgrounds.backgroundSelected!.sprite);
        Assert.Equal(SoundNames.MusicHalloween, AudioManager.Instance!.currentMusic);

        _world.Restart();

        // The managers are fetched again because the restart made new ones; the old reference
        // would still show the choice made before quitting.
        backgrounds = BackgroundsManager.Instance!;
        Assert.Equal(Background.BackgroundType.Halloween, backgrounds.GetBackgroundSelected()!.type);
        Assert.Same(backgrounds.GetBackground(Background.BackgroundType.Halloween)!.image, backgrounds.backgroundSelected!.sprite);
        Assert.Equal(SoundNames.MusicHalloween, AudioManager.Instance!.currentMusic);
        Open();
        _world.Tap(_world.Live<Button>("BackgroundsTab"));
        Assert.Equal("Selected", Row(Background.BackgroundType.Halloween).backgroundSelectText!.text);
        Assert.Equal("Select", Row(Background.BackgroundType.Standard).backgroundSelectText!.text);
    }

    [Fact]
    public void Every_button_of_the_collection_and_the_editor_is_a_comfortable_tap_target()
    {
        Open();
        _world.Tap(_world.menu.editorButton!); // blocked by the collection: opened by code below
        _world.editor.ShowPanel();
        _world.Settle();
        var screens = new[] { Menu.shopPanel!, Menu.backgroundPreviewPanel!, _world.editor.panel! };
        var buttons = screens.SelectMany(s => s.GetComponentsInChildren<Button>(true)).ToList();
        // More than 50 buttons must turn up, so a lookup that finds too few cannot let the loop
        // below pass almost unchecked.
        Assert.True(buttons.Count > 17 + 17 + 16);
        foreach (var b in buttons)
        {
            var size = b.rectTransform.rect.size;
            // A skinned, sliced button counts only 120/144 of its height as its face: 144 units
            // give exactly 120 and pass, while 132 give 110 and fail. Other buttons count in full.
            var face = b.GetComponent<ButtonSkinUI>() != null && b.GetComponent<Image>()?.type == Image.Type.Sliced ? size.Y * 120f / 144f : size.Y;
            Assert.True(face >= 120f, $"{b.name} is only {face} units tall");
        }
    }

    [Fact]
    public void A_language_chosen_while_the_collection_was_closed_shows_on_its_cards_when_it_opens_again()
    {
        Open();
        Close();
        // The rows already exist and are hidden at this point. Since they are not built again,
        // reopening has to refresh their texts.
        LanguageManager.Instance!.ChangeLanguage(SystemLanguage.Spanish);

        Open();
        _world.Tap(_world.Live<Button>("BackgroundsTab"));

        var standard = Row(Background.BackgroundType.Standard);
        Assert.Equal("Seleccionado", standard.backgroundSelectText!.text);
        Assert.Equal(LanguageManager.Instance.GetText("Standard"), standard.backgroundName!.text);
        Assert.Equal("Elegir", Row(Background.BackgroundType.Halloween).backgroundSelectText!.text);
        var bear = Menu.shopAnimalsContainer!.gameObject.GetComponentsInChildren<AnimalItemUI>(true).Single(r => r._animal!.type == Animal.AnimalType.Bear);
        Assert.Equal("Oso", bear.animalName!.text);
    }

    [Fact]
    public void Tapping_a_wall_picture_shows_it_full_size_and_a_tap_closes_it()
    {
        Open();
        _world.Tap(_world.Live<Button>("BackgroundsTab"));
        // A wall at the far end of the list, so the test also covers a card that has to be
        // scrolled to before it can be tapped.
        var lastWall = Row(Background.BackgroundType.Christmas2020);
        Menu.shopBackgroundsContent!.GetComponent<ScrollRect>()!.verticalNormalizedPosition = 0f; // the dearest wall is last
        // Lets one frame pass so the list has moved before the tap is aimed at the picture.
        _world.host.Step();

        _world.Tap(lastWall.backgroundIcon!);
        _world.Settle();

        Assert.True(Menu.backgroundPreviewPanel!.activeInHierarchy);
        Assert.Same(lastWall._background!.image, Menu.backgroundPreview!.sprite);
        // Looking at a wall must not select it: Standard, the choice of a fresh world, stays.
        Assert.Equal(Background.BackgroundType.Standard, BackgroundsManager.Instance!.GetBackgroundSelected()!.type);
        _world.Tap(_world.Live<Button>(CollectionPanel.PreviewName + "Catcher"));
        _world.Settle();
        Assert.False(Menu.backgroundPreviewPanel.activeSelf);
        // The closing tap may take away only the preview, leaving the collection open beneath it.
        Assert.True(Menu.shopPanel!.activeSelf);
    }

    [Fact]
    public void The_hint_shows_after_the_first_finished_round_and_never_again_once_the_collection_opened()
    {
        var game = GameManager.Instance!;
        Assert.False(Menu.shopTutorial!.activeSelf); // no round finished yet

        // Setting the count stands for a finished round without playing one; the hint is looked at
        // again when the menu next shows.
        game.deaths = 1;
        ReturnToMenu();
        Assert.True(Menu.shopTutorial!.activeSelf);
        // The badge sits on the collection button's corner, clear of the wardrobe button beside it.
        var badge = ScreenRect(Menu.shopTutorial.GetComponent<RectTransform>()!);
        // Both rectangles are in screen units, so controls under different parents can be
        // compared.
        Assert.True(badge.Overlaps(ScreenRect(Menu.shopButton!.rectTransform)));
        Assert.False(badge.Overlaps(ScreenRect(Menu.editorButton!.rectTransform)));

        Open();
        Assert.True(game.tutorialShop);
        Assert.False(Menu.shopTutorial.activeSelf);
        // At 30 steps a second this is three seconds of game time, in which the flag must reach
        // the preferences without the game being quit.
        _world.host.Step(90);
        Assert.Contains("\"shopTutorial\":true", Platform.Preferences.GetString("GameManager+UserData"));
        Close();
        game.deaths = 2;
        ReturnToMenu();
        Assert.False(Menu.shopTutorial.activeSelf);

        _world.Restart();
        // Raised again after the restart, so the loaded flag alone must keep the hint hidden, not
        // a lack of finished rounds.
        GameManager.Instance!.deaths = 3;
        ReturnToMenu();
        Assert.True(GameManager.Instance.tutorialShop);
        Assert.False(Menu.shopTutorial!.activeSelf);
    }

    /// <summary>
    /// Tab must reach the cards by itself; the arrows need two passes, one for each column. Either
    /// way the set of reached buttons has to become complete.
    /// </summary>
    [Theory]
    [InlineData(Key.Tab)]
    [InlineData(Key.Down, Key.Up)] // down the first column (the last step crosses to the other), then up that one
    public void Keys_reach_every_wall_card_and_the_list_scrolls_each_focused_card_into_view_whole(params Key[] keys)
    {
        Open();
        _world.Tap(_world.Live<Button>("BackgroundsTab"));
        _world.Settle();
        var events = EventSystem.current!;
        // Buttons that cannot be used take no focus, so of the 17 walls the selected one is left
        // out and 16 remain to be reached.
        var buttons = BackgroundRows.Select(r => r.backgroundSelectButton!.GetComponent<Button>()!).Where(b => b.IsInteractable()).ToHashSet();
        Assert.Equal(16, buttons.Count); // the selected wall's button is off
        // Climbs from the row container to the nearest scroll list above it. Reaching the root
        // without one leaves null, which the assertion reports.
        ScrollRect? scrollRect = null;
        for (var t = Menu.shopBackgroundsContainer!.transform; t != null && scrollRect == null; t = t.parent!)
            scrollRect = t.gameObject.GetComponent<ScrollRect>();
        Assert.NotNull(scrollRect);

        var reached = new HashSet<Button>();
        var keyAt = 0;
        Selectable? last = null;
        // The limit of 80 presses ends the loop when focus gets stuck or circles elsewhere; the
        // count after the loop then fails. With a single key keyAt stays at 0, and with two it
        // moves on once.
        for (var press = 0; press < 80 && reached.Count < buttons.Count; press++)
        {
            _world.host.scene.input.KeyPress(keys[keyAt]);
            _world.host.Step();
            // An arrow that moves no further hands over to the next key.
            if (events.focusedControl == last && keyAt < keys.Length - 1) keyAt++;
            last = events.focusedControl;
            // Focus may pass through controls that are not wall cards; such a press uses up one of
            // the 80 but is not checked.
            if (events.focusedControl is not Button focused || !buttons.Contains(focused)) continue;
            reached.Add(focused);
            var view = ScreenRect(scrollRect!.viewport);
            var card = ScreenRect(focused.rectTransform);
            // Only the top and bottom edges count, as the list scrolls vertically. Half a unit is
            // allowed for rounding, so a card ending 0.4 beyond the view passes and one ending 0.6
            // beyond fails.
            Assert.True(card.yMin >= view.yMin - 0.5f && card.yMax <= view.yMax + 0.5f, $"focused {focused.transform.parent!.name} at {card} outside the list's view {view}");
        }
        Assert.Equal(buttons.Count, reached.Count);
    }

    /// <summary>
    /// Converts two opposite corners to screen units after bringing the layout up to date. Minimum
    /// and absolute value keep the size positive when an axis runs the other way: corners (10, 50)
    /// and (110, 20) give x 10, y 20, width 100, height 30.
    /// </summary>
    private static Rect ScreenRect(RectTransform rect)
    {
        Canvas.ForceUpdateCanvases();
        var r = rect.rect;
        var a = rect.LocalToScreen(new System.Numerics.Vector2(r.xMin, r.yMin));
        var b = rect.LocalToScreen(new System.Numerics.Vector2(r.xMax, r.yMax));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>The menu shows again, as it does when a round ends.</summary>
    private void ReturnToMenu()
    {
        var panels = ResourceManager.Instance!;
        // The menu has to be hidden first, which the assertion below confirms; otherwise asking
        // for the menu panel would not show it anew.
        panels.ManagePanel(SceneNames.GamePanel);
        _world.Settle();
        Assert.False(Menu.gameObject.activeSelf);
        panels.ManagePanel(CollectionWorld.MenuPanel);
        // The daily reward can cover the menu on arrival and would take the taps that follow.
        _world.LeaveCalendar();
    }

    /// <summary>
    /// Replaces the warm-up's prefetch with a recorder, lets the warm-up finish, then opens the
    /// screen and checks that each card picture drawn was asked for beforehand at the same size. A
    /// picture prepared at another size would not match.
    /// </summary>
    [Fact]
    public void While_the_menu_idles_every_card_picture_is_asked_for_at_the_size_the_opened_screen_draws_it()
    {
        var scene = _world.host.scene;
        var warmup = scene.FindObjectOfType<CollectionWarmupUI>()!;
        var asked = new HashSet<(string, float, float)>();
        // Identifies a request by picture and size, rounded to a tenth so that small float
        // differences do not matter: widths 120.04 and 119.98 both become 120.
        static (string, float, float) Key((string picture, Rect rect) p) => (p.picture, MathF.Round(p.rect.width, 1), MathF.Round(p.rect.height, 1));
        var screenDrawsBefore = DrawnScreen.Of(scene).pictures.Count;
        // Starts at an impossible count, so the later comparison fails if the recorder is never
        // called.
        var duringWarmup = -1;
        warmup.prefetch = draw =>
        {
            // The cards are drawn into a separate record, not the screen. The real screen is
            // counted in the same call, while the warm-up is still at work, to show that nothing
            // extra appears on it.
            var recorded = new DrawnScreen();
            draw(recorded);
            foreach (var p in recorded.pictures) asked.Add(Key(p));
            duringWarmup = DrawnScreen.Of(scene).pictures.Count;
            return recorded.pictures.Count;
        };

        Assert.True(UiInput.StepUntil(_world.host, () => warmup.done), "the warm-up never finished");
        // 17 animals and 17 walls make 34 cards.
        Assert.Equal(34, warmup.cardsWarmed);
        Assert.Equal(0, Menu.shopBuilds); // the rows are still built by the first opening
        // The probe is never drawn and is gone once done.
        Assert.Equal(screenDrawsBefore, duringWarmup);
        Assert.DoesNotContain(scene.AllObjects(true), g => g.name == CollectionWarmupUI.ProbeName && !g.destroyed);

        // Pictures the menu already draws at the same size are set aside, because they show up
        // behind the collection without being the warm-up's concern.
        var menuDraws = DrawnScreen.Of(scene).pictures.Select(Key).ToHashSet(); // the menu behind the screen
        Open();
        // Gathers the picture paths of both tabs, hidden rows included, from the sprite if there
        // is one and otherwise from the image itself. Images with neither are dropped.
        var cardPictures = Menu.shopAnimalsContainer!.gameObject.GetComponentsInChildren<Image>(true)
            .Concat(Menu.shopBackgroundsContainer!.gameObject.GetComponentsInChildren<Image>(true))
            .Select(i => i.sprite?.picture?.path ?? i.picture?.path).OfType<string>().ToHashSet();
        // Checks what is on screen at the moment of the call, so it runs once for each tab. The
        // filter must leave something, or the loop would pass without checking a picture.
        void AllAsked()
        {
            var drawn = DrawnScreen.Of(scene).pictures.Where(p => cardPictures.Contains(p.picture) && !menuDraws.Contains(Key(p))).ToList();
            Assert.NotEmpty(drawn);
            foreach (var p in drawn) Assert.Contains(Key(p), asked);
        }
        AllAsked();
        _world.Tap(_world.Live<Button>("BackgroundsTab"));
        _world.Settle();
        AllAsked();
    }
}
