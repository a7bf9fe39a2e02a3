namespace Quillmere.Engine;

/// <summary>
/// A piece of parsed rich text with one style. <see cref="sizeScale"/> is relative to the text's
/// font size (<c>&lt;size=50%&gt;</c> gives 0.5); <see cref="absoluteSize"/> above 0 replaces it
/// (<c>&lt;size=30&gt;</c>); <see cref="color"/> null keeps the text's own colour.
/// </summary>
public readonly record struct TextRun(TextRunKind kind, string text, float sizeScale, float absoluteSize, bool bold, Color? color, int spriteIndex)
{
    public float SizeFor(float baseSize) => absoluteSize > 0f ? absoluteSize : baseSize * sizeScale;

    public static TextRun Plain(string text) => new(TextRunKind.Text, text, 1f, 0f, false, null, -1);
}
