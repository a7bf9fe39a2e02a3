namespace Quillmere.Engine;

/// <summary>
/// Sizes an element offers to layout groups, in canvas units; a negative value means "no opinion".
/// <see cref="layoutVersion"/> changes whenever one of them may have changed, so layout knows to run.
/// </summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>A higher priority wins over the other elements of the object (a <see cref="LayoutElement"/> has 1).</summary>
    int layoutPriority { get; }
    int layoutVersion { get; }
}
