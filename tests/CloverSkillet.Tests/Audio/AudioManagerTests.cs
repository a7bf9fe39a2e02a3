/*
 * Checks the audio manager against a headless scene: mixer volumes, the sources it builds, overlap
 * rules, error texts and button clicks. A test builds an AudioWorld, usually wakes it at once so
 * that the sources exist, then plays by name and reads the source's state or the captured log.
 * Catalogue entries a test adds itself must go in before Awake. Time moves only through host.Step,
 * 0.1 s a call, so a one-second clip is still sounding when the next play comes.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class AudioManagerTests
{
    /// <summary>
    /// Decibels are 20 times the base-10 logarithm of the volume: 0.5 gives -6.0206 and 0.1 gives
    /// -20. The logarithm has no finite value at 0, so silence is pinned to -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -80f)]
    public void Volumes_are_set_on_the_mixer_in_decibels(float volume, float decibels)
    {
        using var world = new AudioWorld().Awake();
        world.audio.SetVolumeMusic(volume);
        world.audio.SetVolumeEffects(volume);

        Assert.Equal(decibels, world.Decibels("Music"), 3);
        Assert.Equal(decibels, world.Decibels("Effects"), 3);
    }

    [Fact]
    public void Set_up_gives_each_sound_its_own_source_on_the_main_camera_routed_to_its_group()
    {
        using var world = new AudioWorld().Awake();

        Assert.Same(world.camera, world.audio.audioSourcesContainer);
        var sources = world.audio.sounds.Select(s => s.source).ToArray();
        Assert.All(sources, s => Assert.Same(world.camera, s!.gameObject));
        // As many different sources as sounds means that none is shared; a shared one would let
        // one sound's clip or volume overwrite another's.
        Assert.Equal(sources.Length, sources.Distinct().Count());
        var fail = world.Get("Fail").source!;
        Assert.Equal(0.8f, fail.volume);
        Assert.False(fail.playOnAwake);
        Assert.Equal("Master/Effects", fail.outputAudioMixerGroup!.path);
        Assert.True(world.Get("Music").source!.loop);
        Assert.Equal("Master/Music", world.Get("Music").source!.outputAudioMixerGroup!.path);
    }

    [Fact]
    public void Without_a_main_camera_nothing_plays_and_nothing_breaks()
    {
        using var world = new AudioWorld(camera: false).Awake();
        // Capture starts after Awake, so the empty log speaks for Setup and the calls below. Even
        // the unknown name "Nope" goes unreported while there is no camera.
        using var log = Debug.Capture();

        Assert.False(world.audio.Setup());
        world.audio.Play("Eat");
        world.audio.PlayMusic("Music");
        world.audio.Stop("Nope");

        Assert.Null(world.audio.audioSourcesContainer);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void With_effects_at_0_effects_are_skipped_silently_but_Music_still_plays()
    {
        using var world = new AudioWorld().Awake();
        world.options.fxValue = 0f;
        using var log = Debug.Capture();

        world.audio.Play("Eat");
        // An unknown name would normally be logged as an error. The empty log shows that muted
        // effects return before that report.
        world.audio.Play("NotInTheCatalogue");
        world.audio.Play("Music");

        Assert.False(world.Get("Eat").source!.isPlaying);
        Assert.True(world.Get("Music").source!.isPlaying);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_non_overlapping_sound_played_twice_restarts_with_a_fresh_clip()
    {
        using var world = new AudioWorld().Awake();
        var eat = world.Get("Eat");
        var drawn = new HashSet<AudioClip>();
        // The clip is drawn at random from three, so twenty plays give each a chance to turn up;
        // AudioWorld's fixed seed is there to keep the draws the same from run to run. Only 0.1 s
        // passes between plays, so a voice count of 1 means the earlier voice was cut and not that
        // it had ended.
        for (var i = 0; i < 20; i++)
        {
            world.audio.Play("Eat");
            world.host.Step();
            Assert.Equal(1, eat.source!.voiceCount);
            drawn.Add(eat.source.clip!);
        }
        Assert.Equal(3, drawn.Count); // every alternative gets drawn
        Assert.Subset(eat.clips.ToHashSet()!, drawn!);
    }

    [Fact]
    public void An_overlapping_sound_played_twice_sounds_twice_together()
    {
        using var world = new AudioWorld().Awake();
        world.audio.Play("Coin");
        world.host.Step();
        world.audio.Play("Coin");

        Assert.Equal(2, world.Get("Coin").source!.voiceCount);
    }

    [Fact]
    public void Two_non_overlapping_sounds_do_not_cut_each_other()
    {
        using var world = new AudioWorld().Awake();
        world.audio.Play("Eat");
        world.audio.Play("Fail");

        Assert.True(world.Get("Eat").source!.isPlaying);
        Assert.True(world.Get("Fail").source!.isPlaying);
        // Stopping one sound must leave the other's source alone, which is the same independence
        // seen from the other side.
        world.audio.Stop("Eat");
        Assert.False(world.Get("Eat").source!.isPlaying);
        Assert.True(world.Get("Fail").source!.isPlaying);
    }

    [Fact]
    public void Missing_names_and_clips_are_reported_with_their_exact_texts()
    {
        // Not woken yet: the faulty entries and the log capture must be in place first, because
        // the sound without clips is reported during Awake.
        using var world = new AudioWorld();
        world.audio.sounds.Add(new Sound { clipName = "Empty" });
        world.audio.sounds.Add(new Sound { clipName = "Hole", clips = [AudioWorld.Clip("Hole1"), null] });
        using var log = Debug.Capture();
        world.Awake();

        Assert.True(log.Contains(LogLevel.Error, "El sonido \"Empty\" no tiene clips de audio."));
        world.audio.Play("Nope");
        Assert.True(log.Contains(LogLevel.Error, "No se encuentra el sonido \"Nope\" en el AudioManager."));
        world.audio.Stop("Nope2");
        Assert.True(log.Contains(LogLevel.Error, "No se encuentra el sonido \"Nope2\" en el AudioManager."));

        // The missing clip is noticed only when it is drawn, one of two, so the play is repeated
        // until the report comes, at most 20 times. The loop looks for the start of the message;
        // the assertion then checks its full text.
        for (var i = 0; i < 20 && !log.ContainsPrefix(LogLevel.Error, "El sonido \"Hole\" tiene"); i++) world.audio.Play("Hole");
        Assert.True(log.Contains(LogLevel.Error, "El sonido \"Hole\" tiene un clip vacío."));
    }

    [Fact]
    public void After_the_start_hook_the_next_play_builds_fresh_sources_on_the_camera_of_that_moment()
    {
        using var world = new AudioWorld().Awake();
        var old = world.Get("Eat").source;
        world.audio.Start();
        // The old camera loses its tag before the new one gets it, so just one object can be found
        // as the main camera.
        world.camera!.tag = "Untagged";
        var newCamera = new GameObject("Other Camera") { tag = MainCamera.Tag };

        world.audio.Play("Eat");

        Assert.Same(newCamera, world.audio.audioSourcesContainer);
        Assert.NotSame(old, world.Get("Eat").source);
        Assert.True(world.Get("Eat").source!.isPlaying);
        Assert.False(old!.isPlaying);
    }

    [Fact]
    public void Every_button_click_plays_the_click_or_the_sound_named_on_the_control()
    {
        using var world = new AudioWorld();
        // The shared catalogue has no "Click", so it is added before Awake builds the sources.
        world.audio.sounds.Add(AudioWorld.Entry("Click", CloverSkillet.Sound.SoundGroup.Effects, overlap: true));
        world.Awake();
        world.audio.Start();
        var plain = new GameObject("Plain").AddComponent<Button>();
        var special = new GameObject("Special").AddComponent<Button>();
        special.gameObject.AddComponent<AudioDummy>().clickSound = "Coin";
        world.host.Step();

        plain.Press();
        special.Press();

        // One voice each shows that the named sound replaces the click: had the special button
        // played both, "Click" would count 2.
        Assert.Equal(1, world.Get("Click").source!.voiceCount);
        Assert.Equal(1, world.Get("Coin").source!.voiceCount);
    }
}
