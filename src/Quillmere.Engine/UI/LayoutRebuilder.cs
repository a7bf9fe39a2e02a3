namespace Quillmere.Engine;

/// <summary>Asks for layout now or at the next frame, when code needs positions right after building rows.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        var registry = UIRegistry.For(rt.scene);
        registry.MarkLayoutDirty();
        registry.EnsureLayout();
    }

    public static void MarkLayoutForRebuild(RectTransform rt) => UIRegistry.For(rt.scene).MarkLayoutDirty();
}
