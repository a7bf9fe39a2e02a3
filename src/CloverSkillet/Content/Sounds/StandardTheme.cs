/*
 * Describes one song as data: tempo, echo settings and seven parts written as note or beat text.
 * SoundLibrary calls Build to render the parts and, when a cache is set, also to hash the
 * definition, so both calls must give the same song.
 */
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The diner's own tune: C major, a bouncy walking bass and off-beat piano, easy on the ear for long sessions.</summary>
public static class StandardTheme
{
    /// <summary>
    /// The number after each colon is a length, and every written bar adds up to 16: the lead's
    /// first is 2+2+4+2+2+4. Each note part totals 8 x 16 = 128; the bell rests for 120, then plays
    /// 2+6 while the lead holds its closing r:8. Editing a note changes the cache key, so all clips
    /// are made again.
    /// </summary>
    public static Song Build() => new()
    {
        name = SoundNames.Music, bpm = 108, bars = 8, echoBeats = 0.75f, echoFeedback = 0.25f, echoWet = 0.18f, seed = 11,
        tracks =
        {
            MusicTrack.Notes(Instruments.Lead(),
                "E5:2 G5:2 C6:4 B5:2 G5:2 E5:4 | A5:4 G5:2 E5:2 C5:6 r:2 | F5:2 A5:2 C6:2 A5:2 G5:2 F5:2 E5:2 D5:2 | D5:4 G5:4 B4:6 r:2 |" +
                "E5:2 G5:2 C6:4 D6:2 C6:2 B5:2 G5:2 | A5:4 C6:2 A5:2 E5:6 r:2 | F5:2 E5:2 D5:2 F5:2 G5:2 A5:2 B5:2 D6:2 | C6:8 r:8", 0.9f),
            MusicTrack.Notes(Instruments.Keys(),
                "r:2 E4+G4+C5:2 r:2 E4+G4+C5:2 r:2 E4+G4+C5:2 r:2 E4+G4+C5:2 | r:2 E4+A4+C5:2 r:2 E4+A4+C5:2 r:2 E4+A4+C5:2 r:2 E4+A4+C5:2 |" +
                "r:2 F4+A4+C5:2 r:2 F4+A4+C5:2 r:2 F4+A4+C5:2 r:2 F4+A4+C5:2 | r:2 D4+G4+B4:2 r:2 D4+G4+B4:2 r:2 D4+G4+B4:2 r:2 D4+G4+B4:2 |" +
                "r:2 E4+G4+C5:2 r:2 E4+G4+C5:2 r:2 E4+G4+C5:2 r:2 E4+G4+C5:2 | r:2 E4+A4+C5:2 r:2 E4+A4+C5:2 r:2 E4+A4+C5:2 r:2 E4+A4+C5:2 |" +
                "r:2 D4+F4+A4:2 r:2 D4+F4+A4:2 r:2 D4+G4+B4:2 r:2 D4+G4+B4:2 | r:2 E4+G4+C5:2 r:2 E4+G4+C5:2 r:2 E4+G4+C5:2 r:4", 0.7f, 0.6f),
            MusicTrack.Notes(Instruments.Bass(),
                "C3:4 E3:4 G3:4 E3:4 | A2:4 C3:4 E3:4 C3:4 | F2:4 A2:4 C3:4 A2:4 | G2:4 B2:4 D3:4 B2:4 |" +
                "C3:4 E3:4 G3:4 E3:4 | A2:4 C3:4 E3:4 C3:4 | D3:4 F3:4 G2:4 B2:4 | C3:4 G2:4 C3:4 r:4", 0.9f, 0.75f),
            MusicTrack.Notes(Instruments.Bell(), "r:120 G6:2~ C7:6~", 0.5f),
            MusicTrack.Beat(DrumKind.Kick, "x.......x.x.....", 0.55f),
            MusicTrack.Beat(DrumKind.Snare, "....x.......x...", 0.35f),
            MusicTrack.Beat(DrumKind.Shaker, "..o...o...o...o.", 0.3f),
        },
    };
}
