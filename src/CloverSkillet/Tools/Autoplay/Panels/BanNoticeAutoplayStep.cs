/*
 * Taps the notice's button while Manager.LogIn waits for the ban to be read.
 */
namespace CloverSkillet;

/// <summary>Ban notice on the loading screen: press Play offline.</summary>
public sealed class BanNoticeAutoplayStep : IAutoplayStep
{
    public bool TryAct(Autoplayer player)
    {
        if (!Manager.banNoticeOpen) return false;
        var screen = PanelSteps.Current<LoadUI>(LoadingPanel.PanelName);
        // A null screen or notice also fails the pattern, so Settled never receives null.
        if (screen?.banNotice is not { activeInHierarchy: true } || !PanelSteps.Settled(screen)) return false;
        return PanelSteps.Tap(player, screen.banButton);
    }
}
