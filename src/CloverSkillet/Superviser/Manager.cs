using System.Collections;
using Quillmere.Engine;
using Quillmere.Server.Client;

namespace CloverSkillet;

/// <summary>
/// The supervisor: owns the manager assets, forwards the engine's lifecycle to them in list order
/// and runs the start-up sequence from launch to the first screen.
/// </summary>
public partial class Manager : Component
{
    /// <summary>Set once this device has completed a successful log-in.</summary>
    public const string FirstLoginKey = "AYQMCBQAP283";

    public delegate void OnLoadValueEvent(float value);
    public delegate void OnLoginErrorEvent(bool value);
    public delegate void OnLoginBannedEvent(LoginBan ban);

    /// <summary>The manager assets, in the order every hook is forwarded.</summary>
    public QuillmereSingleton[] listSO = Array.Empty<QuillmereSingleton>();

    /// <summary>The age-gate panel; hidden at creation, shown by the age-gate stage.</summary>
    public GameObject? agePanel;

    // The start-up's standing belongs to the scene's session: a new scene starts from these values.
    private sealed class Startup
    {
        public float loadValue;
        public bool loginError;
        public bool banNoticeOpen;
        public readonly EventSource<OnLoadValueEvent> onLoadValueChanged = new();
        public readonly EventSource<OnLoginErrorEvent> onLoginError = new();
        public readonly EventSource<OnLoginErrorEvent> onLoginErrorReconnect = new();
        public readonly EventSource<OnLoginBannedEvent> onLoginBanned = new();
    }

    private static Startup startup => SceneSession.current.Get<Startup>();

    public static EventSource<OnLoadValueEvent> onLoadValueChanged => startup.onLoadValueChanged;
    public static EventSource<OnLoginErrorEvent> onLoginError => startup.onLoginError;
    public static EventSource<OnLoginErrorEvent> onLoginErrorReconnect => startup.onLoginErrorReconnect;

    /// <summary>The log-in was refused for a ban; a listener shows it and calls <see cref="BanNoticeRead"/>.</summary>
    public static EventSource<OnLoginBannedEvent> onLoginBanned => startup.onLoginBanned;

    /// <summary>True while the start-up waits for the player to read the ban notice.</summary>
    public static bool banNoticeOpen { get => startup.banNoticeOpen; private set => startup.banNoticeOpen = value; }

    /// <summary>The player has read the ban notice: the start-up goes on, offline.</summary>
    public static void BanNoticeRead() => banNoticeOpen = false;

    /// <summary>Start-up progress from 0 to 1; every write is announced.</summary>
    public static float loadValue
    {
        get => startup.loadValue;
        set
        {
            startup.loadValue = value;
            onLoadValueChanged.handlers?.Invoke(value);
        }
    }

    /// <summary>True while the first log-in on this device is failing.</summary>
    public static bool loginError
    {
        get => startup.loginError;
        set
        {
            var previous = startup.loginError;
            startup.loginError = value;
            // A write after a failure is a reconnection attempt; otherwise it reports the error state.
            if (previous) onLoginErrorReconnect.handlers?.Invoke(true);
            else onLoginError.handlers?.Invoke(value);
        }
    }

    /// <summary>True once the start-up sequence has opened the first screen.</summary>
    public bool loadFinished { get; private set; }


    protected override void Awake()
    {
        Screen.sleepTimeout = Screen.NeverSleep;
        Application.targetFrameRate = 30;
        foreach (var so in listSO) so.Awake();
        if (agePanel is { destroyed: false } panel) panel.SetActive(false);
    }

    protected override void Start()
    {
        foreach (var so in listSO) so.Start();
        StartCoroutine(LoadManagersInOrder());
    }

    protected override void Update()
    {
        foreach (var so in listSO) so.Update();
    }

    protected override void OnApplicationPause(bool paused)
    {
        foreach (var so in listSO) so.OnApplicationPause(paused);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        foreach (var so in listSO) so.OnApplicationFocus(focused);
    }

    // The scene is ending: each manager asset releases what it subscribed to.
    protected override void OnDisable()
    {
        foreach (var so in listSO) so.OnDisable();
    }

    protected override void OnApplicationQuit()
    {
        foreach (var so in listSO) so.OnApplicationQuit();
    }

    /// <summary>The start-up sequence: consent, log-in, title, read-only and player data, age gate, then the first screen.</summary>
    public IEnumerator LoadManagersInOrder()
    {
        loadValue = 0f;

        var server = ServerManager.Instance;
        if (server is not null && !server.PrivacyAccepted())
        {
            ShowPanel(SceneNames.PrivacyPanel);
            yield return new WaitUntil(() => server.PrivacyAccepted());
            ShowPanel(SceneNames.LoadingPanel);
        }

        loadValue += 0.2f;
        yield return StartCoroutine(LogIn());

        loadValue += 0.2f;
        yield return StartCoroutine(DataManager.LoadAllTitleData());

        loadValue += 0.2f;
        yield return StartCoroutine(DataManager.LoadAllUserReadOnlyData());

        yield return StartCoroutine(DataManager.LoadAllUserData());

        loadValue += 0.2f;
        if (!ServerManager.ageGotten && agePanel)
        {
            var panel = agePanel!;
            panel.SetActive(true);
            yield return new WaitUntil(() => !panel || !panel.activeSelf);
            if (panel) panel.SetActive(false);
        }

        loadValue = 1f;
        var store = DataManager.Instance;
        if (store is not null) store.canSave = true;
        yield return new WaitForSeconds(0.6f);

        LoadMenu();
        Debug.Log("Terminamos carga");
        loadFinished = true;
    }

    /// <summary>
    /// Silent device log-in; a device that never logged in retries every 2 seconds until one succeeds.
    /// A ban is told once and never retried: asking again changes nothing until the studio lifts it.
    /// </summary>
    public IEnumerator LogIn()
    {
        while (true)
        {
            loginError = false;
            var answered = false;
            QuillmereServer.Login.Android(() => answered = true, () => answered = true);
            yield return new WaitUntil(() => answered);

            if (QuillmereServer.Login.ban is { } ban)
            {
                Debug.Log("Login refused: the account is banned, playing offline");
                if (onLoginBanned.handlers is { } show)
                {
                    banNoticeOpen = true;
                    show(ban);
                    yield return new WaitUntil(() => !banNoticeOpen);
                }
                yield break;
            }

            if (Platform.Preferences.GetInt(FirstLoginKey) != 0) yield break;
            if (QuillmereServer.Login.isLogged)
            {
                Platform.Preferences.SetInt(FirstLoginKey, 1);
                Platform.Preferences.Save();
                loginError = false;
                yield break;
            }
            loginError = true;
            yield return new WaitForSeconds(2f);
        }
    }

    /// <summary>Opens the first screen: the nickname panel for a logged-in player without one, else the main menu.</summary>
    public void LoadMenu()
    {
        if (!QuillmereServer.Login.isLogged)
        {
            ShowPanel(SceneNames.MainMenuPanel);
            return;
        }
        QuillmereServer.User.Client.GetAccountInfo(
            info => ShowPanel(string.IsNullOrEmpty(info.TitleInfo?.DisplayName) ? SceneNames.NamePanel : SceneNames.MainMenuPanel),
            () => ShowPanel(SceneNames.MainMenuPanel));
    }

    private static void ShowPanel(string panelName)
    {
        var panels = ResourceManager.Instance;
        if (panels is null)
        {
            Debug.LogError("Error: No hay ResourceManager para abrir " + panelName);
            return;
        }
        panels.ManagePanel(panelName);
    }
}
