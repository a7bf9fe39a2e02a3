/*
 * Puts together the eight-bar song named SoundNames.MusicChinese from three note tracks and two
 * one-bar drum patterns, as a new Song on each call.
 */
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Lantern festival: G major pentatonic, a flute over rippling plucked strings and wood blocks.</summary>
public static class ChineseTheme
{
    /// <summary>
    /// The note tracks use just G, A, B, D and E; a C or F# would break the pentatonic sound. The
    /// sub bass holds the note that opens the plucked bar, an octave lower. An echo of half a beat
    /// at 100 bpm comes 0.3 s later, the length of a ":2" note.
    /// </summary>
    public static Song Build() => new()
    {
        name = SoundNames.MusicChinese, bpm = 100, bars = 8, echoBeats = 0.5f, echoFeedback = 0.3f, echoWet = 0.22f, seed = 17,
        tracks =
        {
            MusicTrack.Notes(Instruments.Flute(),
                "D5:4 E5:2 G5:2 A5:4 G5:4 | E5:4 D5:2 B4:2 D5:8 | G5:2 A5:2 B5:4 A5:2 G5:2 E5:4 | D5:4 E5:4 G5:8 |" +
                "B5:4 A5:2 G5:2 E5:4 G5:4 | A5:4 G5:2 E5:2 D5:8 | E5:2 G5:2 A5:2 B5:2 A5:4 G5:2 E5:2 | G5:12 r:4", 0.85f),
            MusicTrack.Notes(Instruments.Pluck(),
                "G3:2 D4:2 G4:2 B4:2 D5:2 B4:2 G4:2 D4:2 | E3:2 B3:2 E4:2 G4:2 B4:2 G4:2 E4:2 B3:2 |" +
                "G3:2 D4:2 G4:2 B4:2 D5:2 B4:2 G4:2 D4:2 | D3:2 A3:2 D4:2 E4:2 A4:2 E4:2 D4:2 A3:2 |" +
                "G3:2 D4:2 G4:2 B4:2 D5:2 B4:2 G4:2 D4:2 | E3:2 B3:2 E4:2 G4:2 B4:2 G4:2 E4:2 B3:2 |" +
                "A2:2 E3:2 A3:2 B3:2 E4:2 B3:2 A3:2 E3:2 | G3:2 D4:2 G4:2 B4:2 D5:4 r:4", 0.6f, 1f),
            MusicTrack.Notes(Instruments.SubBass(), "G2:16 | E2:16 | G2:16 | D2:16 | G2:16 | E2:16 | A1:16 | G2:16", 0.7f),
            MusicTrack.Beat(DrumKind.Block, "x...x.x.x...x...", 0.4f, 79),
            MusicTrack.Beat(DrumKind.Kick, "x.......x.....x.", 0.4f),
        },
    };
}
