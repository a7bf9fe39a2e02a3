/*
 * Checks how an audio source turns Play, PlayOneShot, Stop and its volume settings into voices on
 * the scene's audio device. The constructor installs a FakeAudioDevice that reads the scene's
 * unscaled clock, so stepping the host by 0.1 s is what makes clips run out. Tests get a source
 * from Source, act on it, and then read the voices the fake recorded. One test swaps in the silent
 * device and reads the source itself instead.
 */
namespace Quillmere.Engine.Tests;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new(fixedStep: 0.1f);
    private readonly FakeAudioDevice _device;
    private readonly AudioClip _eat = new("Eat", new float[22050]);     // 0.5 s
    private readonly AudioClip _coin = new("Coin", new float[4410]);    // 0.1 s

    public AudioSourceTests()
    {
        _device = new FakeAudioDevice(() => _host.scene.clock.unscaledTime);
        _host.scene.audioDevice = _device;
    }

    public void Dispose() => _host.Dispose();

    private AudioSource Source(AudioClip? clip = null, AudioMixerGroup? group = null)
    {
        // playOnAwake is turned off so that the voices a test counts come only from its own calls.
        var source = new GameObject("Main Camera").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip ?? _eat;
        source.outputAudioMixerGroup = group;
        return source;
    }

    [Fact]
    public void Play_restarts_with_a_single_voice()
    {
        var source = Source();
        source.Play();
        // Only 0.2 s of the 0.5 s clip has passed, so the first voice can end only by being
        // stopped.
        _host.Step(2);
        source.Play();
        // The fake keeps stopped voices, so both are counted; its ids start at 1, which makes
        // voices[1] the first.
        Assert.Equal(2, _device.voices.Count);
        Assert.True(_device.voices[1].stopped);
        Assert.Single(_device.playing);
        Assert.Equal(1, source.voiceCount);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void PlayOneShot_overlaps_and_Play_leaves_one_shots_alone()
    {
        var source = Source();
        source.volume = 0.8f;
        source.PlayOneShot(_coin, 0.5f);
        source.PlayOneShot(_coin);
        source.Play();
        Assert.Equal(3, _device.playing.Count());
        // Listed in the order they were started: 0.8 × 0.5 = 0.4 for the scaled one-shot, then 0.8
        // for the plain one-shot and for Play.
        Assert.Equal(new[] { 0.4f, 0.8f, 0.8f }, _device.voices.Values.Select(v => v.volume));
        source.Stop();
        Assert.Empty(_device.playing);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Volume_mute_and_mixer_changes_reach_playing_voices_within_the_frame()
    {
        var mixer = new AudioMixer();
        var effects = mixer.AddGroup("Effects");
        mixer.ExposeParameter("Effects", effects);
        var source = Source(group: effects);
        source.loop = true;
        source.Play();
        var voice = _device.voices[1];
        Assert.Equal(1f, voice.volume);

        mixer.SetFloat("Effects", -6.0206f);
        _host.Step();
        Assert.Equal(0.5f, voice.volume, 3);

        source.volume = 0.5f;
        // The source's own volume reaches the voice without a step: 0.5 × the group's 0.5 = 0.25.
        // The mixer and mute changes are checked after one.
        Assert.Equal(0.25f, voice.volume, 3);
        source.mute = true;
        _host.Step();
        Assert.Equal(0f, voice.volume);
        source.mute = false;
        mixer.SetFloat("Effects", -80f);
        _host.Step();
        Assert.Equal(0f, voice.volume);
        // A voice at zero volume goes on playing; silence is not the same as stopping.
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void With_the_silent_device_a_clip_plays_for_its_length_and_a_loop_goes_on()
    {
        _host.scene.audioDevice = new SilentAudioDevice();
        var once = Source();
        var looping = Source(_coin);
        looping.loop = true;
        once.Play();
        looping.Play();
        // After 0.3 s the 0.5 s clip is still running; after 0.6 s it is over and its time reads 0
        // again.
        _host.Step(3);
        Assert.True(once.isPlaying);
        Assert.Equal(0.3f, once.time, 3);
        _host.Step(3);
        Assert.False(once.isPlaying);
        Assert.Equal(0f, once.time);
        Assert.True(looping.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_a_source_built_with_a_clip()
    {
        var scene = _host.scene;
        using (scene.BeginBuild())
        {
            var source = new GameObject("Element").AddComponent<AudioSource>();
            // The clip arrives after AddComponent, yet the voice must exist once the build scope
            // closes, with no step in between.
            source.clip = _eat;
        }
        Assert.Single(_device.playing);
    }

    [Fact]
    public void Turning_the_source_off_stops_it_and_an_inactive_source_does_not_play()
    {
        using var log = Debug.Capture();
        var source = Source();
        source.Play();
        source.gameObject.SetActive(false);
        Assert.Empty(_device.playing);
        source.Play();
        Assert.Empty(_device.playing);
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("\"Eat\"") && t.Contains("\"Main Camera\""));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Source_volume_is_kept_between_0_and_1(float set, float kept)
    {
        var source = Source();
        source.volume = set;
        Assert.Equal(kept, source.volume);
    }
}
