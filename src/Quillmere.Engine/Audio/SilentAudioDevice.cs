namespace Quillmere.Engine;

/// <summary>
/// A device with no speakers: voices "play" for the clip's length in real time so that
/// is-playing answers the same as with sound. Used headless and when no sound device starts.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, (double end, bool loop)> _voices = new();
    private readonly Func<double> _now;
    private readonly List<int> _finished = new();
    private int _next = 1;

    public SilentAudioDevice(Func<double>? now = null) =>
        _now = now ?? (() => Scene.current?.clock.unscaledTime ?? 0);

    public bool available => false;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var id = _next++;
        var rate = pitch > 0.01f ? pitch : 1f;
        _voices[id] = (_now() + clip.length / rate, loop);
        return id;
    }

    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && (v.loop || _now() < v.end);

    public void Update()
    {
        if (_voices.Count == 0) return;
        var now = _now();
        foreach (var (id, v) in _voices)
            if (!v.loop && now >= v.end) _finished.Add(id);
        foreach (var id in _finished) _voices.Remove(id);
        _finished.Clear();
    }
}
