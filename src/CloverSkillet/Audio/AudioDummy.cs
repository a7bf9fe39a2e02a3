using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Lets interface controls play a catalogue sound by name.</summary>
public class AudioDummy : Component
{
    public void PlaySound(string soundName) => AudioManager.Instance?.Play(soundName);
}
