using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Small motions for screens, in real time so panels still move while the game is paused:
/// a panel scaling in from 0.9 with a slight overshoot, a group fading, an element sliding.
/// A new tween on the same object and channel replaces the running one.
/// </summary>
public static class UITween
{
    public const float PanelScaleFrom = 0.9f;
    public const float PanelDuration = 0.25f;

    /// <summary>Scales the object from <paramref name="from"/> to 1 with an overshoot (panels opening).</summary>
    public static Tween ScaleIn(GameObject target, float from = PanelScaleFrom, float duration = PanelDuration) =>
        ScaleTo(target, Vector2.One, duration, k => Mathf.EaseOutBack(k), new Vector2(from, from));

    /// <summary>Scales the object to a scale (from its current one unless given).</summary>
    public static Tween ScaleTo(GameObject target, Vector2 to, float duration, Func<float, float>? ease = null, Vector2? from = null)
    {
        var t = target.transform;
        var start = from ?? t.localScale;
        return Run(target, "scale", duration, ease ?? Mathf.EaseOutCubic, k => t.localScale = Vector2.Lerp(start, to, k));
    }

    /// <summary>Fades a canvas group to an alpha (from its current one unless given).</summary>
    public static Tween Fade(CanvasGroup group, float to, float duration, Func<float, float>? ease = null, float? from = null)
    {
        var start = from ?? group.alpha;
        return Run(group.gameObject, "alpha", duration, ease ?? Mathf.SmoothStep, k => group.alpha = Mathf.LerpUnclamped(start, to, k));
    }

    /// <summary>Fades a graphic's colour alpha.</summary>
    public static Tween FadeGraphic(Graphic graphic, float to, float duration, Func<float, float>? ease = null)
    {
        var start = graphic.color.a;
        return Run(graphic.gameObject, "color", duration, ease ?? Mathf.SmoothStep, k => graphic.color = graphic.color with { a = Mathf.LerpUnclamped(start, to, k) });
    }

    /// <summary>Slides an element's anchored position to a point.</summary>
    public static Tween Move(RectTransform rt, Vector2 to, float duration, Func<float, float>? ease = null, Vector2? from = null)
    {
        var start = from ?? rt.anchoredPosition;
        return Run(rt.gameObject, "move", duration, ease ?? Mathf.EaseOutCubic, k => rt.anchoredPosition = Vector2.Lerp(start, to, k));
    }

    /// <summary>Stops every tween of the object where it is.</summary>
    public static void Kill(GameObject target) => target.GetComponent<UITweenRunner>()?.CancelAll();

    private static Tween Run(GameObject target, string channel, float duration, Func<float, float> ease, Action<float> apply)
    {
        if (!target) throw new InvalidOperationException($"Cannot tween \"{target.name}\": it was destroyed.");
        var runner = target.GetComponent<UITweenRunner>() ?? target.AddComponent<UITweenRunner>();
        var tween = new Tween(channel, duration, ease, apply);
        runner.Add(tween);
        return tween;
    }
}
