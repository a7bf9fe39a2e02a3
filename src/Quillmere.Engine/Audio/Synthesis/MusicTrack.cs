namespace Quillmere.Engine;

/// <summary>
/// One part of a song: either a phrase played by an instrument, or a drum pattern ("x" hit, "o" soft
/// hit, "." rest, one character per step). Shorter parts repeat to fill the song.
/// </summary>
public sealed class MusicTrack
{
    public Instrument? instrument;
    public Phrase? phrase;
    public DrumKind drum;
    public string? pattern;
    public float volume = 1f;
    /// <summary>Share of each note's length that it is held before release (1 legato, 0.5 detached).</summary>
    public float hold = 0.9f;
    /// <summary>Pitch of a block drum.</summary>
    public int blockNote = 76;

    public static MusicTrack Notes(Instrument instrument, string phrase, float volume = 1f, float hold = 0.9f) =>
        new() { instrument = instrument, phrase = Phrase.Parse(phrase), volume = volume, hold = hold };

    public static MusicTrack Beat(DrumKind drum, string pattern, float volume = 1f, int blockNote = 76) =>
        new() { drum = drum, pattern = new string(pattern.Where(c => c is 'x' or 'o' or '.' or '-').ToArray()), volume = volume, blockNote = blockNote };
}
