using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The age-gate panel: a scene object the supervisor shows while the age is unknown.</summary>
public static class AgePanel
{
    public const string PanelName = "AgePanelUI";

    public static GameObject Build(Transform parent)
    {
        var root = new GameObject(PanelName, parent);
        root.AddComponent<AgePanelUI>();
        return root;
    }
}
