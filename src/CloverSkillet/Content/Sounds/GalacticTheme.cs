/*
 * Puts together the eight-bar song named SoundNames.MusicGalactic from four note tracks and three
 * one-bar drum patterns, as a new Song on each call.
 */
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Among the stars: D minor synth arpeggios in sixteenths, a wide pad, a singing lead and a steady beat.</summary>
public static class GalacticTheme
{
    /// <summary>
    /// A note without a number lasts one sixteenth, so an arpeggio bar needs 16 of them. Bar 4 is A
    /// minor with a C, but bar 8 is A major: arpeggio, pad and lead all take C# there to pull back
    /// to D minor, and must change together. Kick, snare and hat never share a step: beats 1 and 3,
    /// beats 2 and 4, and the halves between. The echo of 0.75 beats is three sixteenths, about
    /// 0.43 s at 104 bpm.
    /// </summary>
    public static Song Build() => new()
    {
        name = SoundNames.MusicGalactic, bpm = 104, bars = 8, echoBeats = 0.75f, echoFeedback = 0.35f, echoWet = 0.25f, seed = 29,
        tracks =
        {
            MusicTrack.Notes(Instruments.Arp(),
                "D4 F4 A4 D5 A4 F4 D4 F4 D4 F4 A4 D5 A4 F4 D4 F4 | Bb3 D4 F4 Bb4 F4 D4 Bb3 D4 Bb3 D4 F4 Bb4 F4 D4 Bb3 D4 |" +
                "C4 E4 G4 C5 G4 E4 C4 E4 C4 E4 G4 C5 G4 E4 C4 E4 | A3 C4 E4 A4 E4 C4 A3 C4 A3 C4 E4 A4 E4 C4 A3 C4 |" +
                "D4 F4 A4 D5 A4 F4 D4 F4 D4 F4 A4 D5 A4 F4 D4 F4 | Bb3 D4 F4 Bb4 F4 D4 Bb3 D4 Bb3 D4 F4 Bb4 F4 D4 Bb3 D4 |" +
                "G3 Bb3 D4 G4 D4 Bb3 G3 Bb3 G3 Bb3 D4 G4 D4 Bb3 G3 Bb3 | A3 C#4 E4 A4 E4 C#4 A3 C#4 A3 C#4 E4 A4 E4 C#4 A3 C#4", 0.55f, 0.8f),
            MusicTrack.Notes(Instruments.SpacePad(),
                "D3+F3+A3:16 | Bb2+D3+F3:16 | C3+E3+G3:16 | A2+C3+E3:16 | D3+F3+A3:16 | Bb2+D3+F3:16 | G2+Bb2+D3:16 | A2+C#3+E3:16", 1f, 1f),
            MusicTrack.Notes(Instruments.Lead(),
                "A5:8 F5:4 D5:4 | F5:8 D5:4 Bb4:4 | G5:4 E5:4 C6:8 | A5:16 | D6:8 C6:4 A5:4 | Bb5:8 A5:4 F5:4 | G5:4 Bb5:4 D6:8 | C#6:12 r:4", 0.7f),
            MusicTrack.Notes(Instruments.Bass(),
                "D2:2 D3:2 D2:2 D3:2 D2:2 D3:2 D2:2 D3:2 | Bb1:2 Bb2:2 Bb1:2 Bb2:2 Bb1:2 Bb2:2 Bb1:2 Bb2:2 | C2:2 C3:2 C2:2 C3:2 C2:2 C3:2 C2:2 C3:2 | A1:2 A2:2 A1:2 A2:2 A1:2 A2:2 A1:2 A2:2 |" +
                "D2:2 D3:2 D2:2 D3:2 D2:2 D3:2 D2:2 D3:2 | Bb1:2 Bb2:2 Bb1:2 Bb2:2 Bb1:2 Bb2:2 Bb1:2 Bb2:2 | G1:2 G2:2 G1:2 G2:2 G1:2 G2:2 G1:2 G2:2 | A1:2 A2:2 A1:2 A2:2 A1:2 A2:2 A1:2 A2:2", 0.7f, 0.6f),
            MusicTrack.Beat(DrumKind.Kick, "x.......x.......", 0.55f),
            MusicTrack.Beat(DrumKind.Snare, "....x.......x...", 0.3f),
            MusicTrack.Beat(DrumKind.Hat, "..x...x...x...x.", 0.3f),
        },
    };
}
