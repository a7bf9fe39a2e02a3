namespace Quillmere.Engine;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces to stay inside the rectangle (long words break anywhere).</summary>
    Wrap,
    /// <summary>Lines break only at line breaks and may run past the rectangle.</summary>
    Overflow,
}
