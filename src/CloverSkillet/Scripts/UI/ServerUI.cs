using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The nickname panel: an input, a random-name button, the save button and its error line.</summary>
public class ServerUI : Component, IBackKeyScreen
{
    public const string PanelName = SceneNames.NamePanel;
    public const string ErrorId = PanelTexts.NameError;
    public const string DefaultNicknames = "Cat, Dog, Bunny, Fox, Panda, Koala, Owl, Penguin, Bear, Lion, Tiger, Frog, Duck, Pig, Cow, Sheep, Monkey";

    /// <summary>The longest name the field takes (the backend takes no more).</summary>
    public const int NameLimit = 25;

    /// <summary>Words separated by commas.</summary>
    public string nicknames = DefaultNicknames;
    public InputField? inputText;
    public Text? error;
    /// <summary>The save button; not interactable while a save is under way.</summary>
    public Button? button;
    public Button? randomButton;

    /// <summary>Turns a text id into the player's language.</summary>
    public Func<string, string> translate = LanguageManager.TextOrEnglish;

    protected override void Awake()
    {
        inputText?.onValueChanged.AddListener(NameChanged);
        button?.onClick.AddListener(SaveNameToServer);
        randomButton?.onClick.AddListener(PutRandomName);
    }

    protected override void Start()
    {
        if (error != null) error.text = "";
        // What the field holds when the panel opens is what a save sends.
        ServerManager.Instance?.NameChanged(inputText?.text ?? "");
    }

    // Every edit of the field goes to the manager, as typing does; a new try clears the old complaint.
    private void NameChanged(string name)
    {
        ServerManager.Instance?.NameChanged(name);
        if (error != null && button != null && button.interactable) error.text = "";
    }

    /// <summary>
    /// The nickname panel has nothing behind it to go back to: the back key asks to quit over it, and
    /// "No" brings it back.
    /// </summary>
    public bool TakeBackKey()
    {
        if (ResourceManager.Instance is not { } panels) return false;
        panels.OpenPanelOver(ResourceManager.ExitPanelName);
        return true;
    }

    public void PutRandomName()
    {
        if (inputText == null) return;
        inputText.text = GetCatName();
        if (randomButton != null) UITween.ScaleIn(randomButton.gameObject, 0.8f, 0.3f);
    }

    public string GetCatName() => NicknameWords.RandomName(nicknames, Platform.Random);

    public void SaveNameToServer()
    {
        var server = ServerManager.Instance;
        if (server == null || string.IsNullOrEmpty(ServerManager.nickName)) return;
        if (button != null) button.interactable = false;
        server.SaveNameToServer(Correct, Error);
    }

    public void Correct()
    {
        ServerManager.Instance?.NameIntroduced();
        ResourceManager.Instance?.ManagePanel(MainMenuUI.PanelName);
        Destroy(gameObject);
    }

    public void Error()
    {
        if (button != null) button.interactable = true;
        if (error == null) return;
        error.text = translate(ErrorId);
        UITween.ScaleIn(error.gameObject, 0.8f, 0.3f);
    }
}
