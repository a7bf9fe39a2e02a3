/*
 * Turns tracks laid out on a step grid into looping audio. RenderPart fills one buffer per track,
 * from a phrase played on an instrument or from a drum pattern string, and Mix sums those buffers,
 * then lays a single echo over the sum. Both take their length from LengthAt, so parts of one
 * sample rate line up. Rendering only reads the song's fields, so tempo, length and tracks must
 * stay unchanged from the first RenderPart until Mix returns.
 */
namespace Quillmere.Engine;

/// <summary>A looping piece: tempo, length in bars and its parts; <see cref="Render"/> makes one seamless loop.</summary>
public sealed class Song
{
    public string name = "Music";
    public float bpm = 100f;
    public int bars = 8;
    public int beatsPerBar = 4;
    public int stepsPerBeat = 4;
    public List<MusicTrack> tracks = new();
    /// <summary>Echo time in beats (0: none), its feedback and level.</summary>
    public float echoBeats;
    public float echoFeedback = 0.3f;
    public float echoWet = 0.25f;
    public uint seed = 1;

    /// <summary>
    /// With the defaults, 8 * 4 * 4 = 128 steps of 60 / 100 / 4 = 0.15 s give a loop of 19.2 s.
    /// </summary>
    public int totalSteps => bars * beatsPerBar * stepsPerBeat;
    public double stepSeconds => 60.0 / bpm / stepsPerBeat;
    public double seconds => totalSteps * stepSeconds;

    /// <summary>Renders the whole loop (parts one after another).</summary>
    public SampleBuffer Render(int sampleRate = SampleBuffer.DefaultRate) =>
        Mix(Enumerable.Range(0, tracks.Count).Select(i => RenderPart(i, sampleRate)).ToArray());

    /// <summary>One part alone, as a loop of the song's length; parts can be rendered in parallel and then mixed.</summary>
    public SampleBuffer RenderPart(int index, int sampleRate = SampleBuffer.DefaultRate)
    {
        var part = new SampleBuffer(LengthAt(sampleRate), sampleRate, looping: true);
        var track = tracks[index];
        // A phrase with an instrument wins over a pattern; a track with neither adds no sound but
        // still yields a full-length buffer for Mix.
        if (track.phrase != null && track.instrument != null) RenderNotes(part, track);
        else if (track.pattern != null) RenderBeat(part, track, seed * 7919u + (uint)index * 104729u);
        return part;
    }

    /// <summary>Sums the parts and adds the song's echo.</summary>
    public SampleBuffer Mix(IReadOnlyList<SampleBuffer> parts)
    {
        var rate = parts.Count > 0 ? parts[0].sampleRate : SampleBuffer.DefaultRate;
        var length = LengthAt(rate);
        var buffer = new SampleBuffer(length, rate, looping: true);
        foreach (var part in parts)
            for (var j = 0; j < length; j++) buffer.samples[j] += part.samples[j];
        if (echoBeats > 0f) LoopEcho.Apply(buffer, echoBeats * 60f / bpm, echoFeedback, echoWet);
        return buffer;
    }

    public int LengthAt(int sampleRate) => (int)Math.Round(seconds * sampleRate);

    private void RenderNotes(SampleBuffer buffer, MusicTrack track)
    {
        var phrase = track.phrase!;
        // A zero length would never advance the offset below, so the loop would not end.
        if (phrase.length == 0) return;
        for (var offset = 0; offset < totalSteps; offset += phrase.length)
        {
            foreach (var e in phrase.events)
            {
                var step = offset + e.step;
                // Cuts the last repetition at the loop's end; leaving the loop here relies on
                // events being sorted by step.
                if (step >= totalSteps) break;
                var start = step * stepSeconds;
                var held = e.steps * stepSeconds * track.hold;
                // Chords of three or more notes play each note quieter, as their levels add up:
                // 0.4 becomes 0.25.
                foreach (var note in e.notes)
                    track.instrument!.Play(buffer, start, note, held, e.velocity * track.volume / (e.notes.Length > 2 ? 1.6f : 1f));
            }
        }
    }

    private void RenderBeat(SampleBuffer buffer, MusicTrack track, uint trackSeed)
    {
        var pattern = track.pattern!;
        if (pattern.Length == 0) return;
        for (var step = 0; step < totalSteps; step++)
        {
            var c = pattern[step % pattern.Length];
            if (c is not ('x' or 'o')) continue;
            var v = (c == 'x' ? 1f : 0.5f) * track.volume;
            var t = step * stepSeconds;
            // Each step gets its own noise, yet the same song seed and track index repeat it
            // exactly on every render.
            var noiseSeed = trackSeed + (uint)step * 2654435761u;
            switch (track.drum)
            {
                case DrumKind.Kick: Drums.Kick(buffer, t, v); break;
                case DrumKind.Snare: Drums.Snare(buffer, t, v, noiseSeed); break;
                case DrumKind.Hat: Drums.Hat(buffer, t, v, noiseSeed); break;
                case DrumKind.Shaker: Drums.Hat(buffer, t, v, noiseSeed, 0.09f); break;
                case DrumKind.Block: Drums.Block(buffer, t, track.blockNote, v); break;
            }
        }
    }
}
