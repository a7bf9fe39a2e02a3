using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The 3-2-1 before the round goes on: a big digit over a light veil that holds every touch.</summary>
public static class CountdownPanel
{
    public static void Build(Transform root, GameUI ui)
    {
        var panel = ScreenKit.Layer("TimerPanel", root);
        ScreenKit.Veil(panel.transform, Palette.backdrop with { a = 0.3f }, blocks: true);

        var digit = PanelKit.PlainText(panel.transform, "Timer", 420f, ScreenAnimations.CountdownColor, bold: true);
        PanelKit.Place(digit.gameObject, new System.Numerics.Vector2(0f, 120f), new System.Numerics.Vector2(600f, 560f));
        digit.text = "3";
        var shadow = digit.gameObject.AddComponent<Shadow>();
        shadow.effectColor = Palette.outline.WithAlpha(0.85f);
        shadow.effectDistance = new System.Numerics.Vector2(0f, -14f);
        shadow.softness = 0f;
        var anim = digit.gameObject.AddComponent<Animator>();
        anim.controller = ScreenAnimations.countdown;
        // The round is frozen while it counts.
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;

        panel.SetActive(false);
        ui.timerPanel = panel;
        ui.timer = digit;
    }
}
