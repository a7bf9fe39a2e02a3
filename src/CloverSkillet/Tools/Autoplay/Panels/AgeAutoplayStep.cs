using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Age panel: picks a valid adult birth date (18 to 60 years back, a day every month has) and presses Continue.</summary>
public sealed class AgeAutoplayStep : IAutoplayStep
{
    public bool TryAct(Autoplayer player)
    {
        var panel = Scene.current?.AllObjects().FirstOrDefault(g => g.name == SceneNames.AgePanel)?.GetComponent<AgePanelUI>();
        if (panel == null || !panel.isActiveAndEnabled || !PanelSteps.Settled(panel)) return false;
        if (panel.day == null || panel.month == null || panel.year == null || panel.year.options.Count == 0) return false;
        // The lists' own choosing operation, as a pick from the open list would do.
        panel.year.value = player.random.Range(18, 61);
        panel.month.value = player.random.Range(0, 12);
        panel.day.value = player.random.Range(0, 28);
        return PanelSteps.Tap(player, panel.continueButton);
    }
}
