using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The game's mixer: "Others", "Music" and "Effects" under the master, the last two with their volumes exposed.</summary>
public static class GameMixer
{
    public static AudioMixer Build()
    {
        var mixer = new AudioMixer("GameMixer");
        mixer.AddGroup(Sound.SoundGroup.Others.ToString());
        var music = mixer.AddGroup(Sound.SoundGroup.Music.ToString());
        var effects = mixer.AddGroup(Sound.SoundGroup.Effects.ToString());
        mixer.ExposeParameter(Sound.SoundGroup.Music.ToString(), music);
        mixer.ExposeParameter(Sound.SoundGroup.Effects.ToString(), effects);
        return mixer;
    }
}
