using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>A self-contained sound: plays once on its own object's source and removes the object when done.</summary>
public class AudioElement : Component
{
    public AudioSource? source;

    protected override void Awake() => source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

    public void SetAudioElementAndPlay(AudioClip clip, float volume, float pitch, bool loop, AudioMixerGroup? group)
    {
        if (source == null) return;
        source.clip = clip;
        source.volume = volume;
        source.pitch = pitch;
        source.loop = loop;
        source.outputAudioMixerGroup = group;
        source.Play();
    }

    protected override void Update()
    {
        if (source == null || !source.isPlaying) Destroy(gameObject);
    }
}
