/*
 * Joins each sound name's playing settings to its clips from SoundLibrary. The first clip lookup
 * in the process loads or synthesises the whole library and blocks until that ends, so
 * SoundLibrary.cache has to be set before Build runs to have any effect.
 */
namespace CloverSkillet;

/// <summary>The audio manager's catalogue: every sound with its clips, group, level and playing rules.</summary>
public static class SoundCatalogue
{
    public const float MusicGain = 0.8f;

    public static List<Sound> Build()
    {
        var list = new List<Sound>
        {
            Effect(SoundNames.Eat, 0.9f, overlap: true),
            Effect(SoundNames.Discard, 0.8f, overlap: true),
            Effect(SoundNames.Fail, 1f),
            Effect(SoundNames.PowerUp, 0.85f),
            Effect(SoundNames.Damaged, 0.9f),
            Effect(SoundNames.MoveFood, 0.5f, overlap: true),
            Effect(SoundNames.StartExplode, 0.75f, overlap: true),
            Effect(SoundNames.FinishExplode, 0.9f, overlap: true),
            Effect(SoundNames.Coin, 0.6f, overlap: true),
            Effect(SoundNames.Click, 0.7f, overlap: true),
            Effect(SoundNames.ClickBack, 0.7f, overlap: true),
        };
        foreach (var music in SoundNames.Musics)
            list.Add(new Sound { clipName = music, group = Sound.SoundGroup.Music, gain = MusicGain, loop = true, clips = SoundLibrary.Get(music).ToList<Quillmere.Engine.AudioClip?>() });
        return list;
    }

    /// <summary>
    /// A name SoundLibrary does not make gives an entry with an empty clip list, not an exception.
    /// Eat and Coin get three variants, the other effects one.
    /// </summary>
    private static Sound Effect(string name, float gain, bool overlap = false) => new()
    {
        clipName = name,
        group = Sound.SoundGroup.Effects,
        gain = gain,
        canThisSoundOverlap = overlap,
        clips = SoundLibrary.Get(name).ToList<Quillmere.Engine.AudioClip?>(),
    };
}
