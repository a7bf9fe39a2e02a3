namespace CloverSkillet;

/// <summary>The catalogue's sound names: those fixed by the game's code, the music of each theme and the interface sounds.</summary>
public static class SoundNames
{
    public const string Eat = "Eat";
    public const string Discard = "Discard";
    public const string Fail = "Fail";
    public const string PowerUp = "PowerUp";
    public const string Damaged = "Damaged";
    public const string MoveFood = "MoveFood";
    public const string StartExplode = "StartExplode";
    public const string FinishExplode = "FinishExplode";
    public const string Coin = "Coin";
    public const string Click = "Click";
    public const string ClickBack = "ClickBack";

    public const string Music = "Music";
    public const string MusicHalloween = "MusicHalloween";
    public const string MusicChinese = "MusicChinese";
    public const string MusicAquatic = "MusicAquatic";
    public const string MusicChristmas = "MusicChristmas";
    public const string MusicGalactic = "MusicGalactic";

    /// <summary>Every music of the catalogue, the default first.</summary>
    public static readonly string[] Musics = [Music, MusicHalloween, MusicChinese, MusicAquatic, MusicChristmas, MusicGalactic];
}
