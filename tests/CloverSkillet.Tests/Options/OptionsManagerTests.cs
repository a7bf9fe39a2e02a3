/*
 * Covers what the options manager does with volumes, languages and links. Volumes pass through
 * RoundForSave on their way to the preferences, and the slider values become decibels on the
 * mixer. A language is chosen by its place in a sorted list, and an opened link is also reported
 * in a shorter form. Each test that needs surroundings builds its own world first and then wakes a
 * manager in it; stored values only count once LoadData has run.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class OptionsManagerTests
{
    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true halves: 12.5 hundredths go to the even
    /// 12 and 37.5 to the even 38. Rounding halves up would give 0.13 for the first.
    /// </summary>
    [Theory]
    [InlineData(0.333f, 0.33f)]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    public void Volumes_are_stored_to_two_decimals_with_halves_to_even(float value, float stored) =>
        Assert.Equal(stored, OptionsManager.RoundForSave(value));

    [Fact]
    public void A_stored_volume_comes_back_rounded_after_a_save_and_a_restart()
    {
        // The same store is given to both worlds and is all that survives between them. The first
        // world is disposed before the second begins, as in a restart.
        var preferences = new MemoryPreferences();
        using (var first = new LanguageWorld(preferences: preferences))
        {
            var options = Woken();
            // Needed even with nothing stored yet, because a save before the first load writes
            // nothing.
            options.LoadData();
            options.musicValue = 0.333f;
            options.fxValue = 0.125f;
            options.SaveData();
        }

        using var second = new LanguageWorld(preferences: preferences);
        var again = Woken();
        Assert.Equal(1f, again.musicValue); // waking resets; the record arrives with the player data
        again.LoadData();

        Assert.Equal(0.33f, again.musicValue);
        Assert.Equal(0.12f, again.fxValue);
    }

    [Fact]
    public void Before_the_player_data_phase_a_save_writes_nothing()
    {
        using var world = new LanguageWorld();
        var options = Woken();
        options.musicValue = 0.2f;
        options.SaveData();

        // The key must be missing altogether: a record written this early could replace the
        // player's stored volumes with the values set on waking.
        Assert.False(world.preferences.HasKey(RecordKey.Of<OptionsManager.UserData>()));
    }

    [Fact]
    public void Sliders_at_0_set_minus_80_decibels_and_stop_effects_from_starting()
    {
        using var world = new AudioWorld().Awake();
        world.options.ChangeMusic(0f);
        world.options.ChangeFX(0f);

        // The logarithm of 0 has no finite value, so the silent end of the slider is expected at
        // -80 dB, while a full slider is 0 dB.
        Assert.Equal(-80f, world.Decibels("Music"));
        Assert.Equal(-80f, world.Decibels("Effects"));
        Assert.Equal(0f, world.options.fxValue);
        world.audio.Play("Eat");
        Assert.False(world.Get("Eat").source!.isPlaying);

        world.options.ChangeMusic(1f);
        Assert.Equal(0f, world.Decibels("Music"));
    }

    [Fact]
    public void Choosing_the_first_language_of_the_list_picks_the_first_name_in_order()
    {
        using var world = new LanguageWorld("Russian");
        // Given out of order on purpose. Sorted by name the list is English, Russian, Spanish, so
        // index 0 is English and 2 is Spanish, although Spanish was given first.
        var languages = world.Manager(["Spanish", "English", "Russian"]);
        var options = Woken();

        options.ChangeLanguage(0);
        Assert.Equal(SystemLanguage.English, languages.selectedLanguage);
        options.ChangeLanguage(2);
        Assert.Equal(SystemLanguage.Spanish, languages.selectedLanguage);

        using var log = Debug.Capture();
        // One past the end of three languages: the choice stays as it was and a single error is
        // logged, with no exception.
        options.ChangeLanguage(3);
        Assert.Equal(SystemLanguage.Spanish, languages.selectedLanguage);
        Assert.Single(log.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData("https://www.instagram.com/quillmere", "instagram/quillmere")]
    [InlineData("https://www.facebook.com/quillmere.com", "facebook/quillmere")]
    [InlineData("market://details?id=com.quillmere.cloverskilletdiner", "market://details?id=com.quillmere.cloverskilletdiner")]
    public void Opening_a_link_opens_it_and_reports_it_shortened(string address, string reported)
    {
        using var world = new LanguageWorld();
        var urls = new RecordingUrlOpener();
        Platform.Urls = urls;
        var options = Woken();
        var heard = new List<string>();
        options.onUrlOpened.Add(heard.Add);

        options.OpenURL(address);

        // The opener gets the full address; only the listeners get the short form.
        Assert.Equal([address], urls.Opened);
        Assert.Equal([reported], heard);
    }

    /// <summary>
    /// Wakes the manager without loading, so its volumes are at their starting values and saving is
    /// still held back. A test that saves must call LoadData itself.
    /// </summary>
    private static OptionsManager Woken()
    {
        var options = ScriptableObject.CreateInstance<OptionsManager>();
        options.Awake();
        return options;
    }
}
