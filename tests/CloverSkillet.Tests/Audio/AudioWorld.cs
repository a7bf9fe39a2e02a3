using Quillmere.Engine;

namespace CloverSkillet.Tests;

/// <summary>
/// A headless scene stepping 0.1 s a frame with a main camera, the timed-sequence runner, the
/// options and an audio manager over a small catalogue of one-second clips.
/// </summary>
public sealed class AudioWorld : IDisposable
{
    public AudioWorld(bool camera = true, int seed = 5)
    {
        Platform.UseTestDoubles(seed);
        host = new HeadlessHost(fixedStep: 0.1f);
        if (camera) this.camera = new GameObject(MainCamera.ObjectName) { tag = MainCamera.Tag };
        new GameObject("CoroutinesSingleton").AddComponent<CoroutinesSingleton>();
        options = ScriptableObject.CreateInstance<OptionsManager>();
        options.Awake();
        audio = ScriptableObject.CreateInstance<AudioManager>();
        audio.mixer = GameMixer.Build();
        audio.sounds =
        [
            Entry("Eat", CloverSkillet.Sound.SoundGroup.Effects, overlap: false, clips: 3),
            Entry("Coin", CloverSkillet.Sound.SoundGroup.Effects, overlap: true),
            Entry("Music", CloverSkillet.Sound.SoundGroup.Music, loop: true),
            Entry("MusicHalloween", CloverSkillet.Sound.SoundGroup.Music, loop: true),
            Entry("Fail", CloverSkillet.Sound.SoundGroup.Effects, gain: 0.8f),
        ];
        host.Step();
    }

    public HeadlessHost host { get; }
    public GameObject? camera { get; }
    public OptionsManager options { get; }
    public AudioManager audio { get; }

    public static AudioClip Clip(string name, float seconds = 1f) => new(name, new float[(int)(seconds * 100)], 100);

    public static CloverSkillet.Sound Entry(string name, CloverSkillet.Sound.SoundGroup group, bool overlap = false, bool loop = false, int clips = 1, float gain = 1f) => new()
    {
        clipName = name,
        group = group,
        canThisSoundOverlap = overlap,
        loop = loop,
        gain = gain,
        clips = Enumerable.Range(1, clips).Select(i => (AudioClip?)Clip($"{name}{i}")).ToList(),
    };

    public CloverSkillet.Sound Get(string name) => audio.Find(name)!;

    /// <summary>Wakes the manager as the supervisor would (sources are made at once when there is a camera).</summary>
    public AudioWorld Awake()
    {
        audio.Awake();
        return this;
    }

    public float Decibels(string parameter)
    {
        audio.mixer!.GetFloat(parameter, out var db);
        return db;
    }

    public void Dispose()
    {
        host.Dispose();
        Platform.Reset();
    }
}
