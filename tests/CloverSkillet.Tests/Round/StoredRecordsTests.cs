/*
 * Saves the managers' state into the preferences and loads it back, or loads hand-written JSON
 * records, to pin down what a stored record may change. SaveAll and Relaunch together play one
 * full cycle: the first world writes, is disposed, and a second world reads the same preferences.
 * The other tests stay in one world and write or read a single manager's record by its preference
 * key. Tests that load records clear DataManager.hasServerPriority first, so that the local record
 * is the one under test.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The round's managers hand their records to the data store and take them back, as a full save and the next start do.</summary>
public sealed class StoredRecordsTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Relaunch replaces it; Dispose then releases whichever world is
    /// current.
    /// </summary>
    private RoundWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static void SaveAll()
    {
        // Entries left from an earlier save are dropped, so only what the four managers hand over
        // now is in the list.
        DataManager.userDatasToSave.Clear();
        AnimalsManager.Instance!.SaveData();
        ItemsManager.Instance!.SaveData();
        BackgroundsManager.Instance!.SaveData();
        GameManager.Instance!.SaveData();
        Platform.Preferences.Save();
    }

    /// <summary>A second launch on the same device: a new scene reading the preferences the first one wrote.</summary>
    private void Relaunch()
    {
        // The reference is taken before the old world goes and put back after the new one is
        // built, so the loads below read what the first world wrote and not the new world's
        // preferences.
        var kept = Platform.Preferences;
        _w.Dispose();
        _w = new RoundWorld();
        Platform.Preferences = kept;
        DataManager.hasServerPriority = false;
        AnimalsManager.Instance!.LoadData();
        ItemsManager.Instance!.LoadData();
        BackgroundsManager.Instance!.LoadData();
        GameManager.Instance!.LoadData();
    }

    /// <summary>
    /// Each value differs from what a fresh world would hold, so a field that is not stored or not
    /// read back shows up as a failed assertion.
    /// </summary>
    [Fact]
    public void Accessories_background_best_score_and_tutorial_survive_a_restart()
    {
        var bunny = _w.animals.GetAnimal(Animal.AnimalType.Bunny)!;
        _w.items.SelectAnimal(bunny);
        var glasses = _w.items.items.First(i => i.type == Item.ItemType.Glasses);
        _w.items.SelectItem(glasses);
        _w.backgrounds.SelectBackground(_w.backgrounds.GetBackground(Background.BackgroundType.Aquatic)!);
        var round = _w.round;
        round.tutorialsInfo = [new GameUI.TutorialStepInfo { id = 7, tutoCompleted = true }, new GameUI.TutorialStepInfo { id = 9 }];
        round.maxScore = 120;
        round.deaths = 4;
        round.casualEnabled = true;
        round.tutorialShop = true;
        round.infoShown = true;
        SaveAll();

        var saved = Platform.Preferences.GetString("GameManager+UserData");
        // With this flag false the next load keeps the four deaths; a record with it true sets
        // them to 0, as the next test shows.
        Assert.Contains("\"resetDeath\":false", saved);
        Assert.Contains("\"infoVersion\":\"" + Platform.Device.ApplicationVersion + "\"", saved);
        Assert.Equal(_w.animals.animals.Length, JsonRecords.FromJson<AnimalsManager.UserData>(Platform.Preferences.GetString("AnimalsManager+UserData")).aData.Length);

        Relaunch();
        // The steps come back in the opposite order, so completion has to be matched by id: 7 is
        // done and 9 is not, whatever their positions. The second LoadData is needed because
        // Relaunch loaded before these steps were in place.
        _w.round.tutorialsInfo = [new GameUI.TutorialStepInfo { id = 9 }, new GameUI.TutorialStepInfo { id = 7 }];
        _w.round.LoadData();

        var again = _w.animals.GetAnimal(Animal.AnimalType.Bunny)!;
        Assert.Equal(glasses.id, again.glassesItem!.id);
        Assert.Null(again.headItem);
        Assert.Null(_w.animals.GetAnimal(Animal.AnimalType.Kitty)!.glassesItem);
        Assert.Equal(Background.BackgroundType.Aquatic, _w.backgrounds.GetBackgroundSelected()!.type);
        Assert.Single(_w.backgrounds.backgrounds, b => b.selected);
        Assert.Equal(120, _w.round.maxScore);
        // A load fills lastScore from the stored best score as well.
        Assert.Equal(120, _w.round.lastScore);
        Assert.Equal(4, _w.round.deaths);
        Assert.True(_w.round.casual);
        Assert.True(_w.round.tutorialShop);
        Assert.True(_w.round.infoShown);
        Assert.False(_w.round.tutorialsInfo[0].tutoCompleted);
        Assert.True(_w.round.tutorialsInfo[1].tutoCompleted);
    }

    /// <summary>
    /// The best score of 9 survives while the six deaths are dropped. The stored infoVersion is not
    /// the running version, so the information counts as not yet shown.
    /// </summary>
    [Fact]
    public void A_first_record_resets_the_death_count_and_an_old_version_hides_nothing()
    {
        Platform.Preferences.SetString("GameManager+UserData", "{\"bestScore\":9,\"deaths\":6,\"resetDeath\":true,\"infoVersion\":\"0.0.1\"}");
        DataManager.hasServerPriority = false;
        _w.round.LoadData();
        Assert.Equal(0, _w.round.deaths);
        Assert.Equal(9, _w.round.maxScore);
        Assert.False(_w.round.infoShown);
    }

    /// <summary>
    /// Type 99 matches no animal or background, and ids 500, 1000 and -4 match no item; loading
    /// passes over them and goes on with the rest. In the entry that gives the bunny its cape, id
    /// 12 is found, 500 and -1 leave their slots empty, and the stored false does not lock the
    /// animal again.
    /// </summary>
    [Fact]
    public void Stored_entries_that_name_nothing_are_skipped_and_an_empty_slot_stays_empty()
    {
        Platform.Preferences.SetString("AnimalsManager+UserData",
            "{\"aData\":[{\"type\":99,\"unlocked\":true,\"headId\":0},{\"type\":1,\"unlocked\":false,\"headId\":500,\"glassId\":-1,\"capeId\":12},{\"type\":4}]}");
        Platform.Preferences.SetString("BackgroundsManager+UserData", "{\"bData\":[{\"type\":99,\"unlocked\":true,\"selected\":true},{\"type\":2,\"unlocked\":false,\"selected\":true}]}");
        Platform.Preferences.SetString("ItemsManager+UserData", "{\"ids\":[3,1000,-4]}");
        DataManager.hasServerPriority = false;
        using var log = Debug.Capture();

        _w.animals.LoadData();
        _w.items.LoadData();
        _w.backgrounds.LoadData();

        var bunny = _w.animals.GetAnimal(Animal.AnimalType.Bunny)!;
        Assert.True(bunny.unlocked);
        Assert.Null(bunny.headItem);
        Assert.Same(_w.items.GetItemById(12), bunny.capeItem);
        Assert.Null(_w.animals.GetAnimal(Animal.AnimalType.Kitty)!.capeItem);
        // The entry is selected even though it is stored as not unlocked.
        Assert.Equal(Background.BackgroundType.Chinese, _w.backgrounds.GetBackgroundSelected()!.type);
        Assert.True(log.Contains(LogLevel.Info, "99 es True"));
        Assert.True(log.Contains(LogLevel.Info, "Chinese es False"));
        Assert.All(_w.items.items, i => Assert.True(i.unlocked));
    }

    /// <summary>
    /// The only entry switches the standard background off and no other entry takes over, so
    /// loading must still leave one selected.
    /// </summary>
    [Fact]
    public void A_record_that_selects_no_background_keeps_the_standard_one()
    {
        Platform.Preferences.SetString("BackgroundsManager+UserData", "{\"bData\":[{\"type\":0,\"unlocked\":true,\"selected\":false}]}");
        DataManager.hasServerPriority = false;
        _w.backgrounds.LoadData();
        Assert.Equal(Background.BackgroundType.Standard, _w.backgrounds.GetBackgroundSelected()!.type);
    }

    /// <summary>
    /// The dog's head item is owned and is written as 2, the glasses slot is empty and the cape is
    /// worn but locked, so both become -1. Ids start at 0, so 0 could not stand for an empty slot.
    /// </summary>
    [Fact]
    public void Saving_writes_worn_ids_with_minus_one_for_empty_or_unowned_slots()
    {
        var dog = _w.animals.GetAnimal(Animal.AnimalType.Dog)!;
        dog.headItem = _w.items.items[2];
        dog.capeItem = _w.items.items[13];
        _w.items.items[13].unlocked = false;
        _w.animals.SaveData();

        var record = JsonRecords.FromJson<AnimalsManager.UserData>(Platform.Preferences.GetString("AnimalsManager+UserData"));
        var stored = record.aData.Single(a => a.type == (int)Animal.AnimalType.Dog);
        Assert.Equal((2, -1, -1), (stored.headId, stored.glassId, stored.capeId));
        Assert.All(record.aData.Where(a => a.type != (int)Animal.AnimalType.Dog), a => Assert.Equal(-1, a.headId));
    }

    /// <summary>
    /// No title data is stored beforehand, so these are the fallback values. Tests elsewhere count
    /// on them: 1.5 less sixteen steps of 0.06 gives 0.54, just under the 0.55 minimum.
    /// </summary>
    [Fact]
    public void Title_data_defaults_tune_the_round()
    {
        _w.round.LoadTitleData();
        var r = _w.round;
        Assert.True(r.doWePlagiarize);
        Assert.Equal((5, 1, 0.06f, 0.55f, 1.5f), (r.deathsUntilRate, r.animalsToStep, r.decreasePerStep, r.minimumPeriod, r.initialPeriod));
        Assert.Equal((2, 0.06f, 0.55f, 5f), (r.animalsToStep_CASUAL, r.decreasePerStep_CASUAL, r.minimumPeriod_CASUAL, r.initialPeriod_CASUAL));
        Assert.Equal(25, r.foodUntilPowerUp);
        Assert.Equal(5, r.goldScore);
        Assert.Equal(new[] { 100, 200, 300, 400 }, r.rewards!.Select(x => x.maxScore));
    }
}
