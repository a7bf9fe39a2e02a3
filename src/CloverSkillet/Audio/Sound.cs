using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>One catalogue entry: a named sound with its clips, level, pitch and playing rules.</summary>
public partial class Sound
{
    /// <summary>The sound's name; every operation finds the sound by it.</summary>
    public string clipName = "default";
    /// <summary>The mixer group it plays through.</summary>
    public SoundGroup group = SoundGroup.Others;
    /// <summary>Alternatives; each play draws one.</summary>
    public List<AudioClip?> clips = new();
    /// <summary>The source's volume and the reference level of fades.</summary>
    public float gain = 1f;
    public float pitch = 1f;
    public bool loop;
    /// <summary>A new play may sound over a running one.</summary>
    public bool canThisSoundOverlap;
    /// <summary>Made for this sound by the set-up; never authored.</summary>
    public AudioSource? source;

    public override string ToString() => clipName;
}
