/*
 * Covers tweens on interface objects and the order and lifetime of UIEvent listeners. Tweens are
 * started through UITween and moved on by stepping the host, after which the tests read the scale,
 * alpha or position they drive. The event tests raise a UIEvent directly and compare a log of
 * calls, or look at the static click event after its scene is gone.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public class MotionAndEventTests
{
    [Fact]
    public void Panel_scales_in_from_point_nine_with_overshoot_in_real_time()
    {
        using var ui = new UiRig();
        var panel = ui.Box("Panel", 0, 0, 800, 600);
        ui.scene.clock.timeScale = 0f; // panels still open while the game is paused
        var done = 0;
        var tween = UITween.ScaleIn(panel);
        tween.onComplete = () => done++;

        // The start scale is applied on creation, before any frame has run.
        Assert.Equal(new Vector2(0.9f, 0.9f), panel.transform.localScale);
        var peak = 0f;
        // The overshoot is gone by the end, so the largest scale has to be caught frame by frame.
        for (var i = 0; i < 20; i++) { ui.host.Step(); peak = Math.Max(peak, panel.transform.localScale.X); }

        Assert.True(peak > 1f, $"peak {peak}");
        Assert.Equal(Vector2.One, panel.transform.localScale);
        Assert.True(tween.isDone);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_new_tween_on_the_same_channel_replaces_the_old_and_fades_move_and_cancel()
    {
        using var ui = new UiRig();
        var g = ui.Box("Toast", 0, 0, 100, 100);
        var group = g.AddComponent<CanvasGroup>();
        var first = UITween.Fade(group, 0f, 1f);
        var second = UITween.Fade(group, 1f, 0.1f, from: 0.5f);
        Assert.True(first.isCancelled);
        ui.host.RunSeconds(0.2f);
        // The first fade aimed at 0, so reaching 1 shows that it no longer writes to the group.
        Assert.Equal(1f, group.alpha);

        var rt = g.GetComponent<RectTransform>()!;
        var move = UITween.Move(rt, new Vector2(300, 0), 0.5f);
        ui.host.RunSeconds(0.25f);
        Assert.InRange(rt.anchoredPosition.X, 1f, 299f);
        move.Cancel();
        var stopped = rt.anchoredPosition;
        ui.host.RunSeconds(0.5f);
        Assert.Equal(stopped, rt.anchoredPosition);
        Assert.False(second.isCancelled);
    }

    [Fact]
    public void Events_run_in_order_and_listeners_changed_during_a_raise_apply_next_time()
    {
        var e = new UIEvent<int>();
        var log = new List<string>();
        void Late(int v) => log.Add($"late {v}");
        void Second(int v) => log.Add($"second {v}");
        e.AddListener(v =>
        {
            log.Add($"first {v}");
            e.AddListener(Late);
            e.RemoveListener(Second);
        });
        e.AddListener(Second);
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(v => log.Add($"last {v}"));

        using var capture = Debug.Capture();
        e.Invoke(1);
        e.Invoke(2);

        // A raise works on the listeners present when it began: Second still runs in the first
        // raise though already removed, and Late waits for the second.
        Assert.Equal(["first 1", "second 1", "last 1", "first 2", "last 2", "late 2"], log);
        // The throwing listener is logged once per raise and doesn't stop those after it.
        Assert.Equal(2, capture.Texts(LogLevel.Error).Count(t => t.Contains("boom")));
        e.RemoveAllListeners();
        Assert.Equal(0, e.listenerCount);
    }

    [Fact]
    public void Click_listeners_are_cleared_when_the_scene_ends()
    {
        // The block disposes the rig before the count is read, which is what ends the scene.
        using (var ui = new UiRig())
            Button.onAnyClick.AddListener(_ => { });
        Assert.Equal(0, Button.onAnyClick.listenerCount);
    }
}
