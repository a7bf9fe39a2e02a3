/*
 * Stands in for a real audio device and makes no sound. Play files a Voice under a new id, the
 * setters and Stop change that record, and IsPlaying works out from it and the supplied clock
 * whether the voice still runs.
 */
namespace Quillmere.Engine.Tests;

/// <summary>A device that remembers every voice: its clip, its latest volume and pitch, and whether it was stopped.</summary>
public sealed class FakeAudioDevice(Func<double> now) : IAudioDevice
{
    public sealed class Voice
    {
        public required AudioClip clip;
        public float volume;
        public float pitch;
        public bool loop;
        public bool stopped;
        public double startedAt;
    }

    /// <summary>
    /// Voices are never removed, so tests can still inspect those that ended or were stopped.
    /// </summary>
    public readonly Dictionary<int, Voice> voices = new();
    private int _next = 1;

    public bool available => true;

    public IEnumerable<Voice> playing => voices.Keys.Where(IsPlaying).Select(id => voices[id]);

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        voices[_next] = new Voice { clip = clip, volume = volume, pitch = pitch, loop = loop, startedAt = now() };
        return _next++;
    }

    public void SetVolume(int voice, float volume) => voices[voice].volume = volume;
    public void SetPitch(int voice, float pitch) => voices[voice].pitch = pitch;
    public void Stop(int voice) => voices[voice].stopped = true;

    /// <summary>
    /// An unknown id answers false. A voice that does not loop ends exactly at startedAt plus the
    /// clip's length, whatever its pitch.
    /// </summary>
    public bool IsPlaying(int voice) =>
        voices.TryGetValue(voice, out var v) && !v.stopped && (v.loop || now() < v.startedAt + v.clip.length);

    public void Update() { }
}
