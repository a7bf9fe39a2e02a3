using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The main menu: play, training, the gold counter and the doors to the other screens.</summary>
public class MainMenuPanelUI : Component
{
    public const string PanelName = "MainMenuPanelUI";

    public Button? playButton;
    public Button? trainingButton;
    public Text? goldText;

    /// <summary>Collection, wardrobe, ranking, calendar and options: shown, not open yet.</summary>
    public Button[] laterButtons = Array.Empty<Button>();

    /// <summary>Presses of Play and Training in this run.</summary>
    public int plays;
    public int trainings;

    private GoldManager? _gold;

    protected override void Awake()
    {
        playButton?.onClick.AddListener(Play);
        trainingButton?.onClick.AddListener(Training);
        foreach (var b in laterButtons) b.interactable = false;
    }

    protected override void Start()
    {
        _gold = GoldManager.Instance;
        if (_gold != null) _gold.onGoldChanged += UpdateGoldUI;
        UpdateGoldUI();
        // The stored volumes reach the mixer, and the music starts, once the menu is up.
        AudioManager.Instance?.ValuesAreSet();
    }

    protected override void OnEnable()
    {
        // A kept panel shown again shows the gold of now.
        UpdateGoldUI();
        // From here on the back key may ask to quit.
        var panels = ResourceManager.Instance;
        if (panels != null && panels.GetCurrentMenu() != PanelsScenePart.MainMenuName) panels.LoadMenu(PanelsScenePart.MainMenuName);
    }

    protected override void OnDestroy()
    {
        if (_gold != null) _gold.onGoldChanged -= UpdateGoldUI;
    }

    public void Play()
    {
        plays++;
        GameManager.Instance?.StartGame();
    }

    public void Training()
    {
        trainings++;
        GameManager.Instance?.StartTraining();
    }

    public void UpdateGoldUI()
    {
        if (goldText != null) goldText.text = GoldText();
    }

    /// <summary>The gold shown next to the coin.</summary>
    public string GoldText() => "<sprite=0> " + (GoldManager.Instance?.gold ?? 0);
}
