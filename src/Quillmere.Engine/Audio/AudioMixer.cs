namespace Quillmere.Engine;

/// <summary>
/// A tree of named groups under a master group, with exposed parameters: named handles on one
/// group's volume in decibels each (the options' "Music" and "Effects" sliders set them).
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _parameters = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer", string masterName = "Master")
    {
        if (string.IsNullOrEmpty(masterName)) throw new ArgumentException("The master group needs a name.", nameof(masterName));
        this.name = name;
        master = new AudioMixerGroup(this, masterName, null);
        _groups.Add(master);
    }

    public string name { get; }
    public AudioMixerGroup master { get; }
    /// <summary>Every group, master first, in the order made.</summary>
    public IReadOnlyList<AudioMixerGroup> groups => _groups;
    public IReadOnlyCollection<string> exposedParameters => _parameters.Keys;

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when none).</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        if (string.IsNullOrEmpty(groupName)) throw new ArgumentException($"A group of mixer \"{name}\" needs a name.", nameof(groupName));
        parent ??= master;
        if (parent.audioMixer != this) throw new ArgumentException($"Group \"{parent.path}\" belongs to another mixer than \"{name}\".", nameof(parent));
        foreach (var c in parent.children)
            if (c.name == groupName) throw new ArgumentException($"Mixer \"{name}\" already has a group \"{c.path}\".", nameof(groupName));
        var g = new AudioMixerGroup(this, groupName, parent);
        _groups.Add(g);
        return g;
    }

    /// <summary>The first group with exactly this name, or null.</summary>
    public AudioMixerGroup? FindGroup(string groupName)
    {
        foreach (var g in _groups) if (g.name == groupName) return g;
        return null;
    }

    /// <summary>Groups whose path ("Master/Music") contains <paramref name="subPath"/>, in the order made.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var list = new List<AudioMixerGroup>();
        foreach (var g in _groups) if (g.path.Contains(subPath ?? string.Empty, StringComparison.Ordinal)) list.Add(g);
        return list.ToArray();
    }

    /// <summary>Binds a named parameter to a group's volume.</summary>
    public void ExposeParameter(string parameter, AudioMixerGroup group)
    {
        if (string.IsNullOrEmpty(parameter)) throw new ArgumentException($"An exposed parameter of mixer \"{name}\" needs a name.", nameof(parameter));
        ArgumentNullException.ThrowIfNull(group);
        if (group.audioMixer != this) throw new ArgumentException($"Group \"{group.path}\" belongs to another mixer than \"{name}\".", nameof(group));
        if (_parameters.TryGetValue(parameter, out var bound) && bound != group)
            throw new ArgumentException($"Mixer \"{name}\" already exposes \"{parameter}\" on group \"{bound.path}\".", nameof(parameter));
        _parameters[parameter] = group;
    }

    /// <summary>Sets the parameter's group volume in decibels (clamped to -80..+20); false for an unknown parameter.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!Lookup(parameter, out var group)) return false;
        if (float.IsNaN(decibels))
        {
            Debug.LogWarning($"Mixer \"{name}\": \"{parameter}\" was set to NaN decibels; kept at {group.volumeDecibels} dB.");
            return false;
        }
        group.volumeDecibels = decibels;
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        decibels = 0f;
        if (!Lookup(parameter, out var group)) return false;
        decibels = group.volumeDecibels;
        return true;
    }

    /// <summary>Puts the parameter back to 0 dB.</summary>
    public bool ClearFloat(string parameter) => SetFloat(parameter, 0f);

    private bool Lookup(string parameter, out AudioMixerGroup group)
    {
        if (parameter != null && _parameters.TryGetValue(parameter, out group!)) return true;
        if (_warned.Add(parameter ?? string.Empty)) Debug.LogWarning($"Mixer \"{name}\" has no exposed parameter \"{parameter}\".");
        group = null!;
        return false;
    }

    public override string ToString() => name;
}
