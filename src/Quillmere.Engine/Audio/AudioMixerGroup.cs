namespace Quillmere.Engine;

/// <summary>
/// A group of an audio mixer. Sounds routed here are scaled by this group's volume and every
/// parent's, down to the master group.
/// </summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> _children = new();
    private float _volumeDecibels;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        path = parent == null ? name : parent.path + "/" + name;
        parent?._children.Add(this);
    }

    public AudioMixer audioMixer { get; }
    public string name { get; }
    public AudioMixerGroup? parent { get; }
    public IReadOnlyList<AudioMixerGroup> children => _children;
    /// <summary>"Master/Music" style: the names from the master group down.</summary>
    public string path { get; }

    /// <summary>This group's own volume, -80 (silent) to +20 dB.</summary>
    public float volumeDecibels
    {
        get => _volumeDecibels;
        set => _volumeDecibels = float.IsNaN(value) ? 0f : Math.Clamp(value, Decibels.Silent, Decibels.Max);
    }

    /// <summary>Linear gain of sounds routed here: the product of every group's gain up to the master.</summary>
    public float effectiveVolume
    {
        get
        {
            var v = 1f;
            for (var g = this; g != null && v > 0f; g = g.parent) v *= Decibels.ToLinear(g._volumeDecibels);
            return v;
        }
    }

    public override string ToString() => path;
}
