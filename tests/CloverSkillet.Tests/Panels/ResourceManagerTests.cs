/*
 * Checks how a ResourceManager opens, closes, reuses and destroys panels and menus in a headless
 * scene. The constructor builds two parent objects, a manager whose entries are small templates
 * and a driver component, and hooks up lists that record raised panel names and tap states. A test
 * calls Start, which finds the parents by name, and then calls the manager directly or sends a
 * back key. Effects that need a frame, such as the back key, are checked after the host has
 * stepped. xUnit makes a new instance for each test, so the records start empty.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class ResourceManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _game;
    private readonly GameObject _ui;
    private readonly ResourceManager _rm;
    /// <summary>
    /// Names in the order onPanelChanged raised them; an empty string means a panel was closed.
    /// </summary>
    private readonly List<string> _changes = new();
    private readonly List<bool> _taps = new();
    /// <summary>
    /// Builds per entry name, counted inside the template, so reusing a kept object leaves the
    /// number unchanged.
    /// </summary>
    private readonly Dictionary<string, int> _built = new();

    public ResourceManagerTests()
    {
        // Start looks both roots up by name, and these names match the manager's defaults.
        _game = new GameObject("Game", null, _host.scene);
        _ui = new GameObject("GameCanvas", null, _host.scene);
        _rm = ScriptableObject.CreateInstance<ResourceManager>();
        // SceneNames.DailyRewardPanel and the literal "DailyRewardPanel" are two different names:
        // they go under different roots and the back key treats them differently.
        _rm.panelPrefabs = new[]
        {
            Entry(SceneNames.MainMenuPanel), Entry(SceneNames.GamePanel), Entry(SceneNames.DailyRewardPanel),
            Entry("DailyRewardPanel"), Entry("ExitPanel", keep: false), Entry(SceneNames.NamePanel, keep: false, canTap: false),
        };
        _rm.menuPrefabs = new[] { Entry("MainMenu"), Entry("LoadMenu"), Entry("ShopMenu", canTap: false) };
        // Listening begins before Start, so a panel opened at start-up is recorded too.
        _rm.onPanelChanged.Add(n => _changes.Add(n));
        _rm.onTapEnabled.Add(t => _taps.Add(t));
        // The manager is an asset outside the scene; this component links it to the scene the host
        // steps.
        new GameObject("Driver", null, _host.scene).AddComponent<ManagerDriver>().target = _rm;
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        ScriptableObject.DestroyAsset(_rm);
    }

    /// <summary>
    /// Makes an entry whose template counts its builds and puts the new object at (3, 4), so a test
    /// can tell that placing it under a root keeps its local position. With keep false, closing
    /// destroys the object instead of hiding it.
    /// </summary>
    private ResourceManager.ObjectInfo Entry(string name, bool keep = true, bool canTap = true) => new()
    {
        dontDestroy = keep,
        canTap = canTap,
        obj = new Template(name, parent =>
        {
            _built[name] = _built.GetValueOrDefault(name) + 1;
            var root = new GameObject(name, parent);
            root.transform.localPosition = new System.Numerics.Vector2(3, 4);
            return root;
        }),
    };

    /// <summary>
    /// Looks through inactive objects too, so a closed but kept panel is still found; gives null
    /// when no undestroyed object has the name.
    /// </summary>
    private GameObject? Live(string name) => _host.scene.AllObjects(true).FirstOrDefault(g => g.name == name && !g.destroyed);

    [Fact]
    public void Start_opens_start_menu_and_finds_roots()
    {
        // The field takes a panel name: what it opens shows up in GetCurrentPanel, not in
        // GetCurrentMenu.
        _rm.startMenu = SceneNames.MainMenuPanel;
        _rm.Start();
        Assert.Same(_game.transform, _rm.game);
        Assert.Same(_ui.transform, _rm.ui);
        Assert.Equal(SceneNames.MainMenuPanel, _rm.GetCurrentPanel());
    }

    [Fact]
    public void Start_logs_missing_roots_with_their_exact_texts()
    {
        // Both names must change before Start, which does the lookup and logs one error per
        // missing root.
        _rm.gameParentName = "Nope";
        _rm.uiParentName = "Nada";
        using var log = Debug.Capture();
        _rm.Start();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text == "Error: No se ha encontrado el panel (Nope)");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text == "Error: No se ha enconntrado el panel (Nada)");
    }

    [Fact]
    public void Toggle_closes_the_current_panel_when_named_again()
    {
        _rm.Start();
        _rm.ManagePanel(SceneNames.MainMenuPanel);
        _rm.ManagePanel(SceneNames.MainMenuPanel);
        Assert.Equal("", _rm.GetCurrentPanel());
        // The entry is a kept one, so closing only deactivates it and the object can still be
        // found.
        Assert.False(Live(SceneNames.MainMenuPanel)!.activeSelf);
    }

    [Fact]
    public void Switching_panels_raises_empty_then_the_new_name()
    {
        _rm.Start();
        _rm.ManagePanel(SceneNames.MainMenuPanel);
        // Drops the name raised by the first opening, leaving only what the switch raises: the
        // close, then the open.
        _changes.Clear();
        _rm.ManagePanel(SceneNames.GamePanel);
        Assert.Equal(new[] { "", SceneNames.GamePanel }, _changes);
    }

    [Fact]
    public void Kept_panel_is_reused_and_registered_once()
    {
        _rm.Start();
        _rm.OpenPanel(SceneNames.MainMenuPanel);
        var first = Live(SceneNames.MainMenuPanel);
        _rm.CloseCurrentPanel();
        _rm.OpenPanel(SceneNames.MainMenuPanel);
        Assert.Same(first, Live(SceneNames.MainMenuPanel));
        Assert.True(first!.activeSelf);
        // Two openings but one build and one panelsInfo entry: reopening activates the registered
        // object again.
        Assert.Equal(1, _built[SceneNames.MainMenuPanel]);
        Assert.Single(_rm.panelsInfo);
    }

    [Fact]
    public void Non_kept_panel_is_destroyed_on_close_and_rebuilt()
    {
        _rm.Start();
        _rm.OpenPanel(SceneNames.NamePanel);
        var first = Live(SceneNames.NamePanel);
        _rm.CloseCurrentPanel();
        // The destroyed flag is read only after a frame has run.
        _host.Step();
        Assert.True(first!.destroyed);
        _rm.OpenPanel(SceneNames.NamePanel);
        Assert.NotSame(first, Live(SceneNames.NamePanel));
        Assert.Equal(2, _built[SceneNames.NamePanel]);
        // A panel that is not kept is never registered, so each opening has to build it anew.
        Assert.Empty(_rm.panelsInfo);
    }

    [Theory]
    [InlineData("ExitPanel", "Game")]
    [InlineData(SceneNames.DailyRewardPanel, "GameCanvas")]
    [InlineData("DailyRewardPanel", "Game")]
    public void Panels_are_placed_by_UI_in_their_name_without_clone_suffix(string name, string root)
    {
        _rm.Start();
        _rm.OpenPanel(name);
        var made = Live(name);
        Assert.NotNull(made);
        Assert.Equal(name, made!.name);
        Assert.Equal(root, made.transform.parent!.name);
        // The template's own offset survives being placed under either root.
        Assert.Equal(new System.Numerics.Vector2(3, 4), made.transform.localPosition);
    }

    [Fact]
    public void Unknown_panel_logs_and_keeps_the_current_one()
    {
        _rm.Start();
        _rm.OpenPanel(SceneNames.MainMenuPanel);
        using var log = Debug.Capture();
        _rm.OpenPanel("Missing");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text == "Error: El panel cargado no existe (Missing)");
        // A failed lookup must not close what is open: the current panel stays as it was.
        Assert.Equal(SceneNames.MainMenuPanel, _rm.GetCurrentPanel());
    }

    [Fact]
    public void Unknown_menu_logs_its_error()
    {
        _rm.Start();
        using var log = Debug.Capture();
        _rm.LoadMenu("Missing");
        Assert.Contains(log.Entries, e => e.Text == "Error: El menu cargado no existe (Missing)");
        Assert.Equal("", _rm.GetCurrentMenu());
    }

    /// <summary>
    /// Either gate is enough to block opening. In the first row canOpenPanels is false, in the
    /// second only canOpenAndClosePanels is.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void Open_gates_silently_ignore_calls(bool canOpen, bool canClose, bool both)
    {
        _rm.Start();
        _rm.canOpenPanels = canOpen;
        _rm.canClosePanels = canClose;
        _rm.canOpenAndClosePanels = both;
        _rm.OpenPanel(SceneNames.GamePanel);
        Assert.Equal("", _rm.GetCurrentPanel());
        Assert.Null(Live(SceneNames.GamePanel));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Close_gates_keep_the_panel(bool canClose, bool both)
    {
        _rm.Start();
        _rm.OpenPanel(SceneNames.GamePanel);
        // The gates are set after opening, since canOpenAndClosePanels set to false would have
        // blocked that as well.
        _rm.canClosePanels = canClose;
        _rm.canOpenAndClosePanels = both;
        _rm.CloseCurrentPanel();
        Assert.Equal(SceneNames.GamePanel, _rm.GetCurrentPanel());
        Assert.True(Live(SceneNames.GamePanel)!.activeSelf);
    }

    [Fact]
    public void Destroy_reports_the_old_name_while_the_event_runs()
    {
        _rm.Start();
        _rm.OpenPanel(SceneNames.NamePanel);
        string? seen = null;
        // Added after the opening, so it hears only the destroy. It reads the manager instead of
        // the event's argument, which shows that the current name is cleared only after the
        // listeners have run.
        _rm.onPanelChanged.Add(_ => seen = _rm.GetCurrentPanel());
        _rm.DestroyPanel();
        Assert.Equal(SceneNames.NamePanel, seen);
        Assert.Equal("", _rm.GetCurrentPanel());
    }

    [Fact]
    public void Back_key_does_nothing_before_a_menu_exists()
    {
        _rm.Start();
        _host.Back();
        _host.Step();
        Assert.Equal("", _rm.GetCurrentPanel());
    }

    [Fact]
    public void Back_key_does_nothing_on_the_loading_menu()
    {
        _rm.Start();
        // A loaded menu normally lets the back key open ExitPanel; this one is the exception.
        _rm.LoadMenu("LoadMenu");
        _host.Back();
        _host.Step();
        Assert.Equal("", _rm.GetCurrentPanel());
    }

    [Fact]
    public void Back_key_asks_to_quit_then_closes_the_question()
    {
        _rm.Start();
        _rm.LoadMenu("MainMenu");
        _host.Back();
        _host.Step();
        Assert.Equal("ExitPanel", _rm.GetCurrentPanel());
        _host.Back();
        _host.Step();
        // The second step gives the closed panel time to go: ExitPanel is not kept, so no live
        // object may remain.
        _host.Step();
        Assert.Equal("", _rm.GetCurrentPanel());
        Assert.Null(Live("ExitPanel"));
    }

    /// <summary>
    /// Each row gives the panel opened and the panel still current after one back key. Only the
    /// literal "DailyRewardPanel" stays; the other two close, and no quit question takes their
    /// place.
    /// </summary>
    [Theory]
    [InlineData("DailyRewardPanel", "DailyRewardPanel")]
    [InlineData(SceneNames.DailyRewardPanel, "")]
    [InlineData(SceneNames.GamePanel, "")]
    public void Back_key_closes_panels_except_protected_ones(string open, string expected)
    {
        _rm.Start();
        _rm.LoadMenu("MainMenu");
        _rm.OpenPanel(open);
        _host.Back();
        _host.Step();
        Assert.Equal(expected, _rm.GetCurrentPanel());
    }

    [Fact]
    public void Menus_keep_clone_suffix_and_report_main_menu()
    {
        _rm.Start();
        var loaded = new List<bool>();
        _rm.onMenuLoaded.Add(v => loaded.Add(v));
        _rm.LoadMenu("MainMenu");
        var first = _rm.menu;
        // The object keeps its suffix while GetCurrentMenu gives the plain entry name, so the two
        // must not be compared directly. Panels, by contrast, lose the suffix.
        Assert.Equal("MainMenu(Clone)", first!.name);
        Assert.Equal("MainMenu", _rm.GetCurrentMenu());
        Assert.Equal("Game", first.transform.parent!.name);
        _rm.LoadMenu("ShopMenu");
        Assert.Equal(new[] { false, true }, loaded);
        // The replaced menu lives on for a short while: it is still there after 0.1 s and gone by
        // 0.4 s in total.
        _host.RunSeconds(0.1f);
        Assert.False(first.destroyed);
        _host.RunSeconds(0.3f);
        Assert.True(first.destroyed);
    }

    [Fact]
    public void Tap_check_lets_the_panel_win_over_the_menu()
    {
        _rm.Start();
        _rm.LoadMenu("ShopMenu");
        Assert.False(_taps[^1]);
        _rm.LoadMenu("MainMenu");
        Assert.True(_taps[^1]);
        _rm.OpenPanel(SceneNames.NamePanel);
        // Loading a menu that allows taps runs the check again, yet the open NamePanel forbids
        // them and wins. Once it is destroyed, the menu's own setting counts again.
        _rm.LoadMenu("MainMenu");
        Assert.False(_taps[^1]);
        _rm.DestroyPanel();
        Assert.True(_taps[^1]);
    }

    [Fact]
    public void A_kept_panel_destroyed_elsewhere_is_made_again()
    {
        _rm.Start();
        _rm.OpenPanel(SceneNames.MainMenuPanel);
        var first = Live(SceneNames.MainMenuPanel);
        _rm.CloseCurrentPanel();
        // Destroys the hidden object behind the manager's back, so its registered entry no longer
        // leads to a usable panel and opening must build a new one.
        EngineObject.Destroy(first);
        _host.Step();
        _rm.OpenPanel(SceneNames.MainMenuPanel);
        Assert.NotSame(first, Live(SceneNames.MainMenuPanel));
        Assert.Equal(SceneNames.MainMenuPanel, _rm.GetCurrentPanel());
    }
}
