using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Opens, toggles, hides and destroys panels by name, keeps the current panel, replaces the menu,
/// and maps the back key to closing the current panel or asking to quit.
/// </summary>
public partial class ResourceManager : SingletonScriptableObject<ResourceManager>
{
    private const string CloneSuffix = "(Clone)";
    public const string ExitPanelName = SceneNames.ExitPanel;

    /// <summary>Panels the back key never closes (whole, exact names).</summary>
    public static readonly string[] protectedPanels =
        { "VideoRewardPanel", "RoulletePanel", "CircusPanel", "OfflineRewardPanel", "DailyRewardPanel" };

    public ObjectInfo[] panelPrefabs = Array.Empty<ObjectInfo>();
    public ObjectInfo[] menuPrefabs = Array.Empty<ObjectInfo>();
    public string startMenu = "";
    public string gameParentName = "Game";
    public string uiParentName = "GameCanvas";

    /// <summary>The screen the others return to (the main menu): the back key asks to quit over it instead of hiding it.</summary>
    public string homePanel = SceneNames.MainMenuPanel;

    public Transform? game;
    public Transform? ui;
    public GameObject? panel;
    public GameObject? menu;
    public string currentPanel = "";
    public Dictionary<string, PanelComponents> panelsInfo = new();

    public bool canOpenPanels = true;
    public bool canClosePanels = true;
    public bool canOpenAndClosePanels = true;

    // A kept panel another was opened over without closing it (the game panel under the rating
    // invitation, the home panel under the exit question): current again when that one closes.
    private string _returnPanel = "";
    private string _overPanel = "";
    // The object of a panel made anew on every opening that waits underneath (the nickname panel).
    private GameObject? _returnObject;

    public readonly EventSource<OnResourceEventString> onPanelChanged = new();
    public readonly EventSource<OnResourceEvent> onMenuLoaded = new();
    public readonly EventSource<OnResourceCookiesEvent> onTapEnabled = new();

    public override void Start()
    {
        canOpenPanels = true;
        canClosePanels = true;
        canOpenAndClosePanels = true;
        currentPanel = "";
        ForgetReturn();

        if (GameObject.Find(gameParentName) is { destroyed: false } gameObj) game = gameObj.transform;
        else { game = null; Debug.LogError("Error: No se ha encontrado el panel (" + gameParentName + ")"); }

        if (GameObject.Find(uiParentName) is { destroyed: false } uiObj) ui = uiObj.transform;
        else { ui = null; Debug.LogError("Error: No se ha enconntrado el panel (" + uiParentName + ")"); }

        ManagePanel(startMenu);
    }

    public override void Update()
    {
        if (Scene.current == null || !Input.backPressed) return;
        // No back key until a real menu is up: the loading menu must not be left.
        if (menu && menu!.name != "LoadMenu(Clone)") ManageExitPanel();
    }

    /// <summary>Toggles: closes the current panel, then opens the named one unless it was the one just closed.</summary>
    public void ManagePanel(string panelName)
    {
        if (!string.IsNullOrEmpty(currentPanel))
        {
            var same = currentPanel == panelName;
            CloseCurrentPanel();
            if (same) return;
            // Closing a panel opened over another made that one current again: it gives way too.
            if (!string.IsNullOrEmpty(currentPanel) && currentPanel != panelName) CloseCurrentPanel();
        }
        OpenPanel(panelName);
    }

    public void OpenPanel(string panelName)
    {
        if (!canOpenPanels || !canOpenAndClosePanels) return;
        // Another panel taking over outright: nothing comes back from underneath when it closes.
        if (IsKnown(panelName) && panelName != _overPanel) ForgetReturn();

        if (panelsInfo.TryGetValue(panelName, out var kept))
        {
            // A kept panel someone destroyed (the nickname panel destroys itself) is made again.
            if (kept.panelGO is { destroyed: false } keptPanel)
            {
                PanelOpenUI.Show(keptPanel);
                MakeCurrent(panelName);
                return;
            }
            panelsInfo.Remove(panelName);
        }

        var entry = FindEntry(panelPrefabs, panelName);
        if (entry?.obj == null)
        {
            Debug.LogError("Error: El panel cargado no existe (" + panelName + ")");
            return;
        }

        var parent = panelName.Contains("UI", StringComparison.Ordinal) ? ui : game;
        var made = Instantiate(entry.obj, parent);
        made.name = StripClone(made.name);

        if (entry.dontDestroy) panelsInfo[panelName] = new PanelComponents { panelGO = made };
        else UseMainCamera(made);
        panel = made;
        MakeCurrent(panelName);
    }

    /// <summary>
    /// Opens a panel over the current one without closing it; when it closes, the one underneath is
    /// current again (if it is a kept panel still shown).
    /// </summary>
    public void OpenPanelOver(string panelName)
    {
        var under = currentPanel;
        var underObject = panel;
        OpenPanel(panelName);
        if (currentPanel != panelName || string.IsNullOrEmpty(under) || under == panelName) return;
        _returnPanel = under;
        _overPanel = panelName;
        _returnObject = underObject != null && underObject && underObject.name == under && !IsKept(underObject) ? underObject : null;
    }

    private void MakeCurrent(string panelName)
    {
        currentPanel = panelName;
        onPanelChanged.handlers?.Invoke(panelName);
    }

    public void CloseCurrentPanel()
    {
        if (!canClosePanels || !canOpenAndClosePanels) return;
        var entry = FindEntry(panelPrefabs, currentPanel);
        if (entry == null || !entry.dontDestroy)
        {
            DestroyPanel();
            return;
        }
        if (panelsInfo.TryGetValue(currentPanel, out var kept) && kept.panelGO && kept.panelGO!.activeSelf)
        {
            var closed = currentPanel;
            PanelOpenUI.Hide(kept.panelGO);
            currentPanel = "";
            onPanelChanged.handlers?.Invoke("");
            ReturnUnder(closed);
        }
    }

    public void DestroyPanel()
    {
        if (!canClosePanels) return;
        var closed = currentPanel;
        if (panel is { destroyed: false } open)
        {
            // A kept panel is hidden, never destroyed, so it can be shown again.
            if (IsKept(open)) PanelOpenUI.Hide(open);
            else PanelOpenUI.Dismiss(open);
        }
        panel = null;
        // Listeners still read the old name while the event runs.
        onPanelChanged.handlers?.Invoke("");
        currentPanel = "";
        if (!ReturnUnder(closed)) CheckTap();
    }

    /// <summary>
    /// The panel opened over another closed: the one underneath is current again, and as the panel on
    /// screen it is the one the tap check asks. False when nothing was waiting underneath.
    /// </summary>
    private bool ReturnUnder(string closed)
    {
        if (string.IsNullOrEmpty(_returnPanel) || closed != _overPanel) return false;
        var under = _returnPanel;
        var underObject = _returnObject;
        ForgetReturn();
        if (IsShownKept(under)) panel = panelsInfo[under].panelGO;
        else if (underObject != null && PanelOpenUI.IsShown(underObject)) panel = underObject;
        else return false;
        MakeCurrent(under);
        CheckTap();
        return true;
    }

    private void ForgetReturn()
    {
        _returnPanel = "";
        _overPanel = "";
        _returnObject = null;
    }

    public void LoadMenu(string menuName)
    {
        if (menu)
        {
            Destroy(menu, 0.25f);
        }
        menu = null;

        var entry = FindEntry(menuPrefabs, menuName);
        if (entry?.obj == null)
        {
            Debug.LogError("Error: El menu cargado no existe (" + menuName + ")");
        }
        else
        {
            menu = Instantiate(entry.obj, game);
            UseMainCamera(menu);
            onMenuLoaded.handlers?.Invoke(menu.name != "MainMenu(Clone)");
        }
        CheckTap();
    }

    /// <summary>The first canvas of a made object draws for the main camera, close in front of it, on the "UI" layer.</summary>
    private static void UseMainCamera(GameObject made)
    {
        var canvas = made.GetComponent<Canvas>() ?? made.GetComponentInChildren<Canvas>(true);
        if (canvas == null) return;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = made.scene.camera;
        canvas.planeDistance = 1f;
        canvas.sortingLayerName = "UI";
    }

    /// <summary>What the back key does: ask to quit, close the current panel, or nothing on a protected panel.</summary>
    public void ManageExitPanel()
    {
        // A side panel over the current screen goes first.
        if (SidePanelUI.CloseTop(Scene.current)) return;
        if (string.IsNullOrEmpty(currentPanel)) OpenPanel(ExitPanelName);
        else if (currentPanel == homePanel && IsShownKept(currentPanel))
        {
            // Hiding the home screen would leave the player on an empty diner with no way back.
            OpenPanelOver(ExitPanelName);
        }
        else if (LiveScreen(currentPanel) is { } screen && screen.TakeBackKey()) return;
        else if (!protectedPanels.Contains(currentPanel)) CloseCurrentPanel();
    }

    // The screen component of the current panel's live object, when it answers the back key itself.
    private IBackKeyScreen? LiveScreen(string name)
    {
        var live = panelsInfo.TryGetValue(name, out var kept) ? kept.panelGO : panel;
        return live != null && live && live.name == name && live.activeInHierarchy ? live.GetComponent<IBackKeyScreen>() : null;
    }

    // An unknown name opens nothing, so it must not forget the panel waiting underneath either.
    private bool IsKnown(string name) => panelsInfo.ContainsKey(name) || FindEntry(panelPrefabs, name)?.obj != null;

    private bool IsShownKept(string name) => panelsInfo.TryGetValue(name, out var kept) && PanelOpenUI.IsShown(kept.panelGO);

    public string GetCurrentMenu() => menu ? StripClone(menu!.name) : "";

    public string GetCurrentPanel() => currentPanel;

    private void CheckTap()
    {
        var taps = true;
        if (menu is { destroyed: false } shownMenu)
        {
            var entry = FindEntry(menuPrefabs, StripClone(shownMenu.name));
            if (entry != null) taps = entry.canTap;
        }
        if (panel is { destroyed: false } shownPanel)
        {
            var entry = FindEntry(panelPrefabs, StripClone(shownPanel.name));
            if (entry != null) taps = entry.canTap;
        }
        onTapEnabled.handlers?.Invoke(taps);
    }

    private bool IsKept(GameObject obj) => panelsInfo.Values.Any(p => ReferenceEquals(p.panelGO, obj));

    private static ObjectInfo? FindEntry(ObjectInfo[]? registry, string name)
    {
        if (registry == null || string.IsNullOrEmpty(name)) return null;
        foreach (var info in registry)
            if (info?.obj != null && info.obj.name == name) return info;
        return null;
    }

    private static string StripClone(string name) => name.Replace(CloneSuffix, "", StringComparison.Ordinal);
}
