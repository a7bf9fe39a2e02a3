/*
 * Tests scrolling by code, finger, flick and wheel, and how a mask limits drawing and picking.
 * Most tests build their list with List, act through the host's input, step, and then read the
 * content's anchored position or the normalized position. For a vertical list the anchored y is 0
 * at the top and grows as the content moves up, while the normalized position runs the other way,
 * from 1 down to 0. The travel between them is the content's height less the view's.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public class ScrollRectTests
{
    /// <summary>A 600×600 view at canvas (100, 1100) over rows of 150 stacked by a layout group and fitted content.</summary>
    internal static ScrollRect List(UiRig ui, int rows, out GameObject content, float rowHeight = 150f)
    {
        var view = ui.Box("Scroll", 100, 1100, 600, 600);
        view.AddComponent<Image>().color = Color.white;
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        content = new GameObject("Content", view.transform);
        var rt = content.AddComponent<RectTransform>();
        // The content spans the view's width and hangs from its top edge. Since the pivot is at
        // the top too, fitting the height adds length downwards and leaves y at 0.
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>().childControlWidth = true;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < rows; i++) UiRig.Box(content.transform, $"Row {i}", 0, 0, 600, rowHeight);
        scroll.content = rt;
        // Without this step the content would still have no height from its rows, and callers
        // could not rely on the scroll range.
        ui.host.Step();
        return scroll;
    }

    [Fact]
    public void Normalized_position_maps_top_to_one_and_bottom_to_zero_and_clamps()
    {
        using var ui = new UiRig();
        var scroll = List(ui, rows: 10, out var content); // 1500 tall in 600: 900 of travel
        var rt = content.GetComponent<RectTransform>()!;

        Assert.Equal(1500f, rt.rect.height, 3);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        scroll.verticalNormalizedPosition = 0f;
        // The position maps to (1 - value) * 900, so 0 gives 900 and 0.5 gives 450. Values out of
        // range are clamped: 7 reads back as 1.
        Assert.Equal(900f, rt.anchoredPosition.Y, 3);
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(450f, rt.anchoredPosition.Y, 3);
        scroll.verticalNormalizedPosition = 7f;
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // Pushed past the end by code, the list settles back inside at the next frame.
        rt.anchoredPosition = new Vector2(0, 5000);
        ui.host.Step();
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(900f, rt.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_finger_and_stops_at_the_ends()
    {
        using var ui = new UiRig();
        var scroll = List(ui, rows: 10, out var content);
        // Without inertia the content stops where the finger lets go, so the travel can be
        // compared with the swipe.
        scroll.inertia = false;
        var rt = content.GetComponent<RectTransform>()!;

        ui.host.Swipe(ui.At(300, 1200), ui.At(300, 1500), frames: 5);
        Assert.Equal(300f, rt.anchoredPosition.Y, 1);
        // 300 of the 900 are used, leaving about 0.667.
        Assert.Equal(1f - 300f / 900f, scroll.verticalNormalizedPosition, 3);

        // Two swipes of 540 on top of the 300 would come to 1380, well past the end at 900. The
        // same two swipes back would overshoot the top.
        ui.host.Swipe(ui.At(300, 1150), ui.At(300, 1690), frames: 5);
        ui.host.Swipe(ui.At(300, 1150), ui.At(300, 1690), frames: 5);
        Assert.Equal(900f, rt.anchoredPosition.Y, 1);

        ui.host.Swipe(ui.At(300, 1690), ui.At(300, 1150), frames: 5);
        ui.host.Swipe(ui.At(300, 1690), ui.At(300, 1150), frames: 5);
        Assert.Equal(0f, rt.anchoredPosition.Y, 1);
    }

    [Fact]
    public void A_flick_glides_on_and_slows_to_a_stop_even_while_the_game_is_paused()
    {
        using var ui = new UiRig();
        var scroll = List(ui, rows: 30, out var content); // 4500 tall
        var rt = content.GetComponent<RectTransform>()!;
        ui.scene.clock.timeScale = 0f;

        ui.host.Swipe(ui.At(300, 1150), ui.At(300, 1350), frames: 2);
        // Read straight after release, so whatever is added later comes from the glide and not
        // from the finger.
        var atRelease = rt.anchoredPosition.Y;
        ui.host.Step(10);
        var gliding = rt.anchoredPosition.Y;
        ui.host.RunSeconds(5f);

        Assert.True(gliding > atRelease + 10f, $"{gliding} after {atRelease}");
        Assert.True(rt.anchoredPosition.Y > gliding);
        // The velocity must become exactly zero, not just small.
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void Mouse_wheel_glides_by_the_sensitivity_and_content_shorter_than_the_view_stays_at_the_top()
    {
        using var ui = new UiRig();
        var scroll = List(ui, rows: 10, out var content);
        var rt = content.GetComponent<RectTransform>()!;
        // The pointer is put over the list before the wheel is used.
        ui.host.Move(ui.At(300, 1300));
        ui.scene.input.Scroll(new Vector2(0, -2f)); // rolled down twice
        ui.host.Step(2);
        // On its way, not there at once, and never past it.
        Assert.InRange(rt.anchoredPosition.Y, 1f, 2 * scroll.scrollSensitivity - 1f);
        var last = rt.anchoredPosition.Y;
        ui.host.Step();
        Assert.True(rt.anchoredPosition.Y > last);
        ui.host.RunSeconds(0.5f);
        Assert.Equal(2 * scroll.scrollSensitivity, rt.anchoredPosition.Y, 3);
        // Rolled up far past the top: it stops there and the rest is not kept for later.
        ui.scene.input.Scroll(new Vector2(0, 10f));
        ui.host.RunSeconds(0.5f);
        Assert.Equal(0f, rt.anchoredPosition.Y, 3);
        ui.scene.input.Scroll(new Vector2(0, -1f));
        ui.host.RunSeconds(0.5f);
        // One notch down must give one full step. Had the unused part of the upward roll been
        // kept, it would have swallowed this one.
        Assert.Equal(scroll.scrollSensitivity, rt.anchoredPosition.Y, 3);

        // Goes from the last child to the first, so removing one can't shift the indices still to
        // come. Two rows remain, 300 tall in a view of 600.
        for (var i = content.transform.childCount - 1; i >= 2; i--) EngineObject.Destroy(content.transform.GetChild(i).gameObject);
        ui.host.Step(2);
        Assert.Equal(300f, rt.rect.height, 3);
        ui.host.Swipe(ui.At(300, 1200), ui.At(300, 1500));
        // With nothing to scroll, a swipe of 300 moves nothing and the position reads as the top.
        Assert.Equal(0f, rt.anchoredPosition.Y, 3);
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
    }

    [Fact]
    public void Rows_outside_the_view_are_clipped_from_drawing_and_from_the_pointer()
    {
        using var ui = new UiRig();
        List(ui, rows: 10, out var content);
        var hidden = content.transform.GetChild(6).gameObject; // rows 4.. lie below the view
        hidden.AddComponent<Image>();
        var clicked = 0;
        hidden.AddComponent<Button>().onClick.AddListener(() => clicked++);
        // Lies right below the view and spans canvas y 0 to 1100. Row 6 would be at 650 to 800 if
        // it weren't clipped, so the tap on its centre falls on this button.
        var below = ui.Button("Below", 100, 0, 600, 1100);
        var belowClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        ui.host.Step();

        var rowScreen = hidden.GetComponent<RectTransform>()!.screenRect;
        ui.host.Tap(rowScreen.center);

        Assert.Equal(0, clicked);
        Assert.Equal(1, belowClicks);
        var calls = ui.Draw().calls;
        var push = calls.FindIndex(c => c.kind == "push");
        // The clip is the view's rectangle on screen: its top edge at canvas y 1700 is 1920 - 1700
        // = 220 from the top.
        Assert.Equal(new Rect(100, 1920 - 1700, 600, 600), calls[push].rect);
        Assert.True(calls.FindIndex(c => c.kind == "pop") > push);
    }

    [Fact]
    public void Horizontal_lists_scroll_sideways_only()
    {
        using var ui = new UiRig();
        var view = ui.Box("Strip", 0, 0, 500, 200);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.inertia = false;
        var content = UiRig.Box(view.transform, "Content", 0, 0, 1500, 200);
        scroll.content = content.GetComponent<RectTransform>();
        ui.host.Step();
        Assert.Equal(0f, scroll.horizontalNormalizedPosition);

        ui.host.Swipe(ui.At(400, 100), ui.At(100, 150), frames: 3);

        // The swipe also rises by 50, which must be dropped because vertical scrolling is off.
        Assert.Equal(new Vector2(-300, 0), content.GetComponent<RectTransform>()!.anchoredPosition);
        // The travel is 1500 - 500 = 1000, so 300 gives 0.3. Sideways, 0 is the start and 1 the
        // far end, where x is -1000.
        Assert.Equal(0.3f, scroll.horizontalNormalizedPosition, 3);
        scroll.horizontalNormalizedPosition = 1f;
        Assert.Equal(-1000f, content.GetComponent<RectTransform>()!.anchoredPosition.X, 3);
    }

    [Fact]
    public void Rows_scrolled_wholly_outside_the_mask_are_not_drawn_and_come_back_when_scrolled_in()
    {
        using var ui = new UiRig();
        var scroll = List(ui, rows: 20, out var content);
        var rows = content.transform.children.Select(c => c.gameObject).ToList();
        foreach (var row in rows)
        {
            // This grey differs from the white view behind the rows, so the colour alone tells row
            // images apart when counting.
            row.AddComponent<Image>().color = new Color(0.5f, 0.5f, 0.5f);
            var label = new GameObject("Label", row.transform).AddComponent<Text>();
            label.rectTransform.anchorMin = Vector2.Zero;
            label.rectTransform.anchorMax = Vector2.One;
            label.rectTransform.sizeDelta = Vector2.Zero;
            label.text = row.name;
        }
        ui.host.Step();

        // 600 of view over rows of 150: four rows show, a fifth may touch the edge.
        var drawn = ui.Draw();
        var images = drawn.Rects.Count(r => r.color == new Color(0.5f, 0.5f, 0.5f));
        Assert.InRange(images, 4, 5);
        Assert.Contains(drawn.Texts, t => t.text == "Row 0");
        Assert.DoesNotContain(drawn.Texts, t => t.text == "Row 19");

        scroll.verticalNormalizedPosition = 0f;
        ui.host.Step();
        drawn = ui.Draw();
        Assert.Contains(drawn.Texts, t => t.text == "Row 19");
        Assert.DoesNotContain(drawn.Texts, t => t.text == "Row 0");
        // The number drawn stays the same at the far end, so it depends on the view and not on how
        // many rows lie above.
        Assert.InRange(drawn.Rects.Count(r => r.color == new Color(0.5f, 0.5f, 0.5f)), 4, 5);
    }

    [Fact]
    public void A_row_that_only_its_shadow_reaches_into_the_view_still_draws()
    {
        using var ui = new UiRig();
        var view = ui.Box("View", 100, 1100, 600, 600);
        view.AddComponent<RectMask2D>();
        // Just below the view's bottom edge; its shadow is cast 40 units up into it.
        var row = UiRig.Box(view.transform, "Row", 0, -40, 600, 30);
        row.AddComponent<Image>().color = Color.white;
        var shadow = row.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(0f, 40f);
        shadow.softness = 0f;
        ui.host.Step();
        // The row spans -40 to -10, outside the mask, while its shadow reaches 0 to 30. The two
        // rectangles are the shadow and the row; the view has no image of its own.
        Assert.Equal(2, ui.Draw().Rects.Count());
    }
}
