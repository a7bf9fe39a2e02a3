using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The banner that tells the player saves do not reach the disk, and the saves tried again until one does.</summary>
public sealed class SaveProblemBannerTests : IDisposable
{
    private readonly ScreenWorld _world = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("clover-banner-").FullName;

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("English", "Your progress is not being saved")]
    [InlineData("Spanish", "Tu progreso no se está guardando")]
    [InlineData("Russian", "Прогресс не сохраняется")]
    public void A_folder_that_refuses_saves_shows_the_banner_until_a_retried_save_goes_through(string language, string shown)
    {
        // The folder the file belongs in is a plain file: nothing can be written there.
        var blocked = Path.Combine(_folder, "profile");
        File.WriteAllText(blocked, "");
        var preferences = new FilePreferences(Path.Combine(blocked, "preferences.json"));
        Platform.Preferences = preferences;
        LanguageManager.Instance!.ChangeLanguage(Enum.Parse<SystemLanguage>(language));
        var ui = _world.scene.FindObjectOfType<SaveProblemUI>()!;
        Assert.False(ui.banner!.activeSelf);

        preferences.SetString("GoldManager+UserData", "{\"goldAmount\":555}");
        preferences.Save();
        _world.host.Step(2);

        Assert.NotNull(preferences.SaveProblem);
        Assert.True(ui.banner.activeInHierarchy);
        Assert.StartsWith(shown, ui.banner.GetComponentInChildren<Text>()!.text);

        // Space again: the store's own retry writes the file, with nothing changed since, and the banner goes.
        File.Delete(blocked);
        Directory.CreateDirectory(blocked);
        Assert.True(_world.RunUntil(() => !ui.banner.activeSelf, 600), "the banner stayed after the folder could be written");
        Assert.Null(preferences.SaveProblem);
        Assert.Equal("{\"goldAmount\":555}", new FilePreferences(Path.Combine(blocked, "preferences.json")).GetString("GoldManager+UserData"));
    }
}
