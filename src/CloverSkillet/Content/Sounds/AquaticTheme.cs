/*
 * Puts together the eight-bar song named SoundNames.MusicAquatic from five note tracks, as a new
 * Song on each call.
 */
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Under the sea: slow F major sevenths, vibraphone ripples, a soft pad and rising bubbles.</summary>
public static class AquaticTheme
{
    /// <summary>
    /// Lengths count sixteenths, so the notes and rests of a bar must add up to 16, as in "r:6 G6:1
    /// r:1 A6:2 r:6". Vibes, pad and sub bass spell the same chord in a bar, so a change of harmony
    /// has to be made in all three. Bar 4 has a Bb over C, and bar 8 leaves it out.
    /// </summary>
    public static Song Build() => new()
    {
        name = SoundNames.MusicAquatic, bpm = 84, bars = 8, echoBeats = 0.75f, echoFeedback = 0.4f, echoWet = 0.3f, seed = 19,
        tracks =
        {
            MusicTrack.Notes(Instruments.Vibes(),
                "F4:2 A4:2 C5:2 E5:2 C5:2 A4:2 F4:2 A4:2 | D4:2 F4:2 A4:2 C5:2 A4:2 F4:2 D4:2 F4:2 |" +
                "Bb3:2 D4:2 F4:2 A4:2 F4:2 D4:2 Bb3:2 D4:2 | C4:2 E4:2 G4:2 Bb4:2 G4:2 E4:2 C4:2 E4:2 |" +
                "F4:2 A4:2 C5:2 E5:2 C5:2 A4:2 F4:2 A4:2 | A3:2 C4:2 E4:2 G4:2 E4:2 C4:2 A3:2 C4:2 |" +
                "Bb3:2 D4:2 F4:2 A4:2 F4:2 D4:2 Bb3:2 D4:2 | C4:2 E4:2 G4:2 C5:2 G4:2 E4:2 C4:2 G3:2", 0.6f, 1f),
            MusicTrack.Notes(Instruments.Pad(),
                "F3+A3+C4+E4:16 | D3+F3+A3+C4:16 | Bb2+D3+F3+A3:16 | C3+E3+G3+Bb3:16 | F3+A3+C4+E4:16 | A2+C3+E3+G3:16 | Bb2+D3+F3+A3:16 | C3+E3+G3+C4:16", 0.9f, 1f),
            MusicTrack.Notes(Instruments.Flute(),
                "C6:8 A5:8 | F5:16 | D5:8 F5:4 A5:4 | G5:16 | C6:8 E6:8 | C6:16 | D6:4 C6:4 A5:8 | G5:12 r:4", 0.45f),
            MusicTrack.Notes(Instruments.SubBass(), "F2:16 | D2:16 | Bb1:16 | C2:16 | F2:16 | A1:16 | Bb1:16 | C2:16", 0.7f),
            MusicTrack.Notes(Instruments.Bubble(), "r:10 C6:2 r:4 | r:6 G6:1 r:1 A6:2 r:6 | r:14 F6:2 | r:16 | r:4 C6:2 r:2 E6:2 r:6 | r:16 | r:12 D6:1 r:1 G6:2 | r:16", 0.8f),
        },
    };
}
