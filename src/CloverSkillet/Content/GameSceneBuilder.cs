using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// What the scene parts build into: the two roots, the manager assets in supervisor order, and the
/// panel and menu templates the resource manager registers.
/// </summary>
public sealed class GameSceneBuilder
{
    public const string UiRootName = SceneNames.UiRoot;
    public const string GameRootName = SceneNames.GameRoot;
    public const float ReferenceWidth = SceneNames.ReferenceWidth;
    public const float ReferenceHeight = SceneNames.ReferenceHeight;

    private readonly List<(int order, int seq, QuillmereSingleton asset)> _managers = new();
    private readonly List<PanelEntry> _panels = new();
    private readonly List<PanelEntry> _menus = new();

    public GameSceneBuilder(Scene scene, GameOptions options)
    {
        this.scene = scene;
        this.options = options;
        gameRoot = new GameObject(GameRootName, null, scene);
        uiRoot = new GameObject(UiRootName, null, scene);
        uiRoot.AddComponent<RectTransform>();
        canvas = uiRoot.AddComponent<Canvas>();
        canvasScaler = uiRoot.AddComponent<CanvasScaler>();
        canvasScaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        canvasScaler.referenceResolution = new System.Numerics.Vector2(ReferenceWidth, ReferenceHeight);
        canvasScaler.matchWidthOrHeight = 0.5f;
        eventSystem = new GameObject("EventSystem", null, scene).AddComponent<EventSystem>();
        eventSystem.focusRingColor = Palette.mint;
        // The menu's floor is mint too: a dark edge keeps the ring visible there.
        eventSystem.focusRingOutlineColor = Palette.outline;
    }

    public Scene scene { get; }
    public GameOptions options { get; }

    /// <summary>World objects: scenery, counter, animals.</summary>
    public GameObject gameRoot { get; }

    /// <summary>The screen canvas root ("GameCanvas").</summary>
    public GameObject uiRoot { get; }

    /// <summary>The screen canvas on <see cref="uiRoot"/>.</summary>
    public Canvas canvas { get; }

    /// <summary>The canvas scaler: 1080x1920 reference, match weight set by <see cref="CanvasSetUp"/>.</summary>
    public CanvasScaler canvasScaler { get; }

    /// <summary>Routes pointer input to the interface.</summary>
    public EventSystem eventSystem { get; }

    /// <summary>The age-gate panel object handed to the supervisor; set by the part that builds it.</summary>
    public GameObject? agePanel { get; set; }

    /// <summary>The panel the resource manager opens when it starts.</summary>
    public string startMenu { get; set; } = SceneNames.LoadingPanel;

    /// <summary>The supervisor, available once every part has run.</summary>
    public Manager? manager { get; internal set; }

    /// <summary>Panel templates in registration order.</summary>
    public IReadOnlyList<PanelEntry> panels => _panels;

    /// <summary>Menu templates in registration order.</summary>
    public IReadOnlyList<PanelEntry> menus => _menus;

    /// <summary>Manager assets in the order the supervisor forwards every hook.</summary>
    public IReadOnlyList<QuillmereSingleton> managers =>
        _managers.OrderBy(m => m.order).ThenBy(m => m.seq).Select(m => m.asset).ToArray();

    /// <summary>
    /// Creates a manager asset and places it in the supervisor's list where <see cref="GameScene.Managers"/>
    /// puts its type; a manager missing from that list is a mistake, not something to guess a place for.
    /// </summary>
    public T AddManager<T>() where T : QuillmereSingleton, new()
    {
        var order = Array.IndexOf(GameScene.Managers, typeof(T));
        if (order < 0)
            throw new InvalidOperationException($"Manager asset {typeof(T).Name} is not in GameScene.Managers, which sets the order of every manager.");
        return AddManager<T>(order);
    }

    /// <summary>Creates a manager asset at an order of its own (tests with probe managers); ties keep call order.</summary>
    public T AddManager<T>(int order) where T : QuillmereSingleton, new()
    {
        if (_managers.Any(m => m.asset is T))
            throw new InvalidOperationException($"Manager asset {typeof(T).Name} was added twice to the game scene.");
        var asset = ScriptableObject.CreateInstance<T>();
        _managers.Add((order, _managers.Count, asset));
        return asset;
    }

    /// <summary>Registers a panel template; its name is the panel name.</summary>
    public PanelEntry AddPanel(Template template, bool canTap = true, bool dontDestroy = true)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_panels.Any(p => p.template.name == template.name))
            throw new InvalidOperationException($"Panel \"{template.name}\" was registered twice.");
        var entry = new PanelEntry(template, canTap, dontDestroy);
        _panels.Add(entry);
        return entry;
    }

    /// <summary>
    /// Adds to a registered panel: <paramref name="addition"/> runs on every copy after the panel's own
    /// build, so another owner can put its pieces into the panel's named places without editing it.
    /// </summary>
    public void ExtendPanel(string panelName, Action<GameObject> addition)
    {
        ArgumentNullException.ThrowIfNull(addition);
        var index = _panels.FindIndex(p => p.template.name == panelName);
        if (index < 0) throw new InvalidOperationException($"Panel \"{panelName}\" can't be extended: it is not registered.");
        var entry = _panels[index];
        var original = entry.template;
        _panels[index] = entry with
        {
            template = new Template(original.name, parent =>
            {
                var root = original.Instantiate(parent);
                addition(root);
                return root;
            }),
        };
    }

    /// <summary>Registers a menu template; its name is the menu name.</summary>
    public PanelEntry AddMenu(Template template, bool canTap = true, bool dontDestroy = true)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_menus.Any(p => p.template.name == template.name))
            throw new InvalidOperationException($"Menu \"{template.name}\" was registered twice.");
        var entry = new PanelEntry(template, canTap, dontDestroy);
        _menus.Add(entry);
        return entry;
    }

    /// <summary>One registered panel or menu template with its tap and keep flags.</summary>
    public sealed record PanelEntry(Template template, bool canTap, bool dontDestroy);
}
