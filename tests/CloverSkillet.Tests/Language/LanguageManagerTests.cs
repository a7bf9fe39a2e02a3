/*
 * Specifies how LanguageManager picks, loads, stores and announces a language. Awake makes a first
 * choice from the device or stored data, LoadData settles it in the player data phase, and
 * ChangeLanguage replaces the table and notifies listeners. Tests run over a LanguageWorld with
 * in-memory preferences; those that need to set fields or add listeners first create the manager
 * unwoken and call the hooks themselves. Two separate stores are checked: the number under
 * LanguageKey and the UserData record.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class LanguageManagerTests
{
    private static readonly string[] Shipped = ["Spanish", "English", "Russian", "Chinese"];

    [Theory]
    [InlineData("ChineseTraditional")]
    [InlineData("ChineseSimplified")]
    public void Chinese_variants_share_the_Chinese_file_and_store_6(string device)
    {
        using var world = new LanguageWorld(device);
        var languages = world.Manager(Shipped);

        Assert.Equal(SystemLanguage.Chinese, languages.selectedLanguage);
        Assert.Equal("Hello in Chinese", languages.GetText("Hello"));
        // The stored number is that of the shared Chinese value, not of the device's variant; -1
        // would mean that nothing was written.
        Assert.Equal(6, world.preferences.GetInt(LanguageManager.LanguageKey, -1));
    }

    [Fact]
    public void A_language_without_a_file_logs_and_falls_back_to_English()
    {
        using var world = new LanguageWorld("Thai");
        using var log = Debug.Capture();
        var languages = world.Manager(["Spanish", "English"]);

        Assert.True(log.Contains(LogLevel.Error, "No existe el fichero para el lenguaje: Thai"));
        Assert.Equal(SystemLanguage.English, languages.selectedLanguage);
        Assert.Equal("Hello in English", languages.GetText("Hello"));
        // 10 is English, so the fallback is what gets stored, not the Thai that was asked for.
        Assert.Equal(10, world.preferences.GetInt(LanguageManager.LanguageKey, -1));
    }

    /// <summary>
    /// The characters map one to one: $ becomes &lt;, € becomes &gt; and @ becomes a line break. So
    /// "$size=60%€pts$/size€" turns into "&lt;size=60%&gt;pts&lt;/size&gt;", and text without them
    /// passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("$b€Hola@", "<b>Hola\n")]
    [InlineData("$size=60%€pts$/size€", "<size=60%>pts</size>")]
    [InlineData("one@two@three", "one\ntwo\nthree")]
    [InlineData("plain", "plain")]
    public void Substitute_characters_become_markup_and_line_breaks(string stored, string shown)
    {
        using var world = new LanguageWorld();
        var languages = ScriptableObject.CreateInstance<LanguageManager>();
        languages.defaultXML = new LanguageFile("English", text: LanguageWorld.Table(("T", stored)));
        languages.languagesXML = [languages.defaultXML];
        languages.Awake();

        Assert.Equal(shown, languages.GetText("T"));
    }

    [Fact]
    public void A_missing_id_gives_Null_and_logs_it()
    {
        using var world = new LanguageWorld();
        var languages = world.Manager(Shipped);
        using var log = Debug.Capture();

        Assert.Equal("Null", languages.GetText("No Such Id"));
        Assert.True(log.Contains(LogLevel.Error, "No se ha encontrado la palabra con ID: No Such Id"));
    }

    [Fact]
    public void Ids_are_exact_and_the_first_duplicate_wins()
    {
        using var world = new LanguageWorld();
        var languages = ScriptableObject.CreateInstance<LanguageManager>();
        // "Play" occurs twice to show that the earlier entry is kept, while "play" is a separate
        // id; "PLAY" matches neither and gives "Null".
        languages.defaultXML = new LanguageFile("English", text: LanguageWorld.Table(("Play", "first"), ("Play", "second"), ("play", "lower")));
        languages.languagesXML = [languages.defaultXML];
        languages.Awake();

        Assert.Equal("first", languages.GetText("Play"));
        Assert.Equal("lower", languages.GetText("play"));
        Assert.Equal("Null", languages.GetText("PLAY"));
    }

    [Fact]
    public void Joined_texts_treat_null_parts_as_empty()
    {
        using var world = new LanguageWorld();
        var languages = world.Manager(Shipped);

        // With three arguments only the middle one is looked up as an id, and the outer ones are
        // added as they are. With two, the id comes first and the suffix second.
        Assert.Equal("<b>Hello in English!", languages.GetText("<b>", "Hello", "!"));
        Assert.Equal("Hello in English", languages.GetText(null, "Hello", null));
        Assert.Equal("Hello in English:", languages.GetText("Hello", ":"));
    }

    [Fact]
    public void Languages_are_listed_sorted_without_the_default_file()
    {
        using var world = new LanguageWorld();
        // No listed file is called "Default", so the helper builds a separate one for defaultXML,
        // and that name must not appear in the result.
        var languages = world.Manager(["Spanish", "English", "Russian"], defaultName: "Default");

        Assert.Equal(["English", "Russian", "Spanish"], languages.GetLanguages());
    }

    [Fact]
    public void First_start_on_a_Spanish_device_applies_Spanish_twice_and_saves_it_as_settled()
    {
        using var world = new LanguageWorld("Spanish");
        var changes = 0;
        // Added before the manager wakes, so Awake counts as the first change and LoadData as the
        // second, even though both choose Spanish.
        LanguageManager.onLanguageChanged.Add(() => changes++);
        var languages = world.Manager(Shipped);

        Assert.Equal(SystemLanguage.Spanish, languages.selectedLanguage);
        Assert.False(languages.languageDetected);
        languages.SaveData();
        Assert.Null(world.SavedRecord()); // nothing is saved before the player data phase

        languages.LoadData();
        Assert.Equal(SystemLanguage.Spanish, languages.selectedLanguage);
        Assert.Equal(2, changes);
        Assert.True(languages.languageDetected);
        Assert.True(languages.isLoaded);

        languages.SaveData();
        var record = world.SavedRecord()!;
        Assert.Equal(SystemLanguage.Spanish, record.language);
        Assert.Equal(34, (int)record.language);
        Assert.True(record.languageDetected);
    }

    [Fact]
    public void A_chosen_language_survives_a_restart_on_a_device_in_another_language()
    {
        // Both worlds share this store, which is what carries the choice across the simulated
        // restart.
        var preferences = new MemoryPreferences();
        using (var first = new LanguageWorld("Spanish", preferences))
        {
            var languages = first.Manager(Shipped);
            languages.LoadData();
            languages.ChangeLanguage(SystemLanguage.English);
            languages.SaveData();
        }

        using var second = new LanguageWorld("Spanish", preferences);
        var seen = new List<SystemLanguage>();
        // Left unwoken so the listener can be attached first. Seeing English twice shows that
        // Awake already uses the saved choice and never passes through the device's Spanish.
        var again = second.Manager(Shipped, wake: false);
        LanguageManager.onLanguageChanged.Add(() => seen.Add(again.selectedLanguage));
        again.Awake();
        again.LoadData();

        Assert.Equal([SystemLanguage.English, SystemLanguage.English], seen);
        Assert.Equal("Hello in English", again.GetText("Hello"));
    }

    [Fact]
    public void A_record_not_yet_settled_takes_the_device_language()
    {
        using var world = new LanguageWorld("Russian");
        // With languageDetected false the saved Spanish is not a settled choice, so LoadData must
        // prefer the device's Russian.
        DataManager.SaveUserData(new LanguageManager.UserData { language = SystemLanguage.Spanish, languageDetected = false });
        var languages = world.Manager(Shipped);
        languages.LoadData();

        Assert.Equal(SystemLanguage.Russian, languages.selectedLanguage);
    }

    [Fact]
    public void The_language_option_acts_as_the_device_language()
    {
        using var world = new LanguageWorld("English");
        var languages = world.Manager(Shipped, wake: false);
        // Must be set before Awake, which is where the device language is read.
        languages.deviceLanguageOverride = "Spanish";
        languages.Awake();

        Assert.Equal(SystemLanguage.Spanish, languages.selectedLanguage);
    }

    [Fact]
    public void A_broken_file_keeps_the_previous_table_and_choice_and_stores_nothing()
    {
        using var world = new LanguageWorld();
        var languages = world.Manager(Shipped);
        // The XML breaks off inside a tag, so parsing fails. The change must then leave the table,
        // the selected language and the stored 10 as they were.
        languages.languagesXML = [.. languages.languagesXML, new LanguageFile("French", text: "<Language><Texts><Text Id=")];
        using var log = Debug.Capture();

        languages.ChangeLanguage(SystemLanguage.French);

        Assert.NotEmpty(log.Texts(LogLevel.Error));
        Assert.Equal(SystemLanguage.English, languages.selectedLanguage);
        Assert.Equal("Hello in English", languages.GetText("Hello"));
        Assert.Equal(10, world.preferences.GetInt(LanguageManager.LanguageKey, -1));
    }

    [Fact]
    public void Listeners_run_inside_the_change_in_the_order_added()
    {
        using var world = new LanguageWorld();
        var languages = world.Manager(Shipped);
        var order = new List<string>();
        // Reading a text inside the listener proves that the new table is in place before the
        // event is raised. Both entries are present right after the call, so nothing is deferred
        // to a later frame.
        LanguageManager.onLanguageChanged.Add(() => order.Add("a:" + languages.GetText("Hello")));
        LanguageManager.onLanguageChanged.Add(() => order.Add("b"));

        languages.ChangeLanguage(SystemLanguage.Russian);

        Assert.Equal(["a:Hello in Russian", "b"], order);
    }

    [Fact]
    public void Without_a_default_file_the_start_hook_says_so()
    {
        using var world = new LanguageWorld();
        var languages = world.Manager(["Spanish"], wake: false);
        // The helper always fills in a default file, so it is cleared here before Start makes its
        // check.
        languages.defaultXML = null;
        using var log = Debug.Capture();

        languages.Start();

        Assert.True(log.Contains(LogLevel.Error, "Falta decir que idioma es el predeterminado."));
    }
}
