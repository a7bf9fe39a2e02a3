namespace Quillmere.Engine;

/// <summary>The result of laying a text out in a rectangle.</summary>
public sealed class TextLayoutResult
{
    internal TextLayoutResult(List<PlacedTextRun> runs, float width, float height, int lineCount, float fontSize, bool brokeWord, bool truncated, List<float> lineLefts)
    {
        this.runs = runs;
        this.width = width;
        this.height = height;
        this.lineCount = lineCount;
        this.fontSize = fontSize;
        this.brokeWord = brokeWord;
        this.truncated = truncated;
        this.lineLefts = lineLefts;
    }

    public IReadOnlyList<PlacedTextRun> runs { get; }
    /// <summary>Width of the widest line.</summary>
    public float width { get; }
    /// <summary>Height of all the lines laid out (before truncation).</summary>
    public float height { get; }
    public int lineCount { get; }
    /// <summary>The font size used (differs from the text's own with best fit).</summary>
    public float fontSize { get; }
    /// <summary>A word longer than the width had to break inside.</summary>
    public bool brokeWord { get; }
    /// <summary>Lines were left out because they did not fit the height.</summary>
    public bool truncated { get; }
    /// <summary>Where each shown line starts, from the rectangle's left edge.</summary>
    public IReadOnlyList<float> lineLefts { get; }
}
