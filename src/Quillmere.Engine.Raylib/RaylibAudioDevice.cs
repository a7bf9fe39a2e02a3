using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// The sound card through raylib. Each clip becomes one 16-bit sound, made the first time it plays;
/// every voice is an alias of it so the same clip can overlap itself. Loops restart when they end.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _next = 1;
    private bool _disposed;

    private RaylibAudioDevice() { }

    /// <summary>Opens the default sound device; with none, the game gets a silent one and says so once.</summary>
    public static IAudioDevice OpenOrSilent()
    {
        // Raylib reports each backend it tries; only the outcome matters here.
        RaylibApi.SetTraceLogLevel(TraceLogLevel.None);
        AlsaMessages.Silence();
        try
        {
            RaylibApi.InitAudioDevice();
            if (RaylibApi.IsAudioDeviceReady()) return new RaylibAudioDevice();
        }
        finally
        {
            AlsaMessages.Restore();
            RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        Debug.Log("No sound device could be opened: the game runs silently.");
        return new SilentAudioDevice();
    }

    public bool available => true;
    public int VoiceCount => _voices.Count;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var sound = SoundOf(clip);
        var alias = RaylibApi.LoadSoundAlias(sound);
        RaylibApi.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        RaylibApi.SetSoundPitch(alias, pitch > 0.01f ? pitch : 1f);
        RaylibApi.PlaySound(alias);
        var id = _next++;
        _voices[id] = new Voice(alias, loop);
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) RaylibApi.SetSoundVolume(v.sound, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) RaylibApi.SetSoundPitch(v.sound, pitch > 0.01f ? pitch : 1f);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        RaylibApi.StopSound(v.sound);
        RaylibApi.UnloadSoundAlias(v.sound);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.loop || RaylibApi.IsSoundPlaying(v.sound));

    public void Update()
    {
        foreach (var (id, v) in _voices)
        {
            if (RaylibApi.IsSoundPlaying(v.sound)) continue;
            if (v.loop) RaylibApi.PlaySound(v.sound);
            else _finished.Add(id);
        }
        foreach (var id in _finished) Stop(id);
        _finished.Clear();
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        var samples = clip.ToPcm16();
        unsafe
        {
            fixed (short* data = samples)
            {
                // Raylib's frame count is per channel; the sound copies the data.
                var wave = new Wave
                {
                    SampleCount = (uint)clip.frames,
                    SampleRate = (uint)clip.sampleRate,
                    SampleSize = 16,
                    Channels = (uint)clip.channels,
                    Data = data,
                };
                sound = RaylibApi.LoadSoundFromWave(wave);
            }
        }
        _sounds[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var sound in _sounds.Values) RaylibApi.UnloadSound(sound);
        _sounds.Clear();
        RaylibApi.CloseAudioDevice();
    }

    private readonly record struct Voice(Sound sound, bool loop);
}
