/*
 * Puts together the eight-bar song named SoundNames.MusicChristmas from three note tracks and two
 * one-bar drum patterns, as a new Song on each call.
 */
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Snowy and jolly: G major bells over a plucked bass, sleigh-bell shaker and warm chords.</summary>
public static class ChristmasTheme
{
    /// <summary>
    /// Bass notes fall on the beats and the chords halfway between them, which is why the keys'
    /// bars open with "r:2"; without that rest the two would land together. Bar 7 swaps D for C in
    /// its last two chords, making a seventh that leads home to G. Bells, keys and bass are all
    /// silent for the last four sixteenths.
    /// </summary>
    public static Song Build() => new()
    {
        name = SoundNames.MusicChristmas, bpm = 112, bars = 8, echoBeats = 0.5f, echoFeedback = 0.25f, echoWet = 0.2f, seed = 23,
        tracks =
        {
            MusicTrack.Notes(Instruments.Bell(),
                "D5:2 G5:2 G5:2 A5:2 B5:4 G5:4 | E5:2 G5:2 C6:4 B5:2 A5:2 G5:4 | F#5:2 A5:2 D6:4 C6:2 B5:2 A5:4 | B5:4 A5:2 G5:2 D5:8 |" +
                "E5:2 G5:2 B5:4 C6:2 B5:2 A5:2 G5:2 | E5:2 G5:2 C6:4 E6:4 D6:4 | C6:2 B5:2 A5:2 G5:2 F#5:4 A5:4 | G5:8 r:8", 1f),
            MusicTrack.Notes(Instruments.Keys(),
                "r:2 B3+D4+G4:2 r:2 B3+D4+G4:2 r:2 B3+D4+G4:2 r:2 B3+D4+G4:2 | r:2 C4+E4+G4:2 r:2 C4+E4+G4:2 r:2 C4+E4+G4:2 r:2 C4+E4+G4:2 |" +
                "r:2 A3+D4+F#4:2 r:2 A3+D4+F#4:2 r:2 A3+D4+F#4:2 r:2 A3+D4+F#4:2 | r:2 B3+D4+G4:2 r:2 B3+D4+G4:2 r:2 B3+D4+G4:2 r:2 B3+D4+G4:2 |" +
                "r:2 B3+E4+G4:2 r:2 B3+E4+G4:2 r:2 B3+E4+G4:2 r:2 B3+E4+G4:2 | r:2 C4+E4+G4:2 r:2 C4+E4+G4:2 r:2 C4+E4+G4:2 r:2 C4+E4+G4:2 |" +
                "r:2 A3+D4+F#4:2 r:2 A3+D4+F#4:2 r:2 A3+C4+F#4:2 r:2 A3+C4+F#4:2 | r:2 B3+D4+G4:2 r:2 B3+D4+G4:2 r:2 B3+D4+G4:2 r:4", 0.55f, 0.6f),
            MusicTrack.Notes(Instruments.Pluck(),
                "G2:4 D3:4 G2:4 D3:4 | C3:4 G2:4 C3:4 G2:4 | D3:4 A2:4 D3:4 A2:4 | G2:4 D3:4 B2:4 D3:4 |" +
                "E2:4 B2:4 E3:4 B2:4 | C3:4 G2:4 C3:4 E3:4 | D3:4 A2:4 F#2:4 A2:4 | G2:4 D3:4 G2:4 r:4", 0.9f, 0.7f),
            MusicTrack.Beat(DrumKind.Shaker, "x.o.x.o.x.o.x.o.", 0.35f),
            MusicTrack.Beat(DrumKind.Kick, "x.......x.......", 0.45f),
        },
    };
}
