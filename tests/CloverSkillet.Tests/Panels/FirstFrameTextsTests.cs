/*
 * Opens each menu screen in three languages and compares its texts before another frame runs. The
 * language is set first, the screen is opened through MenuScreens, and the root object it appears
 * under is found. All active texts bound to an id under that root must then already equal what the
 * language manager returns for them.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>Every menu screen is built and translated in the frame that shows it: no frame of raw text ids.</summary>
[Collection("Backend client")]
public sealed class FirstFrameTextsTests
{
    public static TheoryData<string, SystemLanguage> Screens()
    {
        var cases = new TheoryData<string, SystemLanguage>();
        // Screens come from the opener's own list, so a name added there is tested in all three
        // languages without a change here.
        foreach (var screen in ScreenOpener.names)
            foreach (var language in new[] { SystemLanguage.English, SystemLanguage.Spanish, SystemLanguage.Russian })
                cases.Add(screen, language);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_opened_for_the_first_time_shows_its_texts_in_the_players_language_in_that_same_frame(string screen, SystemLanguage language)
    {
        using var world = new CollectionWorld();
        var languages = LanguageManager.Instance!;
        languages.ChangeLanguage(language);
        var menu = world.menu;

        // Opened as a tap would, and looked at before any further frame runs.
        GameObject root;
        Assert.True(MenuScreens.Open(screen, menu), screen);
        // The editor and the collection have panels of their own; any other screen is taken to be
        // the topmost side panel. A new screen that opens elsewhere needs its own case here.
        root = MenuScreens.all.First(s => s.opens.Any(o => o.name == screen)) switch
        {
            { name: "editor" } => world.editor.panel!,
            { name: "collection" } => menu.shopPanel!,
            _ => SidePanelUI.Top(world.host.scene)!.gameObject,
        };

        var checkedTexts = 0;
        foreach (var bound in root.GetComponentsInChildren<UpdateTextLanguage>())
        {
            // Hidden texts are skipped, as the player does not see them in this frame.
            if (!bound.isActiveAndEnabled || bound.GetComponent<Text>() is not { } text) continue;
            Assert.Equal(languages.GetText(bound.preText, bound.textId, bound.postText), text.text);
            checkedTexts++;
        }
        foreach (var bound in root.GetComponentsInChildren<UpdateTextAlwaysLanguage>())
        {
            if (!bound.isActiveAndEnabled || bound.GetComponent<Text>() is not { } text) continue;
            Assert.Equal(languages.GetText(bound.preText, bound.textId, bound.postText), text.text);
            checkedTexts++;
        }
        // Without this count, a screen with no bound texts, or a wrongly chosen root, would pass
        // with nothing compared.
        Assert.True(checkedTexts > 0, $"{screen} shows no bound text");
    }
}
