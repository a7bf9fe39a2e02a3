namespace Quillmere.Engine;

/// <summary>One note or chord of a phrase: where it starts and how long it lasts, in steps.</summary>
public readonly record struct NoteEvent(int step, int steps, int[] notes, float velocity);
