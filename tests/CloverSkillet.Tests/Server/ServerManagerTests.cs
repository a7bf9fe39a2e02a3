/*
 * Tests ServerManager without a log-in, so what is checked comes from local preferences, the test
 * doubles of Platform and the managers' own state. The constructor wakes the server and gold
 * managers before starting the server manager, and Dispose disables, destroys and resets them in
 * turn. Consent, age and rating tests call the manager directly and read back flags, log entries,
 * gold or opened addresses. The last tests cover the helpers for nicknames and age lists, which
 * need no manager.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>Consent, age validation, rating and sharing on local state (no backend).</summary>
[Collection("Backend client")]
public sealed class ServerManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ServerManager _server;
    private readonly GoldManager _gold;

    public ServerManagerTests()
    {
        Platform.UseTestDoubles(7);
        Quillmere.Server.Client.QuillmereServer.ResetSession();
        _server = ScriptableObject.CreateInstance<ServerManager>();
        _gold = ScriptableObject.CreateInstance<GoldManager>();
        _server.Awake();
        _gold.Awake();
        _server.Start();
    }

    public void Dispose()
    {
        _server.OnDisable();
        _host.Dispose();
        ScriptableObject.DestroyAsset(_server);
        ScriptableObject.DestroyAsset(_gold);
        Platform.Reset();
    }

    /// <summary>
    /// The cast holds because the constructor installs the test doubles; the opener records
    /// addresses, which the tests then compare.
    /// </summary>
    private static RecordingUrlOpener Urls => (RecordingUrlOpener)Platform.Urls;

    [Fact]
    public void Accepting_privacy_is_stored_and_read_by_the_next_start()
    {
        Assert.False(_server.PrivacyAccepted());
        _server.AcceptPrivacyPolicy();
        Assert.True(_server.PrivacyAccepted());
        // Pins the literal preference key: consent already stored on a device is found only under
        // this name.
        Assert.Equal(1, Platform.Preferences.GetInt("DA98U3289FJA0AEDF"));

        // A second manager stands for the next launch; it is not woken, only started, so Start
        // alone must read the stored consent.
        var next = ScriptableObject.CreateInstance<ServerManager>();
        next.Start();
        Assert.True(next.PrivacyAccepted());
        next.OnDisable();
        ScriptableObject.DestroyAsset(next);
    }

    [Fact]
    public void Show_privacy_policy_opens_the_configured_page_only()
    {
        _server.links.privacyPolicyUrl = "https://example.test/privacy";
        _server.ShowPrivacyPolicy();
        Assert.Equal(new[] { "https://example.test/privacy" }, Urls.Opened);
        Assert.False(_server.PrivacyAccepted());
    }

    /// <summary>
    /// The whole current year is refused, not only days still to come: 2025-01-01 fails here, while
    /// 2024-12-31 is the latest date accepted below.
    /// </summary>
    [Theory]
    [InlineData(2025, 1, 1)]   // the current year, the one the panel shows first
    [InlineData(2025, 6, 15)]
    [InlineData(2030, 1, 1)]   // future
    public void Current_year_and_future_dates_are_refused_without_a_log(int year, int month, int day)
    {
        using var log = Debug.Capture();
        Assert.False(_server.SetAge(year, month, day));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Each date fails for a different reason: April has 30 days, 2001 is not a leap year, and
    /// there is no month 13. Unlike a refused year, these leave one info entry and exactly one
    /// error.
    /// </summary>
    [Theory]
    [InlineData(1990, 4, 31)]
    [InlineData(2001, 2, 29)]
    [InlineData(1990, 13, 1)]
    public void Impossible_dates_log_age_not_valid_and_the_platform_message(int year, int month, int day)
    {
        using var log = Debug.Capture();
        Assert.False(_server.SetAge(year, month, day));
        Assert.True(log.Contains(LogLevel.Info, "Age not valid"));
        Assert.Single(log.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(1990, 4, 30)]
    [InlineData(2000, 2, 29)]
    [InlineData(2024, 12, 31)]
    public void Valid_past_dates_are_accepted_without_waiting_for_the_backend(int year, int month, int day)
    {
        Assert.True(_server.SetAge(year, month, day));
        // SetAge returns true for the date alone; ageGotten stays false because no service has
        // confirmed it.
        Assert.False(ServerManager.ageGotten);
    }

    [Fact]
    public void Rating_adds_500_gold_once_and_opens_the_store_page()
    {
        var rated = 0;
        _server.onAppRated.Add(() => rated++);
        _server.RateApp();
        _server.RateApp();
        // Two ratings still give 500 and not 1000, although the event is raised both times.
        Assert.Equal(500, _gold.gold);
        Assert.True(ServerManager.isRated);
        Assert.Equal(2, rated);
        Assert.All(Urls.Opened, u => Assert.Equal("market://details?id=" + Platform.Device.PackageId, u));
    }

    [Fact]
    public void Declining_twice_saves_a_count_two_higher()
    {
        // Loading comes first because SaveUserData writes nothing until the record was loaded, and
        // the count before is read only afterwards, since loading may set it.
        _server.LoadData();
        var before = _server.numOfRateTimes;
        _server.NotRateApp();
        _server.NotRateApp();
        _server.SaveUserData();
        var saved = JsonRecords.FromJson<ServerManager.UserData>(Platform.Preferences.GetString("ServerManager+UserData"));
        Assert.Equal(before + 2, saved.rt);
        Assert.Equal(0, _gold.gold);
    }

    [Fact]
    public void Nothing_is_saved_before_the_record_was_loaded()
    {
        _server.NotRateApp();
        _server.SaveUserData();
        Assert.False(Platform.Preferences.HasKey("ServerManager+UserData"));
    }

    [Fact]
    public void Stored_record_round_trips_and_missing_members_keep_defaults()
    {
        // Only "r" is stored, so isRated comes from the record while the other values must keep
        // their defaults, among them a rate count of 1.
        Platform.Preferences.SetString("ServerManager+UserData", "{\"r\":true}");
        DataManager.hasServerPriority = false;
        _server.LoadData();
        Assert.True(_server.isLoaded);
        Assert.True(ServerManager.isRated);
        Assert.True(ServerManager.firstTime);
        Assert.Equal(1, _server.numOfRateTimes);
        Assert.True(_server.firstTimeShop);
    }

    [Fact]
    public void Share_opens_the_escaped_status_with_the_handle_and_raises_the_tag()
    {
        string? tag = null;
        _server.onShare.Add(t => tag = t);
        _server.links.shareUrl = "https://share.test/?text=";
        _server.links.studioHandle = "@Studio";
        _server.ShareOnTwitter("I scored 120 & more!", "Points");
        Assert.Equal("Points", tag);
        // Handle and message are joined by a space and escaped as one text, so the "&" inside the
        // message cannot start a new query parameter.
        Assert.Equal("https://share.test/?text=" + Uri.EscapeDataString("@Studio I scored 120 & more!"), Urls.Opened.Single());
    }

    [Fact]
    public void Saving_a_name_while_offline_calls_neither_callback()
    {
        var calls = 0;
        _server.NameChanged("Cat_12");
        _server.SaveNameToServer(() => calls++, () => calls++);
        // Runs anything the save may have queued, so a late callback would be counted too.
        MainThread.Drain();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Random_names_are_a_trimmed_word_an_underscore_and_a_number_up_to_9998()
    {
        // The fixed seed makes the 300 draws the same on every run, so the final check that all
        // three words appeared cannot fail by chance.
        var random = new SeededRandom(3);
        var seen = new HashSet<string>();
        for (var i = 0; i < 300; i++)
        {
            // The list has uneven spaces on purpose: an untrimmed " Cat " would not match "Cat"
            // below.
            var name = NicknameWords.RandomName(" Cat , Dog,Owl  ", random);
            var parts = name.Split('_');
            Assert.Equal(2, parts.Length);
            Assert.Contains(parts[0], new[] { "Cat", "Dog", "Owl" });
            var n = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(n, 0, 9998);
            seen.Add(parts[0]);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Age_lists_hold_31_days_101_years_newest_first_and_capitalised_months()
    {
        Assert.Equal(31, AgeOptions.Days().Length);
        Assert.Equal("31", AgeOptions.Days()[^1]);
        var years = AgeOptions.Years(2025);
        // Both ends count: 2025 down to 1925 is 101 entries.
        Assert.Equal(101, years.Length);
        Assert.Equal("2025", years[0]);
        Assert.Equal("1925", years[^1]);
        var months = AgeOptions.Months(new System.Globalization.CultureInfo("es-ES"));
        Assert.Equal(12, months.Length);
        // Spanish culture data writes month names in lower case, so the capital shows that the
        // list changes the first letter.
        Assert.Equal("Enero", months[0]);
        Assert.Equal("Diciembre", months[11]);
    }

    [Theory]
    [InlineData("Russian", "Январь")]
    [InlineData("Spanish", "Enero")]
    [InlineData("English", "January")]
    public void Month_names_follow_the_culture_of_a_device_language(string language, string january)
    {
        var culture = AgeOptions.CultureOf(language);
        Assert.NotNull(culture);
        Assert.Equal(january, AgeOptions.Months(culture!)[0]);
        // An unknown language gives null instead of an exception, so callers must handle a missing
        // culture.
        Assert.Null(AgeOptions.CultureOf("Klingon"));
    }
}
