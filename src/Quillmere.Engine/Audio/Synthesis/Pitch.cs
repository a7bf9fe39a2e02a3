namespace Quillmere.Engine;

/// <summary>Note names and numbers: MIDI numbering, A4 = 69 = 440 Hz, C4 = 60.</summary>
public static class Pitch
{
    private static readonly int[] Offsets = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G from C

    public static double Hz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>"C4", "F#3", "Bb5" to a MIDI number.</summary>
    public static int Parse(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length < 2) throw new FormatException($"\"{name}\" is not a note name (e.g. C4, F#3, Bb5).");
        var letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G') throw new FormatException($"\"{name}\" is not a note name (e.g. C4, F#3, Bb5).");
        var semitone = Offsets[letter - 'A'];
        var i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            semitone += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name.AsSpan(i), out var octave)) throw new FormatException($"\"{name}\" has no octave number.");
        return (octave + 1) * 12 + semitone;
    }
}
