using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Keeps its element drawn over its siblings, also over panels opened after it.</summary>
public class KeepOnTopUI : Component
{
    protected override void LateUpdate()
    {
        var parent = transform.parent;
        if (parent != null && parent.childCount > 0 && parent.GetChild(parent.childCount - 1) != transform)
            transform.SetAsLastSibling();
    }
}
