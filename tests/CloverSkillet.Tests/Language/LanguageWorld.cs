using Quillmere.Engine;

namespace CloverSkillet.Tests;

/// <summary>
/// A fresh scene (so manager assets and static events start empty) over in-memory preferences that
/// can outlive it, and a language manager over small in-memory tables.
/// </summary>
public sealed class LanguageWorld : IDisposable
{
    public LanguageWorld(string deviceLanguage = "English", IPreferences? preferences = null)
    {
        Platform.UseTestDoubles(3);
        this.preferences = preferences ?? new MemoryPreferences();
        Platform.Preferences = this.preferences;
        Platform.Device = new FakeDeviceInfo { SystemLanguage = deviceLanguage };
        host = new HeadlessHost(fixedStep: 1f / 30f);
        DataManager.hasServerPriority = false; // offline: records come from the preferences store
    }

    public IPreferences preferences { get; }
    public HeadlessHost host { get; }

    public static string Table(params (string id, string value)[] texts) =>
        "<Language><Texts>" + string.Concat(texts.Select(t => $"<Text Id=\"{t.id}\" Value=\"{System.Security.SecurityElement.Escape(t.value)}\"/>")) + "</Texts></Language>";

    /// <summary>A table whose "Hello" says the language's name, so tests can tell which one is loaded.</summary>
    public static LanguageFile File(string name) => new(name, text: Table(("Hello", "Hello in " + name), (name, name)));

    /// <summary>A manager over the named files (English is also the default), woken as the supervisor would.</summary>
    public LanguageManager Manager(string[] files, bool wake = true, string defaultName = "English")
    {
        var languages = ScriptableObject.CreateInstance<LanguageManager>();
        languages.languagesXML = files.Select(File).ToArray();
        languages.defaultXML = Array.Find(languages.languagesXML, f => f.name == defaultName) ?? File(defaultName);
        if (wake) languages.Awake();
        return languages;
    }

    public LanguageManager.UserData? SavedRecord()
    {
        var key = RecordKey.Of<LanguageManager.UserData>();
        return preferences.HasKey(key) ? JsonRecords.FromJson<LanguageManager.UserData>(preferences.GetString(key)) : null;
    }

    public void Dispose()
    {
        host.Dispose();
        Platform.Reset();
    }
}
