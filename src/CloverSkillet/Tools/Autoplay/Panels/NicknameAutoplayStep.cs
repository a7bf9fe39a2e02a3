namespace CloverSkillet;

/// <summary>Nickname panel: rolls the dice for a name, then presses Save (a refused name gets a new roll).</summary>
public sealed class NicknameAutoplayStep : IAutoplayStep
{
    private string? _sent;

    public bool TryAct(Autoplayer player)
    {
        var panel = PanelSteps.Current<ServerUI>(ServerUI.PanelName);
        if (panel == null || panel.inputText == null || panel.button == null || !PanelSteps.Settled(panel)) return false;
        if (!panel.button.IsInteractable()) return false; // a save is under way
        var name = panel.inputText.text;
        if (name.Length == 0 || name == _sent) return PanelSteps.Tap(player, panel.randomButton);
        _sent = name;
        return PanelSteps.Tap(player, panel.button);
    }
}
