namespace Quillmere.Engine;

/// <summary>Receives the graphics of a canvas walk in drawing order.</summary>
internal interface IUIVisitor
{
    /// <summary>Drawing skips fully transparent groups; hit testing does not (a transparent panel still blocks).</summary>
    bool skipInvisible { get; }
    void Graphic(Graphic graphic, in UINode node);
    void PushClip(Rect screen);
    void PopClip();

    /// <summary>Draws the element and its subtree in one piece when it can (see <see cref="RenderCache"/>); false to walk it as usual.</summary>
    bool DrawCached(GameObject g, in UINode node) => false;
}
