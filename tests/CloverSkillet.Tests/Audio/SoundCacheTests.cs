/*
 * Checks the disk cache of synthesised clips through the number of times they have to be made.
 * GetOrMake gets a key computed from the sound definitions and the Make callback, which counts its
 * calls in _made; a hit leaves the count alone and a miss raises it. Tests change the definitions
 * or damage the file between two calls, then compare the clips field by field. The test runner
 * creates a new object per test case, so folder and count start fresh.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The synthesised clips kept on disk between runs: hits, misses after a change, damaged files made again.</summary>
public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing creates the folder here, so the cache has to do it. The random part
    /// keeps parallel runs apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sound-cache-tests-" + Guid.NewGuid().ToString("N"));
    private int _made;

    public void Dispose()
    {
        // The folder may be missing, and a plain file at this path is not removed here.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    // A few real effects stand in for the whole set: same format, a fraction of the time.
    private IReadOnlyDictionary<string, AudioClip[]> Make()
    {
        // Counted before the clips are built. The stereo clip with its own sample rate makes sure
        // that rate and channel count are stored and not assumed.
        _made++;
        return new Dictionary<string, AudioClip[]>
        {
            [SoundNames.Eat] = [EffectSounds.Eat(0).ToClip("Eat1"), EffectSounds.Eat(1).ToClip("Eat2")],
            [SoundNames.Click] = [EffectSounds.Click(false).ToClip(SoundNames.Click)],
            ["Stereo"] = [new AudioClip("Stereo", [0.25f, -0.25f, 0.5f, -0.5f], 32000, channels: 2)],
        };
    }

    /// <summary>
    /// Computed anew at each use, so comparing it with itself tests that the definitions are
    /// described the same way twice.
    /// </summary>
    private static string Key => SoundCache.KeyOf(SoundLibrary.Definitions());

    private static void AssertSameClips(IReadOnlyDictionary<string, AudioClip[]> expected, IReadOnlyDictionary<string, AudioClip[]> actual)
    {
        // Names are sorted because a dictionary promises no order. The samples below are compared
        // exactly, so a lossy file format would fail.
        Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
        foreach (var (name, clips) in expected)
        {
            Assert.Equal(clips.Length, actual[name].Length);
            for (var i = 0; i < clips.Length; i++)
            {
                Assert.Equal(clips[i].name, actual[name][i].name);
                Assert.Equal(clips[i].sampleRate, actual[name][i].sampleRate);
                Assert.Equal(clips[i].channels, actual[name][i].channels);
                Assert.Equal(clips[i].samples, actual[name][i].samples);
            }
        }
    }

    [Fact]
    public void The_same_definitions_read_back_the_clips_that_were_kept()
    {
        Assert.Equal(Key, Key); // the definitions describe the same way every time
        var first = new SoundCache(_folder).GetOrMake(Key, Make);
        // A second cache object on the same folder has nothing in memory from the first, so the
        // clips can only come from disk.
        var again = new SoundCache(_folder).GetOrMake(Key, Make);
        Assert.Equal(1, _made);
        AssertSameClips(first, again);
        // Written whole under its final name: no temporary file is left beside it.
        Assert.Equal([Path.GetFileName(new SoundCache(_folder).PathOf(Key))], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// These names must match the switch cases in the test. A name without a case would leave the
    /// song unchanged and fail at the comparison of keys.
    /// </summary>
    public static TheoryData<string> Changes() => new() { "tempo", "one note", "an instrument", "the echo", "a drum pattern" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_song_definition_misses_the_cache(string change)
    {
        var cache = new SoundCache(_folder);
        cache.GetOrMake(Key, Make);

        var song = StandardTheme.Build();
        switch (change)
        {
            case "tempo": song.bpm += 1; break;
            case "one note": song.tracks[0] = MusicTrack.Notes(song.tracks[0].instrument!, "F5:2 G5:2 C6:4", song.tracks[0].volume); break;
            case "an instrument": song.tracks[1].instrument!.cutoff += 100f; break;
            case "the echo": song.echoWet *= 0.5f; break;
            case "a drum pattern": song.tracks[^1].pattern = "o...o...o...o..."; break;
        }
        var definitions = SoundLibrary.Definitions().ToList();
        // Finds the theme by the description of a freshly built copy, since the song above has
        // been changed. The new description takes the same place, so the keys differ through the
        // content and not through order or count.
        var index = definitions.IndexOf(SoundCache.Describe(StandardTheme.Build()));
        Assert.True(index >= 0, "the standard theme is one of the definitions");
        definitions[index] = SoundCache.Describe(song);
        var changedKey = SoundCache.KeyOf(definitions);

        Assert.NotEqual(Key, changedKey);
        // TryLoad only looks and makes nothing, so _made reaches 2 through GetOrMake alone.
        Assert.False(cache.TryLoad(changedKey, out _));
        cache.GetOrMake(changedKey, Make);
        Assert.Equal(2, _made);
        // The clips of the old definitions are only disk space now.
        Assert.False(File.Exists(cache.PathOf(Key)));
        Assert.True(cache.TryLoad(changedKey, out _));
    }

    /// <summary>
    /// Kinds of damage, named as in the switch below. They cover a wrong length, a wrong content of
    /// the right length, and a sound file that belongs to another key.
    /// </summary>
    public static TheoryData<string> Damages() => new() { "truncated", "one byte changed", "empty", "not a cache at all", "another key's file" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_cache_file_is_made_again_with_a_warning(string damage)
    {
        var cache = new SoundCache(_folder);
        var kept = cache.GetOrMake(Key, Make);
        var file = cache.PathOf(Key);
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
            // Flips a single bit a third of the way in. The length stays right, so only a check of
            // the content can notice.
            case "one byte changed": bytes[bytes.Length / 3] ^= 0x10; File.WriteAllBytes(file, bytes); break;
            case "empty": File.WriteAllBytes(file, []); break;
            case "not a cache at all": File.WriteAllText(file, "RIFF....WAVEfmt this is some other file entirely, long enough to hold a checksum"); break;
            case "another key's file":
                // This file is whole and valid but was saved under another key, so the file name
                // alone must not be trusted as proof of the key.
                var other = SoundCache.KeyOf(["something else"]);
                cache.Save(other, kept);
                File.Move(cache.PathOf(other), file, overwrite: true);
                break;
        }

        // Capture starts after the damage is done, so the warning found below comes from the
        // second GetOrMake.
        using var log = Debug.Capture();
        var again = cache.GetOrMake(Key, Make);
        Assert.Equal(2, _made);
        AssertSameClips(kept, again);
        Assert.Contains(log.Texts(LogLevel.Warning), w => w.Contains("sound cache", StringComparison.Ordinal) && w.Contains("made again", StringComparison.Ordinal));
        // Written again whole: the next start reads it.
        Assert.True(cache.TryLoad(Key, out var read));
        AssertSameClips(kept, read);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_still_gives_the_sounds()
    {
        // A file at the folder's own path blocks creating the folder, for root as well. It is
        // deleted in the finally block because Dispose removes only directories.
        File.WriteAllText(_folder, "a file where the folder should be");
        try
        {
            using var log = Debug.Capture();
            var clips = new SoundCache(_folder).GetOrMake(Key, Make);
            // Three names, as Make returns them: the failed write costs a warning, not the sounds.
            Assert.Equal(3, clips.Count);
            Assert.Contains(log.Texts(LogLevel.Warning), w => w.Contains("could not be written", StringComparison.Ordinal));
        }
        finally { File.Delete(_folder); }
    }

    [Theory]
    [InlineData("/tmp/xdg-cache", "/home/p", "/tmp/xdg-cache/CloverSkilletDiner")]
    [InlineData(null, "/home/p", "/home/p/.cache/CloverSkilletDiner")]
    [InlineData("relative/cache", "/home/p", "/home/p/.cache/CloverSkilletDiner")] // ignored, as the XDG rules say
    public void The_cache_lives_in_the_games_folder_of_the_XDG_cache(string? xdg, string home, string expected)
    {
        // The environment is passed in as a function, so the test leaves the process's real
        // variables alone. A relative XDG path falls back to .cache under the home folder, just as
        // a missing one does.
        var folder = SoundCache.DefaultFolder(name => name switch { "XDG_CACHE_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, folder);
    }
}
