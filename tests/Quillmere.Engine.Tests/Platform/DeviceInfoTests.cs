/*
 * Checks the device facts read by the game: an id kept in a file with a backup copy, the system
 * language, the version and the package name. The id tests create several FileDeviceInfo instances
 * on one folder, where a new instance stands for a restart and the two files are the shared state.
 * The language tests cover the mapping from locale names to SystemLanguage and the override that
 * takes its place.
 */
using System.Globalization;

namespace Quillmere.Engine.Tests;

public class DeviceInfoTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_device_id_is_made_once_and_kept_across_instances()
    {
        var id = new FileDeviceInfo(_folder.Path).DeviceId;

        // 32 lower-case hex digits, the form of a GUID written without dashes.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, new FileDeviceInfo(_folder.Path).DeviceId);
        Assert.Equal(id, File.ReadAllText(_folder.File(FileDeviceInfo.DeviceIdFileName)).Trim());

        using var other = new TempFolder();
        // Another folder gives another id, so the id comes from the stored file and not from the
        // machine.
        Assert.NotEqual(id, new FileDeviceInfo(other.Path).DeviceId);
    }

    [Fact]
    public void A_damaged_id_file_is_kept_aside_logged_and_replaced()
    {
        var file = _folder.File(FileDeviceInfo.DeviceIdFileName);
        // No instance has run in this folder yet, so there is no backup to restore from and a new
        // id has to be made.
        File.WriteAllText(file, "\0\0 broken");
        using var log = Debug.Capture();

        var id = new FileDeviceInfo(_folder.Path).DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.True(log.ContainsPrefix(LogLevel.Error, $"Device id file {file} is damaged"));
        Assert.Equal("\0\0 broken", File.ReadAllText(file + ".damaged"));
        // The replacement must have been written back, or every start would produce a different
        // id.
        Assert.Equal(id, new FileDeviceInfo(_folder.Path).DeviceId);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void One_damaged_copy_of_the_id_loses_nothing_and_is_mended(bool damageFirst, bool damageSecond)
    {
        var file = _folder.File(FileDeviceInfo.DeviceIdFileName);
        var backup = file + FileDeviceInfo.BackupSuffix;
        var id = new FileDeviceInfo(_folder.Path).DeviceId;
        // The first instance already writes both copies; the cases below depend on the backup
        // being there before anything is damaged.
        Assert.Equal(id, File.ReadAllText(backup).Trim());
        if (damageFirst) File.WriteAllText(file, "\0torn");
        if (damageSecond) File.WriteAllText(backup, "");

        var again = new FileDeviceInfo(_folder.Path).DeviceId;

        if (damageFirst && damageSecond)
        {
            Assert.NotEqual(id, again); // nothing left to read: a new device
            Assert.Equal("\0torn", File.ReadAllText(file + ".damaged"));
        }
        else Assert.Equal(id, again);
        // Both files must agree again in all three cases. If the damaged copy were left as it was,
        // damage to the other one later would lose the id.
        Assert.Equal(again, File.ReadAllText(file).Trim());
        Assert.Equal(again, File.ReadAllText(backup).Trim());
    }

    /// <summary>
    /// Both dashes and underscores separate the parts, and an encoding such as .UTF-8 is ignored.
    /// For Chinese the region or script picks the variant: CN and Hans give simplified, TW and Hant
    /// traditional. C and POSIX name no language and count as English, while a real language
    /// without an entry, such as sw, is Unknown.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("es-ES", "Spanish")]
    [InlineData("es_MX.UTF-8", "Spanish")]
    [InlineData("ru", "Russian")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("hr-HR", "SerboCroatian")]
    [InlineData("he-IL", "Hebrew")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("", "English")]
    [InlineData("sw-KE", "Unknown")]
    public void Locales_map_to_the_platform_language_names(string locale, string expected) =>
        Assert.Equal(expected, SystemLanguages.FromLocaleName(locale).ToString());

    /// <summary>
    /// The numbers are pinned because stored data refers to them: reordering or inserting enum
    /// members would change what an old value means. A number without a member would print as
    /// digits and fail the comparison.
    /// </summary>
    [Fact]
    public void Language_numbers_match_the_stored_values()
    {
        Assert.Equal(
            [(6, "Chinese"), (10, "English"), (30, "Russian"), (34, "Spanish"), (40, "ChineseSimplified"), (41, "ChineseTraditional"), (43, "Unknown")],
            new[] { 6, 10, 30, 34, 40, 41, 43 }.Select(n => (n, ((SystemLanguage)n).ToString())));
        Assert.Equal(SystemLanguage.German, SystemLanguages.FromCulture(CultureInfo.GetCultureInfo("de-AT")));
    }

    /// <summary>
    /// An override may be a language name in any letter case or a locale name, which goes through
    /// the same mapping as the system's own.
    /// </summary>
    [Theory]
    [InlineData("Spanish", "Spanish")]
    [InlineData("spanish", "Spanish")]
    [InlineData("ru-RU", "Russian")]
    [InlineData("ChineseTraditional", "ChineseTraditional")]
    public void The_language_can_be_overridden(string given, string expected) =>
        Assert.Equal(expected, new FileDeviceInfo(_folder.Path) { LanguageOverride = given }.SystemLanguage);

    /// <summary>
    /// Digits are refused although Enum parsing would accept "12" as a value. The exception comes
    /// from setting the property, not from a later read of the language.
    /// </summary>
    [Theory]
    [InlineData("Klingon")]
    [InlineData("12")]
    public void An_unknown_override_is_refused(string given) =>
        Assert.Throws<ArgumentException>(() => new FileDeviceInfo(_folder.Path) { LanguageOverride = given });

    [Fact]
    public void Version_and_package_have_plain_defaults()
    {
        var device = new FileDeviceInfo(_folder.Path);
        // The pattern has no end anchor, so text may follow the three numbers; the next check
        // rules out a "+" suffix, which marks build metadata.
        Assert.Matches(@"^\d+\.\d+\.\d+", device.ApplicationVersion);
        Assert.DoesNotContain("+", device.ApplicationVersion);
        Assert.Equal("com.quillmere.cloverskilletdiner", device.PackageId);
        Assert.Equal("2.1.0", new FileDeviceInfo(_folder.Path) { ApplicationVersion = "2.1.0" }.ApplicationVersion);
    }
}
