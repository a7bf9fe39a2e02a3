namespace Quillmere.Engine;

public enum TextRunKind
{
    Text,
    /// <summary>An inline picture from <see cref="RichTextSprites"/>.</summary>
    Sprite,
    LineBreak,
}
