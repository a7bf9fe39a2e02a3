/*
 * Checks how the Platform facade installs, replaces and resets its set of services, both the
 * file-backed desktop set and the test doubles. Each test installs a set, uses it through the
 * static properties, and then looks at the folder or at a second set to see what lasted. Dispose
 * resets the facade after each test, so that no set leaks into the next one on the same thread.
 */
namespace Quillmere.Engine.Tests;

// A set installed here is this test's own (the facade reads the set of the thread that installed it).
public class PlatformTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // Reset saves the preferences into the folder, so it has to run before the folder is
        // disposed.
        Platform.Reset();
        _folder.Dispose();
    }

    [Fact]
    public void Desktop_services_keep_their_files_in_the_data_folder_and_reset_saves_preferences()
    {
        Platform.UseDefaults(_folder.Path, new DesktopPlatformOptions { Seed = 5, Language = "Spanish" });

        Assert.IsType<FilePreferences>(Platform.Preferences);
        Assert.IsType<SystemClock>(Platform.Clock);
        Assert.Equal("Spanish", Platform.Device.SystemLanguage);
        Assert.Equal(new SeededRandom(5).Range(0, 1000), Platform.Random.Range(0, 1000));
        // Kept for the last assertion, where a new FileDeviceInfo on the same folder must read the
        // same id.
        var id = Platform.Device.DeviceId;

        Platform.Preferences.SetInt("HQYEPANVCBAS346", 34);
        Platform.Reset();

        Assert.IsType<MemoryPreferences>(Platform.Preferences);
        Assert.Equal(34, new FilePreferences(_folder.File(Platform.PreferencesFileName)).GetInt("HQYEPANVCBAS346"));
        Assert.Equal(id, new FileDeviceInfo(_folder.Path).DeviceId);
    }

    [Fact]
    public void Temporary_files_left_by_an_interrupted_save_are_removed_at_the_next_start()
    {
        File.WriteAllText(_folder.File(Platform.PreferencesFileName), """{"int":{"HQYEPANVCBAS346":7},"float":{},"string":{}}""");
        // JSON cut off in the middle, as a broken save would leave it; the complete file beside it
        // must still supply the 7.
        File.WriteAllText(_folder.File(Platform.PreferencesFileName + ".tmp"), """{"int":{"HQYEP""");
        File.WriteAllText(_folder.File("device-id.tmp"), "");

        Platform.UseDefaults(_folder.Path);

        Assert.False(File.Exists(_folder.File(Platform.PreferencesFileName + ".tmp")));
        Assert.False(File.Exists(_folder.File("device-id.tmp")));
        Assert.Equal(7, Platform.Preferences.GetInt("HQYEPANVCBAS346"));
    }

    [Fact]
    public void Test_doubles_are_fresh_and_deterministic()
    {
        Platform.UseTestDoubles(11);
        Platform.Preferences.SetInt("a", 1);
        var first = Platform.Random.Range(0, 1000);

        // Installing again with the same seed gives empty preferences and restarts the random
        // sequence, so the first draw repeats.
        Platform.UseTestDoubles(11);
        Assert.False(Platform.Preferences.HasKey("a"));
        Assert.Equal(first, Platform.Random.Range(0, 1000));
        Assert.Equal(Platform.TestStartUtc, Platform.Clock.UtcNow);
        Assert.IsType<RecordingUrlOpener>(Platform.Urls);
        Assert.IsType<RecordingAnalytics>(Platform.Analytics);
        Assert.IsType<MemoryNotifications>(Platform.Notifications);
        Assert.Throws<ArgumentNullException>(() => Platform.Clock = null!);
    }
}
