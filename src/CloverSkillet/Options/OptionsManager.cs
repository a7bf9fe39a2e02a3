using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The player's music and effects volumes, the language choice from the options list, and the
/// outside links of the options screen.
/// </summary>
public partial class OptionsManager : SingletonScriptableObject<OptionsManager>
{
    /// <summary>The web prefix and the ".com" that a reported link loses, leaving the site name and its path.</summary>
    public const string SecureWebPrefix = "https://www.";
    public const string ComSuffix = ".com";

    private float _musicValue = 1f;
    private float _fxValue = 1f;

    /// <summary>Music volume, 0 to 1.</summary>
    public float musicValue
    {
        get => _musicValue;
        set => _musicValue = value;
    }

    /// <summary>Effects volume, 0 to 1; exactly 0 also keeps effects from starting.</summary>
    public float fxValue
    {
        get => _fxValue;
        set => _fxValue = value;
    }

    /// <summary>A link was opened; carries the shortened address.</summary>
    public readonly EventSource<OnOptionsManagerEvent> onUrlOpened = new();

    // ---------- hooks ----------

    public override void Awake() => ResetData();

    public override void Start()
    {
        SubscribeLoadUserData(LoadData);
        SubscribeSaveUserData(SaveData);
    }

    // ---------- saved state ----------

    public void ResetData()
    {
        musicValue = 1f;
        fxValue = 1f;
    }

    /// <summary>Takes the stored volumes; the mixer follows later, when the menu applies them.</summary>
    public void LoadData() => DataManager.LoadUserData<UserData>(record =>
    {
        isLoaded = true;
        musicValue = record.musicValue;
        fxValue = record.fxValue;
    });

    public void SaveData()
    {
        if (!isLoaded) return;
        DataManager.SaveUserData(new UserData { musicValue = RoundForSave(musicValue), fxValue = RoundForSave(fxValue) });
    }

    /// <summary>Two decimal places, halves to the even neighbour (0.125 is stored as 0.12).</summary>
    public static float RoundForSave(float value) => MathF.Round(value * 100f, MidpointRounding.ToEven) / 100f;

    // ---------- controls ----------

    public void ChangeMusic(float value)
    {
        musicValue = value;
        AudioManager.Instance?.SetVolumeMusic(value);
        DataManager.RequestSave();
    }

    public void ChangeFX(float value)
    {
        fxValue = value;
        AudioManager.Instance?.SetVolumeEffects(value);
        DataManager.RequestSave();
    }

    /// <summary>The language at this position of the sorted language list becomes current.</summary>
    public void ChangeLanguage(int index)
    {
        var languages = LanguageManager.Instance;
        if (languages == null) return;
        var names = languages.GetLanguages();
        if (index < 0 || index >= names.Length)
        {
            Debug.LogError($"ChangeLanguage: no language at position {index} (the list has {names.Length}).");
            return;
        }
        if (!LanguageManager.TryGetLanguage(names[index], out var language))
        {
            Debug.LogError($"ChangeLanguage: \"{names[index]}\" is not a language name.");
            return;
        }
        languages.ChangeLanguage(language);
    }

    /// <summary>Opens a link with the device, then reports it without the web prefix and ".com".</summary>
    public void OpenURL(string address)
    {
        if (string.IsNullOrEmpty(address))
        {
            Debug.LogError("OpenURL: no address given.");
            return;
        }
        Platform.Urls.Open(address);
        onUrlOpened.handlers?.Invoke(address.Replace(SecureWebPrefix, string.Empty, StringComparison.Ordinal).Replace(ComSuffix, string.Empty, StringComparison.Ordinal));
    }
}
