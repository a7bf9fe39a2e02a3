/*
 * Checks the key-value store behind saved settings and progress, above all that damage or a failed
 * write loses as little as possible. FilePreferences reads its file when constructed, works in
 * memory and writes on Save through a temporary file. The tests therefore write or damage the file
 * first, construct a store, and construct another on the same path to see what reached the disk.
 * What can't be read is set aside: a whole file under a .damaged name, a single value or section
 * as text under a .damaged key.
 */
using System.Text;

namespace Quillmere.Engine.Tests;

public class FilePreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private string PrefsPath => _folder.File("preferences.json");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Runs the same steps on both implementations, so the in-memory store can stand in for the
    /// file store in other tests.
    /// </summary>
    [Theory]
    [InlineData("memory")]
    [InlineData("file")]
    public void Values_are_typed_and_another_kind_reads_as_the_default(string kind)
    {
        IPreferences store = kind == "file" ? new FilePreferences(_folder.File("p.json")) : new MemoryPreferences();
        store.SetInt("i", 7);
        store.SetFloat("f", 0.5f);
        store.SetString("s", "text");

        Assert.Equal((7, 0.5f, "text"), (store.GetInt("i"), store.GetFloat("f"), store.GetString("s")));
        // No conversion between kinds: the key holds the int 7, yet asking for a float gives the
        // caller's default, not 7.
        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal(3, store.GetInt("missing", 3));

        store.SetFloat("i", 2f); // a key holds one value: the later kind replaces the earlier
        // The earlier int is gone, so GetInt falls back to its own default, 0, although the key
        // still exists as a float.
        Assert.Equal((0, 2f), (store.GetInt("i"), store.GetFloat("i")));

        store.DeleteKey("f");
        Assert.False(store.HasKey("f"));
        store.DeleteAll();
        Assert.False(store.HasKey("s"));
    }

    [Fact]
    public void Saved_values_survive_a_restart()
    {
        var first = new FilePreferences(PrefsPath);
        first.SetInt("AYQMCBQAP283", 1);
        first.SetInt("HQYEPANVCBAS346", 34);
        first.SetFloat("volume", 0.1f);
        // JSON has no number for NaN, so the file must carry it in some other form and still give
        // it back.
        first.SetFloat("odd", float.NaN);
        // Quotes, a backslash and a letter outside ASCII inside the value show that escaping
        // survives the round trip.
        first.SetString("GameManager+UserData", """{"bestScore":12,"infoVersion":"ñ \"1.0\""}""");
        first.SetString("gone", "x");
        first.DeleteKey("gone");
        first.Save();

        var second = new FilePreferences(PrefsPath);
        Assert.Equal(1, second.GetInt("AYQMCBQAP283"));
        Assert.Equal(34, second.GetInt("HQYEPANVCBAS346"));
        // Compared exactly: the text in the file must have enough digits to restore the same
        // float.
        Assert.Equal(0.1f, second.GetFloat("volume"));
        Assert.True(float.IsNaN(second.GetFloat("odd")));
        Assert.Equal("""{"bestScore":12,"infoVersion":"ñ \"1.0\""}""", second.GetString("GameManager+UserData"));
        Assert.False(second.HasKey("gone"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void Nothing_reaches_the_file_before_save()
    {
        var store = new FilePreferences(PrefsPath);
        store.SetInt("a", 1);
        // A fresh instance sees the disk and not the first store's memory, so it must not know the
        // key yet.
        Assert.False(new FilePreferences(PrefsPath).HasKey("a"));
        store.Save();
        Assert.True(new FilePreferences(PrefsPath).HasKey("a"));
    }

    /// <summary>
    /// The second case lacks just its closing brace, and still nothing is salvaged from it. The
    /// last one is valid JSON, but its root is an array rather than an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"int\":{\"a\":1}")]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    public void A_damaged_file_is_logged_read_as_empty_and_replaced_by_a_sound_one_on_save(string damaged)
    {
        File.WriteAllText(PrefsPath, damaged);
        using var log = Debug.Capture();

        var store = new FilePreferences(PrefsPath);

        Assert.False(store.HasKey("a"));
        Assert.True(log.ContainsPrefix(LogLevel.Error, $"Preferences file {PrefsPath} is damaged and was read as empty: "));

        store.SetInt("b", 2);
        store.Save();
        Assert.Equal(2, new FilePreferences(PrefsPath).GetInt("b"));
        // Saving puts a sound file in place, so the old content has to survive under the other
        // name for anyone who wants to recover it.
        Assert.Equal(damaged, File.ReadAllText(PrefsPath + ".damaged"));
    }

    /// <summary>
    /// Covers text, a fraction and a number beyond the int range of 2,147,483,647 as ints, an
    /// object as a float, and a number and null as strings. None of them may be rounded, cut down
    /// or turned into text under its own key.
    /// </summary>
    [Theory]
    [InlineData("int", "\"one\"")]
    [InlineData("int", "1.5")]
    [InlineData("int", "99999999999")]
    [InlineData("float", "{\"x\":1}")]
    [InlineData("string", "3")]
    [InlineData("string", "null")]
    public void One_value_of_the_wrong_type_is_kept_aside_as_text_and_the_rest_is_read(string section, string value)
    {
        var file = "{\"int\":{\"AYQMCBQAP283\":1},\"float\":{\"volume\":0.5},\"string\":{\"GoldManager+UserData\":\"{\\\"goldAmount\\\":555}\"}}";
        // Puts the bad value first in the chosen section. For int and 1.5 the file then starts
        // {"int":{"a":1.5,"AYQMCBQAP283":1}, so the good value after it shows that reading went
        // on.
        file = file.Replace("\"" + section + "\":{", "\"" + section + "\":{\"a\":" + value + ",");
        File.WriteAllText(PrefsPath, file);
        using var log = Debug.Capture();

        var store = new FilePreferences(PrefsPath);

        Assert.False(store.HasKey("a"));
        // The raw JSON text is kept, so a quoted value keeps its quotes.
        Assert.Equal(value, store.GetString("a.damaged"));
        Assert.Equal("{\"goldAmount\":555}", store.GetString("GoldManager+UserData"));
        Assert.Equal(1, store.GetInt("AYQMCBQAP283"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.True(log.ContainsPrefix(LogLevel.Error, $"Preferences file {PrefsPath}: value of \"a\" is not a valid {section}; its text is kept under \"a.damaged\""));

        // The next save writes the set-aside text where it reads, and nothing else is lost.
        store.Save();
        var reread = new FilePreferences(PrefsPath);
        Assert.Equal(value, reread.GetString("a.damaged"));
        Assert.Equal("{\"goldAmount\":555}", reread.GetString("GoldManager+UserData"));
        // The kept text is now an ordinary string entry, so the second load finds nothing to
        // repair and has nothing to write.
        Assert.False(reread.IsDirty);
        // Only one value was set aside, so no copy of the whole file is made.
        Assert.False(File.Exists(PrefsPath + ".damaged"));
    }

    [Fact]
    public void A_section_that_is_not_an_object_is_kept_aside_and_the_other_sections_read()
    {
        File.WriteAllText(PrefsPath, "{\"int\":{\"a\":1},\"float\":[2],\"string\":{\"b\":\"c\"}}");
        using var log = Debug.Capture();

        var store = new FilePreferences(PrefsPath);

        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("c", store.GetString("b"));
        // The whole section is kept under its own name, since there are no separate keys inside it
        // to attach the text to.
        Assert.Equal("[2]", store.GetString("float.damaged"));
    }

    [Fact]
    public void Bytes_that_are_not_text_count_as_damage_and_an_older_damaged_copy_is_not_overwritten()
    {
        // Occupies the first name for a damaged copy, so the new one has to take a numbered name
        // instead of replacing it.
        File.WriteAllText(PrefsPath + ".damaged", "older");
        byte[] garbage = [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D];
        File.WriteAllBytes(PrefsPath, garbage);
        using var log = Debug.Capture();

        var store = new FilePreferences(PrefsPath);
        // No value was set, yet this save must still write: a damaged file on disk is reason
        // enough.
        store.Save();

        Assert.True(log.ContainsPrefix(LogLevel.Error, $"Preferences file {PrefsPath} is damaged"));
        Assert.Equal("older", File.ReadAllText(PrefsPath + ".damaged"));
        // Compared as bytes, because reading invalid text would already change it.
        Assert.Equal(garbage, File.ReadAllBytes(PrefsPath + ".damaged.2"));
        // The three sections are written even when they hold nothing, without any white space.
        Assert.Equal("{\"int\":{},\"float\":{},\"string\":{}}", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void A_save_killed_half_way_leaves_the_previous_file_whole()
    {
        var store = new FilePreferences(PrefsPath);
        store.SetString("GoldManager+UserData", "{\"goldAmount\":120}");
        store.Save();
        var before = File.ReadAllBytes(PrefsPath);

        // What a crash during the next save leaves behind: a half-written temporary file.
        File.WriteAllText(PrefsPath + ".tmp", "{\"string\":{\"GoldManager+UserData\":\"{\\\"goldAm");

        var restarted = new FilePreferences(PrefsPath);
        Assert.Equal("{\"goldAmount\":120}", restarted.GetString("GoldManager+UserData"));
        // Loading must neither use the leftover nor touch the real file; the later save then
        // replaces the leftover and clears it away.
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));

        restarted.SetInt("next", 1);
        restarted.Save();
        Assert.Equal(1, new FilePreferences(PrefsPath).GetInt("next"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void A_failed_save_is_logged_keeps_the_old_file_and_is_retried_by_the_next_save()
    {
        var store = new FilePreferences(PrefsPath);
        store.SetInt("a", 1);
        store.Save();
        var before = File.ReadAllBytes(PrefsPath);
        // A directory under the temporary file's name makes creating that file fail, without
        // depending on permissions or a full disk.
        Directory.CreateDirectory(PrefsPath + ".tmp"); // the temporary file can't be created
        using var log = Debug.Capture();

        store.SetInt("a", 2);
        store.Save();

        Assert.True(log.ContainsPrefix(LogLevel.Error, $"Preferences file {PrefsPath} could not be saved: "));
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal(2, store.GetInt("a"));
        // Staying dirty is what makes the retry work: the second save below gets no new value and
        // would otherwise have nothing to do.
        Assert.True(store.IsDirty);

        Directory.Delete(PrefsPath + ".tmp");
        store.Save();
        Assert.Equal(2, new FilePreferences(PrefsPath).GetInt("a"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_complaint()
    {
        using var log = Debug.Capture();
        var store = new FilePreferences(_folder.File("sub/folder/prefs.json"));
        Assert.False(store.HasKey("x"));
        // A first start is normal and must not log anything that mentions this folder.
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains(_folder.Path));
        store.SetString("x", "y");
        // Neither sub nor folder exists yet, so saving has to create the directories as well.
        store.Save();
        Assert.Equal("y", new FilePreferences(_folder.File("sub/folder/prefs.json")).GetString("x"));
    }
}
