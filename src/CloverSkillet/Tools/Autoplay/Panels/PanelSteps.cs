using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Finds the live component of the panel that is current, for the panel autoplay steps.</summary>
public static class PanelSteps
{
    public static T? Current<T>(string panelName) where T : Component
    {
        var panels = ResourceManager.Instance;
        if (panels == null || panels.GetCurrentPanel() != panelName) return null;
        var scene = Scene.current;
        return scene?.AllObjects().Where(g => g.name == panelName).Select(g => g.GetComponent<T>()).FirstOrDefault(c => c != null);
    }
}
