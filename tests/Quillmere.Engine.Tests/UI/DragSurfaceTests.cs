/*
 * Checks how DragSurface turns pointer input into press, drag and end events. MakeSurface attaches
 * listeners that write each event to a log, and the first two tests compare that log with the
 * exact expected sequence. ui.host takes screen pixels with y down, while ui.Box, ui.Button and
 * ui.Tap take canvas units with y up, on a screen 1920 high.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public class DragSurfaceTests
{
    private static DragSurface MakeSurface(UiRig ui, List<string> log)
    {
        var area = ui.Box("Swipe area", 0, 0, 1080, 1280);
        var surface = area.AddComponent<DragSurface>();
        // Left at its default, the surface would stretch over its parent instead of keeping the
        // 1080 by 1280 box.
        surface.fillParent = false;
        surface.onPress.AddListener(p => log.Add($"press {p.X},{p.Y}"));
        surface.onDrag.AddListener(p => log.Add($"drag {MathF.Round(p.X)},{MathF.Round(p.Y)}"));
        surface.onEndDrag.AddListener((a, b) => log.Add($"end {a.X},{a.Y} -> {b.X},{b.Y}"));
        return surface;
    }

    [Fact]
    public void Reports_press_drag_and_end_in_screen_pixels()
    {
        using var ui = new UiRig();
        var log = new List<string>();
        MakeSurface(ui, log);
        ui.host.Step();

        // Three equal moves of (100, -20): each frame logs one drag, and the last is already at
        // the release point.
        ui.host.Swipe(new Vector2(500, 1500), new Vector2(800, 1440), frames: 3);

        Assert.Equal(["press 500,1500", "drag 600,1480", "drag 700,1460", "drag 800,1440", "end 500,1500 -> 800,1440"], log);
        Assert.Empty(ui.Draw().calls); // invisible
    }

    [Fact]
    public void A_tap_is_a_zero_length_drag_and_controls_above_take_their_own_taps()
    {
        using var ui = new UiRig();
        var log = new List<string>();
        MakeSurface(ui, log);
        var paused = 0;
        ui.Button("Pause", 900, 1100, 150, 150).onClick.AddListener(() => paused++);
        ui.host.Step();

        ui.host.Tap(new Vector2(300, 1500));
        ui.Tap(950, 1150);

        Assert.Equal(["press 300,1500", "end 300,1500 -> 300,1500"], log);
        Assert.Equal(1, paused);
    }

    [Fact]
    public void Fills_its_parent_by_default_and_ends_a_drag_it_loses()
    {
        using var ui = new UiRig();
        var panel = ui.Box("Game panel", 0, 0, 1080, 1920);
        var surface = new GameObject("Surface", panel.transform).AddComponent<DragSurface>();
        var ends = new List<(Vector2, Vector2)>();
        surface.onEndDrag.AddListener((a, b) => ends.Add((a, b)));
        ui.host.Step();
        Assert.Equal(new Rect(0, 0, 1080, 1920), surface.rectTransform.screenRect);

        ui.host.Press(new Vector2(100, 100)); ui.host.Step();
        // Disabled while the pointer is still down: this must end the drag, and the later release
        // must not end it again.
        surface.gameObject.SetActive(false);
        ui.host.Release(new Vector2(100, 100)); ui.host.Step();

        Assert.Single(ends);
    }
}
