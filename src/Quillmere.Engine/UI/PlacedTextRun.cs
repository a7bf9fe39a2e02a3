namespace Quillmere.Engine;

/// <summary>
/// A laid-out piece of text or an inline sprite. <see cref="x"/> and <see cref="y"/> are its top-left
/// corner measured from the top-left of the text's rectangle, right and DOWN, in canvas units.
/// </summary>
public readonly record struct PlacedTextRun(TextRunKind kind, string text, float x, float y, float width, float height, float size, bool bold, Color? color, int spriteIndex, int line);
