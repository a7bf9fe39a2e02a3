using Quillmere.Engine;

namespace CloverSkillet.Tests;

/// <summary>A silent device that remembers the name of every clip it was asked to play, in order.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly SilentAudioDevice _inner = new();

    public List<string> played { get; } = new();

    public bool available => false;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        played.Add(clip.name);
        return _inner.Play(clip, volume, pitch, loop);
    }

    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Stop(int voice) => _inner.Stop(voice);
    public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
    public void Update() => _inner.Update();
}
