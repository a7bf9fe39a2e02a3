using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// A panel that a screen opens over itself (options, ranking, power-ups ...): it eases in and out,
/// and the back key closes the one opened last before it does anything else.
/// </summary>
public class SidePanelUI : Component
{
    // Counted per scene session, as the panels are.
    private sealed class Openings
    {
        public int count;
    }

    /// <summary>When it was last shown, counted over the run; the highest shown one is the top.</summary>
    public int openedOrder { get; private set; }

    /// <summary>Runs after the panel was asked to close (the back key, its close button).</summary>
    public readonly EventSource<Action> onClosed = new();

    protected override void OnEnable() => openedOrder = ++SceneSession.current.Get<Openings>().count;

    /// <summary>Shows or hides a side panel with its motion; <paramref name="instant"/> skips the motion.</summary>
    public static void Show(GameObject? panel, bool value, bool instant = false)
    {
        if (panel == null || !panel) return;
        var side = panel.GetComponent<SidePanelUI>();
        if (value)
        {
            PanelOpenUI.Show(panel);
            if (side != null) side.openedOrder = ++SceneSession.current.Get<Openings>().count; // asked again: it is the top now
            return;
        }
        if (instant) panel.SetActive(false);
        else PanelOpenUI.Hide(panel);
        side?.onClosed.handlers?.Invoke();
    }

    /// <summary>The side panel on top, if one is shown.</summary>
    public static SidePanelUI? Top(Scene? scene)
    {
        if (scene == null) return null;
        SidePanelUI? top = null;
        foreach (var side in scene.FindObjectsOfType<SidePanelUI>())
            if (PanelOpenUI.IsShown(side.gameObject) && (top == null || side.openedOrder > top.openedOrder)) top = side;
        return top;
    }

    /// <summary>The back key: closes the top side panel; false when none is shown.</summary>
    public static bool CloseTop(Scene? scene)
    {
        var top = Top(scene);
        if (top == null) return false;
        AudioManager.Instance?.Play(SoundNames.ClickBack);
        Show(top.gameObject, false);
        return true;
    }
}
