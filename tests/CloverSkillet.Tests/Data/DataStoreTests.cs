/*
 * Checks how DataManager stores and loads records: the local preferences, the backend, which copy
 * wins, when requested saves run and how they are batched. Managers builds a small FrameWorld,
 * offline when its address is null, and tests that use the backend call LogIn before they touch
 * it. Run then drives a loading routine to its end, while Step and Pump move frames for saves and
 * requests. Nothing is saved until a test sets store.canSave, which marks the end of loading.
 * GoldManager is the usual sample record, and its stored text is compared literally.
 */
using Quillmere.Engine;
using Quillmere.Server.Client;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>
/// Sharing a collection with the other backend tests keeps xunit from running them in parallel,
/// which matters because managers, Platform and QuillmereServer are static. The class fixture gives
/// all the tests here one service.
/// </summary>
[Collection("Backend client")]
public sealed class DataStoreTests(FrameService service) : IClassFixture<FrameService>
{
    /// <summary>
    /// Keys are the owner type and its nested record type joined by a plus sign, so renaming either
    /// type changes where a record is stored.
    /// </summary>
    private const string GoldKey = "GoldManager+UserData";
    /// <summary>
    /// Holds the time of the last local save, in ticks.
    /// </summary>
    private const string StampKey = "DataManager+UserData";

    private static (DataManager store, GoldManager gold) Managers(FrameWorld world, bool withGold = true)
    {
        world.Build(b =>
        {
            b.AddManager<DataManager>(0);
            if (withGold) b.AddManager<GoldManager>(10);
        });
        // Wake the assets and let their start hooks subscribe, without running the start-up sequence.
        world.built!.manager!.StopAllCoroutines();
        world.host.Step();
        // Stopped a second time, because the hooks that ran during the step may have started
        // routines of their own.
        world.built!.manager!.StopAllCoroutines();
        // Without a GoldManager in the world, a detached one fills the tuple, so callers never
        // handle null.
        return (DataManager.Instance!, GoldManager.Instance ?? ScriptableObject.CreateInstance<GoldManager>());
    }

    private static void LogIn(FrameWorld world)
    {
        var done = false;
        // Both callbacks end the wait, so a failed login shows up at once in the isLogged check
        // instead of as a timeout.
        QuillmereServer.Login.Android(() => done = true, () => done = true);
        Assert.True(world.Pump(() => done));
        Assert.True(QuillmereServer.Login.isLogged);
    }

    private static void Run(FrameWorld world, System.Collections.IEnumerator routine)
    {
        // Pump steps the world until the routine is done and returns false if that does not happen
        // in time.
        var c = world.scene.coroutines.StartUnowned(routine);
        Assert.True(world.Pump(() => c.isDone), "the loading phase did not end");
    }

    /// <summary>Stores gold 50 on the backend and returns the backend's write time.</summary>
    private static DateTime StoreBackendGold(FrameWorld world, int amount)
    {
        // The write is known to be finished from its log line. The time is then read back from the
        // backend, so tests can place a local stamp relative to the backend's own clock.
        using var log = Debug.Capture();
        QuillmereServer.Data.Client.SetUserData(new Dictionary<string, string> { [GoldKey] = $"{{\"goldAmount\":{amount}}}" });
        Assert.True(world.Pump(() => log.Contains(LogLevel.Info, "Successfully updated user data")));
        DateTime? at = null;
        QuillmereServer.Data.Client.GetUserData(map => at = map[GoldKey].LastUpdated);
        Assert.True(world.Pump(() => at != null));
        return at!.Value;
    }

    [Theory]
    [InlineData("{\"goldAmount\":99999999999}", int.MaxValue, false)] // out of range: clamped, the record kept
    [InlineData("{\"goldAmount\":\"lots\"}", 0, true)]            // damaged: defaults, the text kept aside
    [InlineData("{\"goldAmount\":", 0, true)]
    public void A_stored_record_out_of_range_is_clamped_and_a_damaged_one_is_kept_aside(string stored, int expectedGold, bool damaged)
    {
        using var world = new FrameWorld(null);
        var (store, gold) = Managers(world);
        // Written after the managers are built and before the load, so that the load is what reads
        // it.
        Platform.Preferences.SetString(GoldKey, stored);
        using var log = Debug.Capture();

        Run(world, DataManager.LoadAllUserData());
        // Loading through Run leaves canSave unset, so the test sets it; otherwise the save below
        // would write nothing.
        store.canSave = true;
        DataManager.SaveAllUserData();

        Assert.Equal(expectedGold, gold.gold);
        // The save replaces the stored text: 99999999999 comes back as 2147483647 and damaged text
        // as 0. What was damaged then survives only under the .damaged key.
        Assert.Equal($"{{\"goldAmount\":{expectedGold}}}", Platform.Preferences.GetString(GoldKey));
        Assert.NotEmpty(log.Texts(LogLevel.Warning));
        Assert.Equal(damaged, Platform.Preferences.HasKey(GoldKey + ".damaged"));
        if (damaged) Assert.Equal(stored, Platform.Preferences.GetString(GoldKey + ".damaged"));
    }

    [Fact]
    public void Requested_saves_run_at_the_end_of_the_frame_and_then_at_most_once_a_second()
    {
        using var world = new FrameWorld(null);
        var (store, gold) = Managers(world);
        using var log = Debug.Capture();
        // A full save writes the stamp once, so the log lines for the stamp key count full saves.
        int Saves() => log.Texts(LogLevel.Info).Count(t => t == "Guardado " + StampKey);

        DataManager.RequestSave();
        world.host.Step(40);
        Assert.Equal(0, Saves()); // still loading: nothing is written

        store.canSave = true;
        gold.AddGold(5);
        world.host.Step();
        Assert.Equal(1, Saves());
        Assert.Equal("{\"goldAmount\":5}", Platform.Preferences.GetString(GoldKey));

        // Three changes inside the next second fold into one save, made once the second is up.
        for (var i = 0; i < 3; i++)
        {
            gold.AddGold(1);
            world.host.Step(5);
        }
        // Here 15 frames have passed since the first save, and 45 after the next step, so the
        // second has to run out between the two.
        Assert.Equal(1, Saves());
        world.host.Step(30);
        Assert.Equal(2, Saves());
        // The starting 5 and the three single coins make 8, so the folded save carries the latest
        // value.
        Assert.Equal("{\"goldAmount\":8}", Platform.Preferences.GetString(GoldKey));

        // Nothing asked for, nothing written.
        world.host.Step(90);
        Assert.Equal(2, Saves());
    }

    [Theory]
    [InlineData(3.0, 50)]   // local 3 s newer: inside the margin, the backend wins
    [InlineData(5.0, 50)]   // a tie goes to the backend
    [InlineData(6.0, 120)]  // local 6 s newer: the local copy wins
    [InlineData(null, 50)]  // no local stamp: the backend wins
    public void The_newer_copy_wins_with_a_five_second_margin_for_the_backend(double? localNewerBy, int expectedGold)
    {
        using var world = new FrameWorld(service.address);
        var (_, gold) = Managers(world);
        LogIn(world);
        var written = StoreBackendGold(world, 50);
        Platform.Preferences.SetString(GoldKey, "{\"goldAmount\":120}");
        // The stamp is the backend's write time plus the offset in ticks, so 6 s adds 60,000,000.
        // With null no stamp is stored at all.
        if (localNewerBy is { } s)
            Platform.Preferences.SetString(StampKey, $"{{\"ticks\":{written.Ticks + TimeSpan.FromSeconds(s).Ticks}}}");

        Run(world, DataManager.LoadAllUserData());

        Assert.Equal(expectedGold, gold.gold);
        // The amounts tell the copies apart: 50 exists only on the backend and 120 only in the
        // local preferences.
        Assert.Equal(expectedGold == 50, DataManager.hasServerPriority);
        Assert.Empty(DataManager.userDatasLoaded);
    }

    /// <summary>
    /// Records whether a local save still waits for the backend, and the last data version the
    /// backend acknowledged.
    /// </summary>
    private const string SyncKey = "DataManager+SyncData";

    private static long BackendVersion(FrameWorld world)
    {
        long? version = null;
        // A failed request gives -1, so the wait ends either way.
        QuillmereServer.Data.Client.GetUserData((_, v) => version = v, () => version = -1);
        Assert.True(world.Pump(() => version != null));
        return version!.Value;
    }

    private static int BackendGold(FrameWorld world)
    {
        string? text = null;
        QuillmereServer.Data.Client.GetUserData(map => text = map.TryGetValue(GoldKey, out var r) ? r.Value : "", () => text = "");
        Assert.True(world.Pump(() => text != null));
        // A failed request or a missing record gives -1, an amount no test stores, so it cannot
        // pass for real gold.
        return text is { Length: > 0 } ? System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("goldAmount").GetInt32() : -1;
    }

    [Theory]
    [InlineData(true, 0, 120)]    // saved here, never acknowledged: the local copy wins though the backend moved on
    [InlineData(true, -1, 120)]   //  ... even when another device wrote since
    [InlineData(false, -1, 50)]   // acknowledged, and the backend is newer than that: another device played
    [InlineData(false, 0, 120)]   // acknowledged and nothing newer: the two are the same, the local copy stays
    [InlineData(false, 1, 120)]   // the backend is behind what it acknowledged (a fresh database): local wins
    public void The_copy_that_wins_is_decided_by_what_each_side_has_seen_not_by_clocks(bool pending, int versionOffset, int expectedGold)
    {
        using var world = new FrameWorld(service.address);
        var (store, gold) = Managers(world);
        LogIn(world);
        StoreBackendGold(world, 50);
        var backend = BackendVersion(world);
        Platform.Preferences.SetString(GoldKey, "{\"goldAmount\":120}");
        // A local stamp an hour behind the backend: by the clocks the backend would always win.
        Platform.Preferences.SetString(StampKey, $"{{\"ticks\":{DateTime.UtcNow.AddHours(-1).Ticks}}}");
        // An offset of -1 means the backend has moved one version past what this device saw, and 1
        // means it is behind. The flag is spelled out because C# would print it as True, which is
        // not valid JSON.
        Platform.Preferences.SetString(SyncKey, $"{{\"pending\":{(pending ? "true" : "false")},\"version\":{backend + versionOffset}}}");

        Run(world, DataManager.LoadAllUserData());

        Assert.Equal(expectedGold, gold.gold);
        Assert.Equal(expectedGold == 50, DataManager.hasServerPriority);
        store.canSave = true;
        // One frame lets a save requested by the load run, as requested saves wait for the end of
        // the frame.
        world.host.Step();
        // Local changes the backend never took go up as soon as saving is allowed.
        if (pending || versionOffset > 0)
            Assert.True(world.Pump(() => BackendGold(world) == 120, 300), "the local copy was not uploaded");
    }

    [Fact]
    public void A_save_the_backend_refuses_stays_unacknowledged_until_one_it_takes()
    {
        using var world = new FrameWorld(service.address);
        var (store, gold) = Managers(world);
        LogIn(world);
        store.canSave = true;
        gold.AddGold(10);
        using var log = Debug.Capture();

        // An outage: every write is refused.
        QuillmereServer.Settings.ServiceAddress = new Uri("http://127.0.0.1:1/");
        // The service address now points to where nothing is expected to answer, so the local half
        // of the save succeeds and the upload fails.
        DataManager.SaveAllUserData();
        Assert.True(world.Pump(() => log.ContainsPrefix(LogLevel.Error, "Error: "), 300));
        Assert.Contains("\"pending\":true", Platform.Preferences.GetString(SyncKey));

        QuillmereServer.Settings.ServiceAddress = service.address;
        DataManager.SaveAllUserData();
        Assert.True(world.Pump(() => Platform.Preferences.GetString(SyncKey).Contains("\"pending\":false"), 300));
        // The version is compared as well, because the next load relies on it to tell this
        // device's own write from another device's.
        Assert.Equal($"{{\"pending\":false,\"version\":{BackendVersion(world)}}}", Platform.Preferences.GetString(SyncKey));
    }

    [Fact]
    public void With_the_backend_winning_a_key_it_lacks_gives_defaults_despite_a_local_copy()
    {
        using var world = new FrameWorld(service.address);
        var (_, gold) = Managers(world);
        LogIn(world);
        StoreBackendGold(world, 50);
        Platform.Preferences.SetString("OptionsManager+UserData", "{\"musicValue\":0.25,\"fxValue\":0.5}");
        OptionsManager.UserData? options = null;
        // No OptionsManager is built in this world, so the test registers the loader itself,
        // before the load that calls it.
        DataManager.onLoadUserData.Add(() => DataManager.LoadUserData<OptionsManager.UserData>(r => options = r));

        Run(world, DataManager.LoadAllUserData());

        Assert.True(DataManager.hasServerPriority);
        Assert.Equal(50, gold.gold);
        Assert.NotNull(options);
        // The defaults are 1, so the local 0.25 and 0.5 must have been ignored: once the backend
        // wins, it wins for keys it does not hold too.
        Assert.Equal(1f, options!.musicValue);
        Assert.Equal(1f, options.fxValue);
    }

    [Theory]
    [InlineData(25, new[] { 10, 10, 5 })]
    [InlineData(10, new[] { 10 })]
    [InlineData(0, new int[0])]
    public void A_full_save_sends_the_records_in_batches_of_at_most_ten(int records, int[] expectedBatches)
    {
        using var world = new FrameWorld(service.address);
        // Gold is left out because its record would add one more key to the count.
        var (store, _) = Managers(world, withGold: false);
        LogIn(world);
        // A full save collects its records by calling these hooks, so this one decides how many
        // there are.
        DataManager.onSaveUserData.Add(() =>
        {
            foreach (var record in BatchSet().Take(records)) DataManager.SaveUserData(record);
        });
        store.canSave = true;
        using var log = Debug.Capture();

        DataManager.SaveAllUserData();

        // Read before any frame is pumped, while the queue still holds the whole save. The stamp
        // goes to the local preferences only.
        Assert.Equal(records, DataManager.userDatasToSave.Count);
        Assert.DoesNotContain(DataManager.userDatasToSave, e => e.Key == StampKey);
        Assert.True(Platform.Preferences.HasKey(StampKey));
        // One success line is logged per batch, so 25 records give three. The result is ignored
        // because the next check reports the actual count, and with 0 records the condition holds
        // at once.
        world.Pump(() => log.Texts(LogLevel.Info).Count(t => t == "Successfully updated user data") >= expectedBatches.Length, 200);
        Assert.Equal(expectedBatches.Length, log.Texts(LogLevel.Info).Count(t => t == "Successfully updated user data"));
        Assert.Empty(log.Texts(LogLevel.Error));

        // Every key reached the backend exactly once, the stamp never.
        Dictionary<string, Quillmere.Server.Contracts.UserDataRecord>? stored = null;
        QuillmereServer.Data.Client.GetUserData(map => stored = map, () => stored = new());
        Assert.True(world.Pump(() => stored != null));
        Assert.Equal(records, stored!.Keys.Count(k => k.StartsWith("Batch", StringComparison.Ordinal)));
        Assert.False(stored.ContainsKey(StampKey));
    }

    /// <summary>
    /// Take counts from the front, so 10 records means Batch01 to Batch10.
    /// </summary>
    private static IEnumerable<object> BatchSet() => new object[]
    {
        new Batch01.UserData(), new Batch02.UserData(), new Batch03.UserData(), new Batch04.UserData(), new Batch05.UserData(),
        new Batch06.UserData(), new Batch07.UserData(), new Batch08.UserData(), new Batch09.UserData(), new Batch10.UserData(),
        new Batch11.UserData(), new Batch12.UserData(), new Batch13.UserData(), new Batch14.UserData(), new Batch15.UserData(),
        new Batch16.UserData(), new Batch17.UserData(), new Batch18.UserData(), new Batch19.UserData(), new Batch20.UserData(),
        new Batch21.UserData(), new Batch22.UserData(), new Batch23.UserData(), new Batch24.UserData(), new Batch25.UserData(),
    };

    [Fact]
    public void A_save_before_loading_ends_writes_nothing_not_even_the_stamp()
    {
        using var world = new FrameWorld(null);
        var (store, gold) = Managers(world);
        gold.AddGold(30);
        Assert.False(store.canSave);

        DataManager.SaveAllUserData();
        // Pausing is a second way to trigger a save, and it must be held back during loading as
        // well.
        world.host.Pause(true);

        Assert.False(Platform.Preferences.HasKey(GoldKey));
        Assert.False(Platform.Preferences.HasKey(StampKey));

        store.canSave = true;
        world.host.Pause(true);
        // Nothing calls SaveAllUserData after canSave is set, so the pause itself must have
        // written this.
        Assert.Equal("{\"goldAmount\":30}", Platform.Preferences.GetString(GoldKey));
        // Exact equality needs a Platform.Clock that stands still between the save and this read.
        Assert.Equal(Platform.Clock.UtcNow.Ticks, DataManager.LoadPlayerPrefsData<DataManager.UserData>().ticks);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"goldAmount\":\"lots\"}")]
    public void A_damaged_stored_record_reads_as_defaults_with_a_warning(string stored)
    {
        using var world = new FrameWorld(null);
        var (_, gold) = Managers(world);
        Platform.Preferences.SetString(GoldKey, stored);
        using var log = Debug.Capture();

        Run(world, DataManager.LoadAllUserData());

        // Text that is not JSON, JSON of the wrong shape and a field of the wrong type all end the
        // same way, with gold at 0 and no error logged.
        Assert.Equal(0, gold.gold);
        Assert.True(log.ContainsPrefix(LogLevel.Warning, "Stored record " + GoldKey + " could not be read"));
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_full_save_touches_the_preferences_file_once_at_its_end()
    {
        var folder = Directory.CreateTempSubdirectory("clover-save-");
        try
        {
            var path = Path.Combine(folder.FullName, "preferences.json");
            // Preferences backed by a real file are used here, since the test is about what is on
            // disk.
            using var world = new FrameWorld(null, new FilePreferences(path));
            var (store, gold) = Managers(world);
            store.canSave = true;
            gold.AddGold(10);
            DataManager.SaveAllUserData();
            // These bytes, holding gold 10, are what the disk must still show while the second
            // save is running.
            var before = File.ReadAllBytes(path);

            gold.AddGold(5);
            byte[]? midSave = null;
            // A process killed at this point finds the previous file on disk, whole.
            DataManager.onSaveUserData.Add(() => midSave = File.ReadAllBytes(path));
            DataManager.SaveAllUserData();

            Assert.Equal(before, midSave);
            // A new instance has to read the file, so 15 comes from disk and not from memory.
            var reread = new FilePreferences(path);
            Assert.Equal("{\"goldAmount\":15}", reread.GetString(GoldKey));
            // Opening the earlier bytes as a file of their own shows that they form a complete,
            // readable record.
            var copy = Path.Combine(folder.FullName, "before.json");
            File.WriteAllBytes(copy, before);
            Assert.Equal("{\"goldAmount\":10}", new FilePreferences(copy).GetString(GoldKey));
        }
        finally
        {
            // A file still in use must not turn a passed test into a failed one.
            try { folder.Delete(true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Offline_the_read_only_phase_raises_nothing_and_title_reads_use_the_local_copy()
    {
        using var world = new FrameWorld(null);
        Managers(world);
        Platform.Preferences.SetString("GameManager+TitleData", "{\"goldScore\":9}");
        var readOnlyRaised = false;
        GameManager.TitleData? title = null;
        DataManager.onLoadUserReadOnlyData.Add(() => readOnlyRaised = true);
        DataManager.onLoadTitleData.Add(() => DataManager.LoadTitleData<GameManager.TitleData>(t => title = t));

        Run(world, DataManager.LoadAllTitleData());
        Run(world, DataManager.LoadAllUserReadOnlyData());

        // With no backend the phase ends without calling its hooks, so a hook must not be counted
        // on to run offline.
        Assert.False(readOnlyRaised);
        Assert.Equal(9, title!.goldScore);
        // The stored text has no goldRewards, so the four entries come from the record's defaults:
        // missing fields are filled in, not emptied.
        Assert.Equal(4, title.goldRewards.Length);
    }

    [Fact]
    public void Gold_is_added_only_for_positive_amounts_and_changes_before_it_is_announced_as_earned()
    {
        using var world = new FrameWorld(null);
        var (_, gold) = Managers(world);
        var events = new List<string>();
        // Each entry notes the gold at the moment of the event, which shows both the order and
        // that the amount is already updated when either is raised.
        gold.onGoldChanged.Add(() => events.Add("changed " + gold.gold));
        gold.onGoldAdded.Add(() => events.Add("added " + gold.gold));

        gold.AddGold(0);
        gold.AddGold(-5);
        gold.AddGold(10);

        // The calls with 0 and -5 leave no entry, and the total of 10 shows that -5 was not
        // subtracted.
        Assert.Equal(new[] { "changed 10", "added 10" }, events);
    }
}
