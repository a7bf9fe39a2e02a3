using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Lets interface controls play a catalogue sound by name.</summary>
public class AudioDummy : Component
{
    /// <summary>The sound this control's clicks make (instead of the common click).</summary>
    public string clickSound = string.Empty;

    public void PlaySound(string soundName) => AudioManager.Instance?.Play(soundName);
}
