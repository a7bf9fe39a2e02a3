namespace Quillmere.Engine;

/// <summary>
/// A line of music written as text: tokens "C5:2" (note, length in steps, 1 when left out),
/// "C4+E4+G4:4" (a chord), "r:4" (a rest); a trailing "!" accents a note, "~" softens it; "|" is a bar line
/// for the reader only.
/// </summary>
public sealed class Phrase
{
    private Phrase(NoteEvent[] events, int length)
    {
        this.events = events;
        this.length = length;
    }

    public NoteEvent[] events { get; }

    /// <summary>Length in steps.</summary>
    public int length { get; }

    public static Phrase Parse(string text)
    {
        var events = new List<NoteEvent>();
        var step = 0;
        foreach (var raw in text.Split((char[])[' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            var token = raw;
            var velocity = 0.8f;
            if (token.EndsWith('!')) { velocity = 1f; token = token[..^1]; }
            else if (token.EndsWith('~')) { velocity = 0.55f; token = token[..^1]; }
            var colon = token.IndexOf(':');
            var steps = 1;
            if (colon >= 0)
            {
                if (!int.TryParse(token.AsSpan(colon + 1), out steps) || steps <= 0)
                    throw new FormatException($"\"{raw}\": the length after ':' must be a whole number of steps.");
                token = token[..colon];
            }
            if (token is not ("r" or "R"))
            {
                var notes = token.Split('+').Select(Pitch.Parse).ToArray();
                events.Add(new NoteEvent(step, steps, notes, velocity));
            }
            step += steps;
        }
        return new Phrase(events.ToArray(), step);
    }
}
