using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The loading screen: a bar that only moves forward, the version and the log-in error line.</summary>
public class LoadUI : Component
{
    public const string ErrorServerId = "Error Server";
    public const string ErrorReconnectId = "Error Reconnect";

    /// <summary>Bar units per second.</summary>
    public float speed = 1f;
    public float currentValue = 0.1f;
    public float valueToAchieve;

    /// <summary>What the bar shows, 0 to 1.</summary>
    public float loadSlider;
    public string versionText = "";
    public string errorText = "";

    /// <summary>Turns a text id into the player's language; ids are shown as they are until a table is bound.</summary>
    public Func<string, string> translate = id => id;

    protected override void Start()
    {
        Manager.onLoadValueChanged += OnLoadValueChanged;
        Manager.onLoginError += OnLoginError;
        Manager.onLoginErrorReconnect += OnLoginErrorReconnect;
        versionText = "v" + Platform.Device.ApplicationVersion;
        errorText = "";
        currentValue = 0.1f;
        valueToAchieve = 0f;
        loadSlider = currentValue;
    }

    protected override void OnDestroy()
    {
        Manager.onLoadValueChanged -= OnLoadValueChanged;
        Manager.onLoginError -= OnLoginError;
        Manager.onLoginErrorReconnect -= OnLoginErrorReconnect;
    }

    protected override void Update()
    {
        if (currentValue >= valueToAchieve) return;
        currentValue = Math.Min(currentValue + Time.deltaTime * speed, valueToAchieve);
        loadSlider = currentValue;
    }

    // The bar only moves forward: a smaller value never lowers the target.
    private void OnLoadValueChanged(float value) => valueToAchieve = Math.Max(valueToAchieve, value);

    private void OnLoginError(bool value) => errorText = value ? translate(ErrorServerId) : "";

    private void OnLoginErrorReconnect(bool value) => errorText = translate(ErrorReconnectId);
}
