namespace CloverSkillet;

public partial class Sound
{
    /// <summary>The group's name is also the mixer group's name, and for Music and Effects the exposed volume's.</summary>
    public enum SoundGroup
    {
        Others = 0,
        Music = 1,
        Effects = 2,
    }
}
