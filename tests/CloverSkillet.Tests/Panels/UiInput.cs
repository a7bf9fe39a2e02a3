using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet.Tests;

/// <summary>Presses controls the way a finger does: through the scene's input and the event system.</summary>
public static class UiInput
{
    /// <summary>Long enough for any panel to finish easing in.</summary>
    public const float SettleSeconds = 0.5f;

    /// <summary>
    /// Steps frames until the condition holds. Backend answers (even a refused connection) arrive in
    /// real time, so past a few hundred frames each frame also gives them a moment, up to a real-time limit.
    /// </summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, int minFrames = 300, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < minFrames || clock.Elapsed.TotalSeconds < seconds; i++)
        {
            if (condition()) return true;
            MainThread.Drain();
            host.Step();
            if (i >= minFrames) Thread.Sleep(1);
        }
        return condition();
    }

    public static Vector2 Centre(Component control)
    {
        Canvas.ForceUpdateCanvases();
        return PanelSteps.Centre(control);
    }

    public static void Tap(HeadlessHost host, Component control) => host.Tap(Centre(control));

    public static void Settle(HeadlessHost host) => host.RunSeconds(SettleSeconds);

    /// <summary>Opens a drop-down list with a tap and taps the entry with the given text.</summary>
    public static void Choose(HeadlessHost host, Dropdown list, string entry)
    {
        Tap(host, list);
        if (!list.isExpanded) throw new InvalidOperationException($"The list \"{list.name}\" did not open.");
        host.RunSeconds(0.2f);
        var item = list.listObject!.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name.EndsWith(": " + entry, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The list \"{list.name}\" has no entry \"{entry}\".");
        Tap(host, item);
    }
}
