/*
 * Checks which music plays as backgrounds are chosen and when it may start. MusicWorld joins an
 * AudioWorld to a backgrounds manager with three backgrounds: one on the default music, one with a
 * song in the catalogue and one whose song is missing. Tests choose a background with Select,
 * before or after ValuesAreSet, and read the playing sources and currentMusic. ValuesAreSet is the
 * gate: until it is called, choosing a background plays nothing.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class MusicTests
{
    /// <summary>
    /// Owns the AudioWorld and disposes it, which also resets the platform's test doubles.
    /// </summary>
    private sealed class MusicWorld : IDisposable
    {
        public readonly AudioWorld world = new();
        public readonly BackgroundsManager backgrounds = ScriptableObject.CreateInstance<BackgroundsManager>();

        public MusicWorld()
        {
            // The scene object and the list of backgrounds are in place before backgrounds.Start.
            // The audio manager is woken and started last, when a background is already selected.
            new GameObject(BackgroundsManager.InteriorName).AddComponent<SpriteRenderer>();
            backgrounds.backgrounds =
            [
                Background(CloverSkillet.Background.BackgroundType.Standard, "", selected: true),
                Background(CloverSkillet.Background.BackgroundType.Halloween, "MusicHalloween"),
                Background(CloverSkillet.Background.BackgroundType.Galactic, "NoSuchSong"),
            ];
            backgrounds.Start();
            world.Awake();
            world.audio.Start();
        }

        public AudioManager audio => world.audio;
        public bool Playing(string name) => world.Get(name).source!.isPlaying;
        /// <summary>
        /// The type must be one of the three set up above, as the lookup's result is used without a
        /// null check.
        /// </summary>
        public void Select(Background.BackgroundType type) => backgrounds.SelectBackground(backgrounds.GetBackground(type)!);

        private static Background Background(Background.BackgroundType type, string song, bool selected = false)
        {
            var b = ScriptableObject.CreateInstance<Background>();
            b.type = type;
            b.songName = song;
            b.selected = selected;
            b.unlocked = true;
            return b;
        }

        public void Dispose() => world.Dispose();
    }

    [Fact]
    public void No_music_plays_before_the_menu_has_set_the_volumes()
    {
        using var m = new MusicWorld();
        m.Select(Background.BackgroundType.Halloween);

        Assert.False(m.Playing("MusicHalloween"));
        Assert.False(m.Playing("Music"));
        Assert.Equal("", m.audio.currentMusic);
    }

    [Fact]
    public void Setting_the_values_applies_the_stored_volumes_and_plays_the_default_music_for_a_background_without_a_song()
    {
        using var m = new MusicWorld();
        m.world.options.musicValue = 0.5f;
        m.world.options.fxValue = 0f;

        // Stored 0.5 becomes -6.0206 dB and stored 0 becomes -80 dB. The same call starts the
        // music, so no Select is needed here.
        m.audio.ValuesAreSet();

        Assert.Equal(-6.0206f, m.world.Decibels("Music"), 3);
        Assert.Equal(-80f, m.world.Decibels("Effects"));
        Assert.True(m.Playing("Music"));
        Assert.Equal("Music", m.audio.currentMusic);
    }

    [Fact]
    public void Choosing_a_background_switches_the_music_and_choosing_it_again_restarts_it()
    {
        using var m = new MusicWorld();
        m.audio.ValuesAreSet();
        m.Select(Background.BackgroundType.Halloween);

        Assert.False(m.Playing("Music"));
        Assert.True(m.Playing("MusicHalloween"));

        var source = m.world.Get("MusicHalloween").source!;
        // Five frames are 0.5 s, so the song is well past 0.3 s. A time near 0 after the second
        // choice proves a restart, where isPlaying alone would also be true for a song left
        // running.
        m.world.host.Step(5);
        Assert.True(source.time > 0.3f);
        m.Select(Background.BackgroundType.Halloween);
        Assert.True(source.isPlaying);
        Assert.True(source.time < 0.01f);
    }

    [Fact]
    public void A_song_the_catalogue_lacks_is_reported_and_still_becomes_the_current_music()
    {
        using var m = new MusicWorld();
        m.audio.ValuesAreSet();
        using var log = Debug.Capture();

        m.Select(Background.BackgroundType.Galactic);
        Assert.Equal("NoSuchSong", m.audio.currentMusic);
        Assert.False(m.Playing("Music"));
        Assert.Single(log.Texts(LogLevel.Error), "No se encuentra el sonido \"NoSuchSong\" en el AudioManager.");

        m.Select(Background.BackgroundType.Standard);
        // Leaving the missing song reports its name a second time, hence two errors. The default
        // music starts again all the same.
        Assert.Equal(2, log.Texts(LogLevel.Error).Count(t => t == "No se encuentra el sonido \"NoSuchSong\" en el AudioManager."));
        Assert.True(m.Playing("Music"));
    }
}
