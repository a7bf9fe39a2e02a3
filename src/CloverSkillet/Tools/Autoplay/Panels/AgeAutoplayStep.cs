using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Age panel: a valid adult birth date (18 to 60 years back, a day every month has).</summary>
public sealed class AgeAutoplayStep : IAutoplayStep
{
    public int priority => 110;

    public bool TryAct(Autoplayer player)
    {
        var panel = Scene.current?.AllObjects().FirstOrDefault(g => g.name == AgePanel.PanelName)?.GetComponent<AgePanelUI>();
        if (panel == null || !panel.isActiveAndEnabled || panel.year.Length == 0) return false;
        panel.yearIndex = player.random.Range(18, 61);
        panel.monthIndex = player.random.Range(0, 12);
        panel.dayIndex = player.random.Range(0, 28);
        panel.Continue();
        return true;
    }
}
