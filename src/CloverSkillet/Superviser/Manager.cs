using System.Collections;
using Quillmere.Engine;
using Quillmere.Server;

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

    /// <summary>The manager assets, in the order every hook is forwarded.</summary>
    public QuillmereSingleton[] listSO = Array.Empty<QuillmereSingleton>();

    /// <summary>The age-gate panel; hidden at creation, shown by the age-gate stage.</summary>
    public GameObject? agePanel;

    private static float _loadValue;
    private static bool _loginError;

    public static event OnLoadValueEvent? onLoadValueChanged;
    public static event OnLoginErrorEvent? onLoginError;
    public static event OnLoginErrorEvent? onLoginErrorReconnect;

    static Manager() => Scene.onSceneEnded += ResetStatics;

    /// <summary>Start-up progress from 0 to 1; every write is announced.</summary>
    public static float loadValue
    {
        get => _loadValue;
        set
        {
            _loadValue = value;
            onLoadValueChanged?.Invoke(value);
        }
    }

    /// <summary>True while the first log-in on this device is failing.</summary>
    public static bool loginError
    {
        get => _loginError;
        set
        {
            var previous = _loginError;
            _loginError = value;
            // A write after a failure is a reconnection attempt; otherwise it reports the error state.
            if (previous) onLoginErrorReconnect?.Invoke(true);
            else onLoginError?.Invoke(value);
        }
    }

    /// <summary>True once the start-up sequence has opened the first screen.</summary>
    public bool loadFinished { get; private set; }

    private static void ResetStatics()
    {
        _loadValue = 0f;
        _loginError = false;
        onLoadValueChanged = null;
        onLoginError = null;
        onLoginErrorReconnect = null;
    }

    protected override void Awake()
    {
        Screen.sleepTimeout = Screen.NeverSleep;
        Application.targetFrameRate = 30;
        foreach (var so in listSO) so.Awake();
        if (agePanel) agePanel!.SetActive(false);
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

    protected override void OnApplicationQuit()
    {
        foreach (var so in listSO) so.OnApplicationQuit();
    }

    public IEnumerator LoadManagersInOrder()
    {
        loadValue = 0f;
        yield break;
    }
}
