namespace CloverSkillet;

/// <summary>Nickname panel: a random name, then save (once per request).</summary>
public sealed class NicknameAutoplayStep : IAutoplayStep
{
    public int priority => 120;

    public bool TryAct(Autoplayer player)
    {
        var panel = PanelSteps.Current<ServerUI>("NamePanelUI");
        if (panel == null || !panel.buttonInteractable) return false;
        panel.PutRandomName();
        panel.SaveNameToServer();
        return true;
    }
}
