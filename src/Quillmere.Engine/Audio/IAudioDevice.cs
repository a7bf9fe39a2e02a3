namespace Quillmere.Engine;

/// <summary>
/// The sound output behind the audio sources. Voices are handles the device hands out; volume is
/// linear 0..1 after the mixer's decibels are applied.
/// </summary>
public interface IAudioDevice
{
    bool available { get; }
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void Stop(int voice);
    bool IsPlaying(int voice);
    /// <summary>Called once per frame by the host (streams, finished voices).</summary>
    void Update();
}
