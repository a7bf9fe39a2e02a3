/*
 * Puts together the eight-bar song named SoundNames.MusicHalloween from four note tracks and two
 * one-bar drum patterns, as a new Song on each call.
 */
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Spooky but playful: A harmonic minor, tiptoeing pizzicato, a wobbly organ and a gliding theremin.</summary>
public static class HalloweenTheme
{
    /// <summary>
    /// The bell track counts its rests across bars, so its one "|" is no bar line: 32 and 96
    /// sixteenths make the 128 of eight bars. Its first pair starts at 28, the last beat of bar 2,
    /// and the second at 32 + 60 = 92, the last beat of bar 6.
    /// </summary>
    public static Song Build() => new()
    {
        name = SoundNames.MusicHalloween, bpm = 92, bars = 8, echoBeats = 1f, echoFeedback = 0.35f, echoWet = 0.3f, seed = 13,
        tracks =
        {
            MusicTrack.Notes(Instruments.Theremin(),
                "A4:4 C5:4 E5:4 D#5:4 | E5:6 C5:2 A4:8 | D5:4 F5:4 A5:4 G#5:4 | B4:12 r:4 |" +
                "A5:4 G#5:2 A5:2 E5:4 C5:4 | F5:4 E5:2 D5:2 C5:4 A4:4 | G#4:4 B4:4 D5:4 F5:4 | E5:12 r:4", 0.8f),
            MusicTrack.Notes(Instruments.Organ(),
                "A3+C4+E4:16 | A3+C4+E4:16 | D4+F4+A4:16 | G#3+B3+E4:16 | A3+C4+E4:16 | A3+C4+F4:16 | G#3+B3+E4:16 | G#3+B3+D4:16", 0.8f, 0.95f),
            MusicTrack.Notes(Instruments.Pizzicato(),
                "A2:4 E3:4 A2:4 E3:4 | A2:4 E3:4 A2:4 E3:4 | D3:4 A2:4 D3:4 A2:4 | E2:4 B2:4 E2:4 G#2:4 |" +
                "A2:4 E3:4 A2:4 E3:4 | F2:4 C3:4 F2:4 C3:4 | E2:4 B2:4 E2:4 G#2:4 | E2:4 B2:4 G#2:4 B2:4", 0.9f, 0.5f),
            MusicTrack.Notes(Instruments.Bell(), "r:28 E6:2~ D#6:2~ | r:60 A6:2~ G#6:2~ r:32", 0.45f),
            MusicTrack.Beat(DrumKind.Kick, "x.......x.......", 0.45f),
            MusicTrack.Beat(DrumKind.Block, "..x...x...x..x..", 0.35f, 81),
        },
    };
}
