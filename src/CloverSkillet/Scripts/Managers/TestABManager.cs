using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// One text experiment: each player is given one of the candidate texts at random and keeps it until
/// the experiment's version changes; every <see cref="TestABText"/> shows it in the player's language.
/// </summary>
public partial class TestABManager : SingletonScriptableObject<TestABManager>
{
    public delegate void OnTestABEvent(string id);

    /// <summary>The candidates, from title data.</summary>
    public TitleData.TestInfo[] tests = TitleData.BuiltInTests();

    /// <summary>The experiment's version, from title data.</summary>
    public string version = "1.0";

    /// <summary>Index of the assigned candidate in <see cref="tests"/>; -1 for none.</summary>
    public int test = -1;

    /// <summary>The version under which <see cref="test"/> was drawn.</summary>
    public string currVersion = "";

    /// <summary>A candidate was drawn for this player.</summary>
    public readonly EventSource<OnTestABEvent> onTestAB = new();

    /// <summary>The tested element was used.</summary>
    public readonly EventSource<OnTestABEvent> onTestABSelected = new();

    /// <summary>The assigned candidate, or null while none is.</summary>
    public TitleData.TestInfo? assigned => test >= 0 && test < tests.Length ? tests[test] : null;

    public override void Awake() => ResetData();

    public override void Start()
    {
        SubscribeLoadTitleData(LoadTitleData);
        SubscribeLoadUserData(LoadData);
        SubscribeSaveUserData(SaveData);
    }

    public void ResetData()
    {
        isLoaded = false;
        test = -1;
        currVersion = string.Empty;
    }

    public void LoadTitleData() => DataManager.LoadTitleData<TitleData>(ApplyTitle);

    public void ApplyTitle(TitleData title)
    {
        // Entries the backend left null would break every lookup; they are not candidates.
        tests = (title.tests ?? Array.Empty<TitleData.TestInfo>()).Where(t => t is not null).ToArray();
        version = title.version ?? string.Empty;
    }

    public void LoadData() => DataManager.LoadUserData<UserData>(Apply);

    /// <summary>Keeps a candidate drawn under the current version; otherwise draws one and reports it.</summary>
    public void Apply(UserData record)
    {
        test = record.test;
        currVersion = record.currVersion ?? string.Empty;
        isLoaded = true;
        if (!string.IsNullOrEmpty(currVersion) && currVersion == version && assigned is not null) return;

        currVersion = version;
        if (tests.Length == 0)
        {
            // Nothing to test: no candidate, no event; a later list under this version draws then.
            test = -1;
            return;
        }
        test = Platform.Random.Range(0, tests.Length);
        onTestAB.handlers?.Invoke(tests[test].id);
    }

    public void SaveData()
    {
        // Before the player's record arrived, a save would replace their candidate by none.
        if (!isLoaded) return;
        DataManager.SaveUserData(new UserData { test = test, currVersion = currVersion });
    }

    /// <summary>The assigned candidate's text in the selected language; empty for other languages and while none is assigned.</summary>
    public string GetTest()
    {
        var candidate = assigned;
        if (candidate is null) return string.Empty;
        var language = LanguageManager.Instance?.selectedLanguage ?? SystemLanguage.English;
        return language switch
        {
            SystemLanguage.English => candidate.english ?? string.Empty,
            SystemLanguage.Russian => candidate.russian ?? string.Empty,
            SystemLanguage.Spanish => candidate.spanish ?? string.Empty,
            _ => string.Empty,
        };
    }

    /// <summary>For the control the tested text invites the player to use.</summary>
    public void Selected()
    {
        var candidate = assigned;
        // Without an assignment there is no experiment to count towards.
        if (candidate is null) return;
        onTestABSelected.handlers?.Invoke(candidate.id);
    }
}
