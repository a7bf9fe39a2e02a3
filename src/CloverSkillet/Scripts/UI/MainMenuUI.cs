using System.Globalization;
using Quillmere.Engine;
using Quillmere.Server;

namespace CloverSkillet;

/// <summary>
/// The main menu: gold and best score, play and training, and the side panels it opens (options,
/// ranking, power-ups, information, other games). The collection screen lives in MainMenuUI.Shop.cs.
/// </summary>
public partial class MainMenuUI : Component
{
    public const string PanelName = SceneNames.MainMenuPanel;

    public static MainMenuUI? Instance { get => SceneSession.current.Get<Single>().instance; private set => SceneSession.current.Get<Single>().instance = value; }

    private sealed class Single
    {
        public MainMenuUI? instance;
    }

    /// <summary>The ranking shows the top three and the fifty around the player.</summary>
    public const int TopAmount = 3;
    public const int AroundAmount = 50;

    // ---------- main screen ----------
    public Button? playButton;
    public Button? trainingButton;
    public Button? optionsButton;
    public Button? rankingButton;
    public Button? powerUpsButton;
    public Button? infoButton;
    public Button? otherGamesButton;
    /// <summary>Made by the layout; the collection half binds them.</summary>
    public Button? shopButton;
    public Button? editorButton;
    /// <summary>Where the collection hint is placed (over the collection button).</summary>
    public Transform? shopHintSlot;

    public Text? goldText;
    public Text? goldRankText;
    public Text? bestScore;

    // ---------- side panels ----------
    public GameObject? optionsPanel;
    public GameObject? rankingPanel;
    public GameObject? powerUpsPanel;
    public GameObject? infoPanel;
    public GameObject? otherGamesPanel;

    // ---------- options ----------
    public Dropdown? languageDropdown;
    public Slider? musicSlider;
    public Slider? fxSlider;

    // ---------- ranking ----------
    public Template? rankItemTemplate;
    public Template? topHeaderTemplate;
    public Template? aroundHeaderTemplate;
    public Transform? rankHighestContainer;
    public Transform? rankTotalContainer;
    public Text? loadingText;
    public bool creatingLeadeboard;

    /// <summary>Times the menu became active in this run.</summary>
    public int shownCount { get; private set; }

    /// <summary>Presses of Play and Training in this run.</summary>
    public int plays;
    public int trainings;

    private GoldManager? _gold;
    // Sliders moved by code must not count as the player's choice.
    private bool _settingControls;

    // The collection half hooks into the menu's life here.
    partial void StartShop();
    partial void ShownShop();
    partial void DestroyShop();

    protected override void Awake()
    {
        if (Instance != null && Instance && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        playButton?.onClick.AddListener(StartGame);
        trainingButton?.onClick.AddListener(StartTraining);
        musicSlider?.onValueChanged.AddListener(MusicMoved);
        fxSlider?.onValueChanged.AddListener(FxMoved);
        languageDropdown?.onValueChanged.AddListener(LanguageChosen);
    }

    protected override void Start()
    {
        _gold = GoldManager.Instance;
        if (_gold != null) Listen(_gold.onGoldChanged, UpdateGoldUI);
        Listen(LanguageManager.onLanguageChanged, UpdateLanguage);
        UpdateLanguage();
        UpdateMusicAndFx();
        SidePanelUI.Show(infoPanel, false, instant: true);
        SidePanelUI.Show(otherGamesPanel, false, instant: true);
        StartShop();
        UpdateUI();
    }

    protected override void OnEnable()
    {
        // Every return to the menu.
        shownCount++;
        UpdateUI();
        ShownShop();
        // From here on the back key may ask to quit.
        var panels = ResourceManager.Instance;
        if (panels != null && panels.GetCurrentMenu() != SceneNames.MainMenu) panels.LoadMenu(SceneNames.MainMenu);
    }

    protected override void OnDestroy()
    {
        _gold = null;
        DestroyShop();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---------- rounds ----------

    public void StartGame()
    {
        plays++;
        GameManager.Instance?.StartGame();
    }

    public void StartTraining()
    {
        trainings++;
        GameManager.Instance?.StartTraining();
    }

    // ---------- texts ----------

    public void UpdateUI()
    {
        if (bestScore != null) bestScore.text = (GameManager.Instance?.maxScore ?? 0).ToString(CultureInfo.InvariantCulture);
        UpdateGoldUI();
    }

    public void UpdateGoldUI()
    {
        var text = GoldText();
        if (goldText != null) goldText.text = text;
        if (goldRankText != null) goldRankText.text = text;
    }

    /// <summary>The gold shown next to the coin.</summary>
    public static string GoldText() => GameUI.GoldTag + (GoldManager.Instance?.gold ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>The language list in list order, each name in the language in use, the current one chosen.</summary>
    public void UpdateLanguage()
    {
        RelabelStatusLine();
        var languages = LanguageManager.Instance;
        if (languageDropdown == null || languages == null) return;
        _settingControls = true;
        try
        {
            languageDropdown.ClearOptions();
            var names = languages.GetLanguages();
            languageDropdown.AddOptions(names.Select(n => languages.GetText(n)).ToList());
            var chosen = languages.GetText(languages.selectedLanguage.ToString());
            var index = languageDropdown.options.FindIndex(o => o.text == chosen);
            if (index >= 0) languageDropdown.SetValueWithoutNotify(index);
        }
        finally { _settingControls = false; }
    }

    // ---------- options ----------

    public void UpdateMusicAndFx()
    {
        var options = OptionsManager.Instance;
        if (options != null)
        {
            _settingControls = true;
            try
            {
                musicSlider?.SetValueWithoutNotify(options.musicValue);
                fxSlider?.SetValueWithoutNotify(options.fxValue);
            }
            finally { _settingControls = false; }
        }
        // The stored volumes reach the mixer, and the music starts, once the menu is up.
        AudioManager.Instance?.ValuesAreSet();
    }

    private void MusicMoved(float value)
    {
        if (!_settingControls) OptionsManager.Instance?.ChangeMusic(value);
    }

    private void FxMoved(float value)
    {
        if (!_settingControls) OptionsManager.Instance?.ChangeFX(value);
    }

    private void LanguageChosen(int index)
    {
        if (!_settingControls) OptionsManager.Instance?.ChangeLanguage(index);
    }

    /// <summary>Opens one of the studio's links (configuration in <see cref="ServerLinks"/>).</summary>
    public void OpenLink(string address) => OptionsManager.Instance?.OpenURL(address);

    // ---------- side panels ----------

    public void ShowOptionsPanel(bool value) => SidePanelUI.Show(optionsPanel, value);

    public void ShowPowerUpsPanel(bool value) => SidePanelUI.Show(powerUpsPanel, value);

    public void ShowRankingPanel(bool value)
    {
        if (value) ShowLeaderboard();
        SidePanelUI.Show(rankingPanel, value);
    }

    public void ShowInfoPanel()
    {
        SidePanelUI.Show(infoPanel, true);
        InfoPanelShown();
    }

    public void ShowOtherGamesPanel() => SidePanelUI.Show(otherGamesPanel, true);

    public void InfoPanelShown()
    {
        var game = GameManager.Instance;
        if (game == null || game.infoShown) return;
        game.infoShown = true;
        DataManager.RequestSave();
    }

    // ---------- ranking ----------

    public void ShowLeaderboard()
    {
        if (QuillmereServer.Login.isLogged)
        {
            CheckCreatingLeaderboard();
            CreateLeaderboard();
            return;
        }
        if (loadingText == null) return;
        loadingText.gameObject.SetActive(true);
        loadingText.text = LanguageText(MenuTexts.ServerConnection);
    }

    // A status line on screen speaks the new language too.
    private void RelabelStatusLine()
    {
        if (loadingText == null || !loadingText.gameObject.activeSelf) return;
        loadingText.text = LanguageText(creatingLeadeboard ? MenuTexts.Loading : MenuTexts.ServerConnection);
    }

    /// <summary>The status line shows "Loading" exactly while a ranking request is under way.</summary>
    public void CheckCreatingLeaderboard()
    {
        if (loadingText == null) return;
        loadingText.gameObject.SetActive(creatingLeadeboard);
        if (creatingLeadeboard) loadingText.text = LanguageText(MenuTexts.Loading);
    }

    public void CreateLeaderboard()
    {
        Debug.Log("CReateLeaderboard");
        creatingLeadeboard = true;
        loadingText?.gameObject.SetActive(true);
        CleanLeaderboard();
        var board = LeaderboardManager.Instance;
        if (board == null)
        {
            creatingLeadeboard = false;
            CheckCreatingLeaderboard();
            return;
        }
        board.GetLeaderboardInfo(StatisticNames.HighestScore, TopAmount, top =>
            board.GetLeaderboardAroundPlayerInfo(StatisticNames.HighestScore, AroundAmount,
                around => FillLeaderboard(top, around), LeaderboardFailed),
            LeaderboardFailed);
        CheckCreatingLeaderboard();
    }

    /// <summary>The two lists arrived: the rows go in under their headers, Watch offered where a replay can play.</summary>
    public void FillLeaderboard(LeaderboardManager.UserInfo[] top, LeaderboardManager.UserInfo[] around)
    {
        creatingLeadeboard = false;
        CheckCreatingLeaderboard();
        // The menu may have gone between the request and the answer.
        if (destroyed || rankHighestContainer == null || rankHighestContainer.gameObject.destroyed) return;
        if (topHeaderTemplate != null) Instantiate(topHeaderTemplate, rankHighestContainer);
        foreach (var user in top) AddRank(user, watchable: true);
        if (aroundHeaderTemplate != null) Instantiate(aroundHeaderTemplate, rankHighestContainer);
        // Around the player, only their own best is offered.
        foreach (var user in around) AddRank(user, watchable: user.isCurrentUser);
    }

    private void AddRank(LeaderboardManager.UserInfo user, bool watchable)
    {
        if (rankItemTemplate == null) return;
        var row = Instantiate(rankItemTemplate, rankHighestContainer);
        if (row.GetComponent<RankItemUI>() is not { } item) return;
        item.SetRank(user);
        if (watchable && (user.hasReplay || OwnBestReplay(user) != null)) item.OfferWatch(() => WatchRank(user));
    }

    // The player's own best can play from the replay kept beside the round files, without asking the service.
    private static byte[]? OwnBestReplay(LeaderboardManager.UserInfo user) =>
        user.isCurrentUser ? LeaderboardManager.Instance?.BestReplayFor(user.value) : null;

    /// <summary>A ranking row's Watch: the entry's replay plays in the round screen, and leaving comes back here.</summary>
    public void WatchRank(LeaderboardManager.UserInfo user)
    {
        ArgumentNullException.ThrowIfNull(user);
        var watch = scene.FindObjectOfType<ReplayWatch>();
        if (watch == null || watch.isOnScreen) return;
        if (OwnBestReplay(user) is { } own)
        {
            watch.Play(own, user.name, toRanking: true);
            return;
        }
        var board = LeaderboardManager.Instance;
        if (board == null) return;
        board.GetReplay(user.isCurrentUser ? null : user.playerId,
            file => { if (!destroyed) watch.Play(file, user.name, toRanking: true); },
            reason => { if (!destroyed) watch.Refuse(ScreenTexts.WatchUnavailable, reason, toRanking: true); });
    }

    private void LeaderboardFailed()
    {
        creatingLeadeboard = false;
        CheckCreatingLeaderboard();
    }

    /// <summary>Every ranking row goes, last first; the first child of each container is part of the panel and stays.</summary>
    public void CleanLeaderboard()
    {
        Clean(rankHighestContainer);
        Clean(rankTotalContainer);
    }

    private static void Clean(Transform? container)
    {
        if (container == null || container.gameObject.destroyed) return;
        for (var i = container.childCount - 1; i >= 1; i--)
        {
            var child = container.GetChild(i).gameObject;
            // Gone from the list at once, so a new list is never laid out under the old one.
            child.transform.SetParent(null, false);
            Destroy(child);
        }
    }

    private static string LanguageText(string id) => LanguageManager.Instance?.GetText(id) ?? MenuTexts.EnglishText(id);
}
