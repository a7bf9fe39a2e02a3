using System.Globalization;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The age gate: day, month and year lists, and the notice shown when the date is refused.</summary>
public class AgePanelUI : Component
{
    public Dropdown? day;
    public Dropdown? month;
    public Dropdown? year;

    /// <summary>The error notice; shown only after a refused date.</summary>
    public Text? ageError;
    public Button? continueButton;

    public bool errorShown => ageError != null && ageError.gameObject.activeSelf;

    protected override void Awake() => continueButton?.onClick.AddListener(Continue);

    protected override void OnEnable()
    {
        // Shown over the loading screen, which was placed later under the same canvas.
        transform.SetAsLastSibling();
    }

    protected override void Start()
    {
        Fill(day, AgeOptions.Days());
        Fill(year, AgeOptions.Years(Platform.Clock.UtcNow.Year));
        year?.SetValueWithoutNotify(0);
        Fill(month, AgeOptions.Months(DeviceCulture()));
        ShowError(false);
    }

    // The device's culture; a run told to act as another device language uses that language's culture.
    private static CultureInfo DeviceCulture()
    {
        var languages = LanguageManager.Instance;
        if (languages?.deviceLanguageOverride == null) return CultureInfo.CurrentCulture;
        return AgeOptions.CultureOf(languages.DeviceLanguage().ToString()) ?? CultureInfo.CurrentCulture;
    }

    private static void Fill(Dropdown? list, string[] entries)
    {
        if (list == null) return;
        list.ClearOptions();
        list.AddOptions(entries);
    }

    /// <summary>The continue button: closes the panel when the date is accepted, shows the notice otherwise.</summary>
    public void Continue()
    {
        ShowError(false);
        var server = ServerManager.Instance;
        if (server == null || day == null || month == null || year == null || year.options.Count == 0)
        {
            ShowError(true);
            return;
        }
        var y = int.Parse(year.options[year.value].text, CultureInfo.InvariantCulture);
        if (server.SetAge(y, month.value + 1, day.value + 1)) gameObject.SetActive(false);
        else ShowError(true);
    }

    private void ShowError(bool shown)
    {
        if (ageError == null) return;
        ageError.gameObject.SetActive(shown);
        if (shown) UITween.ScaleIn(ageError.gameObject, 0.8f, 0.3f);
    }
}
