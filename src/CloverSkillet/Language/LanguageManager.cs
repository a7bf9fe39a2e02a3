using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Loads one language table at a time, hands out texts by id, settles which language is in use
/// (the device's on the first start, the player's choice afterwards) and tells listeners when it changes.
/// </summary>
public partial class LanguageManager : SingletonScriptableObject<LanguageManager>
{
    /// <summary>Preferences key of the language number in use.</summary>
    public const string LanguageKey = "HQYEPANVCBAS346";

    private Language? _language;
    private SystemLanguage _selectedLanguage = SystemLanguage.English;

    /// <summary>The English table; stands in for any language without a file.</summary>
    public LanguageFile? defaultXML;

    /// <summary>Every shipped table, each named after its language.</summary>
    public LanguageFile[] languagesXML = Array.Empty<LanguageFile>();

    /// <summary>False until this player's language has been settled once.</summary>
    public bool languageDetected;

    /// <summary>Acts as the device language when set (the --language option); null asks the device.</summary>
    public string? deviceLanguageOverride;

    // The events belong to the scene's session: a new scene starts with no listeners.
    private sealed class Events
    {
        public readonly EventSource<OnAction> onLanguageChanged = new();
    }

    private static Events events => SceneSession.current.Get<Events>();

    /// <summary>Raised every time <see cref="selectedLanguage"/> is set; listeners re-read their texts.</summary>
    public static EventSource<OnAction> onLanguageChanged => events.onLanguageChanged;

    /// <summary>The language in use; setting it announces the change.</summary>
    public SystemLanguage selectedLanguage
    {
        get => _selectedLanguage;
        set
        {
            _selectedLanguage = value;
            onLanguageChanged.handlers?.Invoke();
        }
    }

    /// <summary>The table in use, or null before the first load.</summary>
    public Language? language => _language;

    // ---------- hooks ----------

    public override void Awake() => ResetData();

    public override void Start()
    {
        if (defaultXML == null) Debug.LogError("Falta decir que idioma es el predeterminado.");
        SubscribeLoadUserData(LoadData);
        SubscribeSaveUserData(SaveData);
    }

    // ---------- saved state ----------

    public void ResetData()
    {
        languageDetected = false;
        var prefs = Platform.Preferences;
        ChangeLanguage(prefs.HasKey(LanguageKey) ? (SystemLanguage)prefs.GetInt(LanguageKey, (int)SystemLanguage.English) : DeviceLanguage());
    }

    public void LoadData() => DataManager.LoadUserData<UserData>(record =>
    {
        languageDetected = record.languageDetected;
        ChangeLanguage(languageDetected ? record.language : DeviceLanguage());
        languageDetected = true;
        isLoaded = true;
    });

    public void SaveData()
    {
        if (!isLoaded) return;
        DataManager.SaveUserData(new UserData { language = selectedLanguage, languageDetected = languageDetected });
    }

    /// <summary>The device's language (or the override), as a language number; an unknown name is Unknown.</summary>
    public SystemLanguage DeviceLanguage()
    {
        var name = deviceLanguageOverride ?? Platform.Device.SystemLanguage;
        if (string.IsNullOrWhiteSpace(name)) return SystemLanguage.Unknown;
        try { return SystemLanguages.Parse(name); }
        catch (ArgumentException) { return SystemLanguage.Unknown; }
    }

    // ---------- operations ----------

    /// <summary>Loads the table of a language and makes it current; a language without a file falls back to English.</summary>
    public void ChangeLanguage(SystemLanguage language)
    {
        // Both Chinese variants share the file "Chinese".
        if (language is SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional) language = SystemLanguage.Chinese;

        var name = language.ToString();
        var file = Array.Find(languagesXML ?? Array.Empty<LanguageFile>(), f => f != null && f.name == name);
        if (file == null)
        {
            Debug.LogError("No existe el fichero para el lenguaje: " + name);
            file = defaultXML;
            language = SystemLanguage.English;
        }
        if (file == null) return; // no default table: nothing to fall back on

        Language table;
        try { table = Language.Parse(file.text); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            // A broken file leaves the previous table and choice in use.
            Debug.LogError($"El fichero de idioma \"{file.name}\" no se pudo leer: {e.Message}");
            return;
        }

        _language = table;
        selectedLanguage = language;
        Platform.Preferences.SetInt(LanguageKey, (int)language);
        Platform.Preferences.Save();
        DataManager.RequestSave();
    }

    /// <summary>The text of an id in the language in use, or "Null" when the table lacks it.</summary>
    public string GetText(string id)
    {
        if (_language == null) ChangeLanguage(selectedLanguage);
        if (_language == null)
        {
            Debug.LogError("No se ha encontrado la palabra con ID: " + id);
            return Language.MissingText;
        }
        return _language.GetTextById(id);
    }

    public string GetText(string id, string? posText) => GetText(id) + (posText ?? string.Empty);

    /// <summary>The text of an id in the player's language, or its English text while no table is loaded.</summary>
    public static string TextOrEnglish(string id) => Instance?.GetText(id) ?? PanelTexts.EnglishText(id);

    public string GetText(string? preText, string id, string? posText) => (preText ?? string.Empty) + GetText(id) + (posText ?? string.Empty);

    /// <summary>The names of every shipped file, sorted ascending.</summary>
    public string[] GetLanguages()
    {
        var names = (languagesXML ?? Array.Empty<LanguageFile>()).Where(f => f != null).Select(f => f.name).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>The language number of a file name; false for a name that is no language.</summary>
    public static bool TryGetLanguage(string name, out SystemLanguage language)
    {
        language = SystemLanguage.Unknown;
        if (string.IsNullOrEmpty(name) || name.All(char.IsAsciiDigit) || name.StartsWith('-')) return false;
        return Enum.TryParse(name, ignoreCase: false, out language) && Enum.IsDefined(language);
    }
}
