/*
 * Covers the components that write a translated text into a label. Each test wakes a language
 * manager, attaches a binding next to a text component, steps the host so the binding fills it,
 * and then changes the language to see whether the label follows. UpdateTextLanguage and
 * UpdateTextLanguageInGame keep the first text, while UpdateTextAlwaysLanguage is refreshed on
 * each change until its object is destroyed.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class BindingComponentTests
{
    [Fact]
    public void Bound_once_labels_keep_their_language_and_always_bound_ones_follow_changes()
    {
        using var world = new LanguageWorld();
        var languages = world.Manager(["English", "Spanish"]);
        var once = Label<UpdateTextLanguage>(world, "Once", c => { c.textId = "Hello"; c.postText = "!"; });
        var always = Label<UpdateTextAlwaysLanguage>(world, "Always", c => { c.textId = "Hello"; c.preText = "> "; });
        world.host.Step();

        Assert.Equal("Hello in English!", once.text);
        Assert.Equal("> Hello in English", always.text);

        languages.ChangeLanguage(SystemLanguage.Spanish);

        Assert.Equal("Hello in English!", once.text);
        Assert.Equal("> Hello in Spanish", always.text);
    }

    [Fact]
    public void A_destroyed_always_bound_label_is_no_longer_called()
    {
        using var world = new LanguageWorld();
        var languages = world.Manager(["English", "Spanish"]);
        var always = Label<UpdateTextAlwaysLanguage>(world, "Always", c => c.textId = "Hello");
        world.host.Step();
        EngineObject.Destroy(always.gameObject);
        // The step lets the destruction take effect before the language changes; a subscription
        // that survived it would alter the text or log an error.
        world.host.Step();

        using var log = Debug.Capture();
        languages.ChangeLanguage(SystemLanguage.Spanish);

        Assert.Equal("Hello in English", always.text);
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    [Fact]
    public void World_texts_are_bound_once()
    {
        using var world = new LanguageWorld();
        var languages = world.Manager(["English", "Spanish"]);
        var go = new GameObject("Sign");
        var text = go.AddComponent<WorldText>();
        var binding = go.AddComponent<UpdateTextLanguageInGame>();
        binding.textId = "Hello";
        world.host.Step();

        Assert.Equal("Hello in English", text.text);
        languages.ChangeLanguage(SystemLanguage.Spanish);
        Assert.Equal("Hello in English", text.text);
    }

    /// <summary>
    /// The text component is added before the binding that writes to it, and setUp fills in the id
    /// and affixes before the caller steps the host, which is when the label gets its text.
    /// </summary>
    private static Text Label<T>(LanguageWorld world, string name, Action<T> setUp) where T : Component, new()
    {
        var go = new GameObject(name);
        var text = go.AddComponent<Text>();
        setUp(go.AddComponent<T>());
        return text;
    }
}
