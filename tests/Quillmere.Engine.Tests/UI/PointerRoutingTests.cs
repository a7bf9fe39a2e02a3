/*
 * Follows a pointer from press to release and checks which button gets the click, what a button
 * looks like meanwhile, and in which order graphics are drawn. Input is queued on the host and
 * takes effect in the next step, so tests step between a press, a move and a release unless they
 * want them in one frame. Drawing and picking are tested together because both depend on sibling
 * order, canvas sorting order and canvas groups. Looks are read from the rectangles that ui.Draw
 * records.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public class PointerRoutingTests
{
    // Button A lies under button B where they overlap (200..300, 200..300 in canvas units).
    [Theory]
    [InlineData("both", "B")]
    [InlineData("top not interactable", "A")]
    [InlineData("top under non-interactable group", "A")]
    [InlineData("blocking panel above", "")]
    [InlineData("panel above with blocksRaycasts off", "B")]
    [InlineData("panel above hidden", "B")]
    public void Tap_reaches_the_top_most_interactable_button_only(string scenario, string expected)
    {
        using var ui = new UiRig();
        var clicks = "";
        var a = ui.Button("A", 100, 100, 200, 200);
        a.onClick.AddListener(() => clicks += "A");
        // B sits directly under the root unless the scenario puts it inside a group, so that the
        // group's setting reaches B and not A.
        Transform bParent = ui.root;
        if (scenario == "top under non-interactable group")
        {
            var group = ui.Box("Group", 0, 0, 1080, 1920);
            group.AddComponent<CanvasGroup>().interactable = false;
            bParent = group.transform;
        }
        var b = ui.Button("B", 200, 200, 200, 200, bParent);
        b.onClick.AddListener(() => clicks += "B");
        if (scenario == "top not interactable") b.interactable = false;
        if (scenario.StartsWith("panel above") || scenario == "blocking panel above")
        {
            // Built after B, so this panel covers both buttons. Its half-transparent image stops
            // the tap unless the group lets rays through or the panel is inactive.
            var panel = ui.Box("Panel", 0, 0, 1080, 1920);
            panel.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
            if (scenario.Contains("blocksRaycasts")) panel.AddComponent<CanvasGroup>().blocksRaycasts = false;
            if (scenario.Contains("hidden")) panel.SetActive(false);
        }
        ui.host.Step();

        // The point lies in both buttons: A spans 100 to 300 and B 200 to 400 on either axis. Only
        // one letter may be added, so a tap that passes through to both would give a different
        // string.
        ui.Tap(250, 250);

        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Click_needs_the_release_over_the_pressed_button()
    {
        using var ui = new UiRig();
        var clicks = new List<string>();
        ui.Button("A", 100, 100, 200, 200).onClick.AddListener(() => clicks.Add("A"));
        ui.Button("B", 500, 100, 200, 200).onClick.AddListener(() => clicks.Add("B"));

        // Pressed on A, released on B: nobody clicks.
        ui.host.Press(ui.At(150, 150)); ui.host.Step();
        ui.host.Move(ui.At(600, 150)); ui.host.Step();
        ui.host.Release(ui.At(600, 150)); ui.host.Step();
        Assert.Empty(clicks);

        // Pressed on A, slid off and back, released on A: a click.
        ui.host.Press(ui.At(150, 150)); ui.host.Step();
        ui.host.Move(ui.At(150, 900)); ui.host.Step();
        ui.host.Move(ui.At(160, 150)); ui.host.Step();
        ui.host.Release(ui.At(160, 150)); ui.host.Step();
        Assert.Equal(["A"], clicks);

        // Press and release in one frame still clicks.
        ui.host.Press(ui.At(600, 150));
        ui.host.Release(ui.At(600, 150));
        ui.host.Step();
        Assert.Equal(["A", "B"], clicks);
    }

    [Fact]
    public void Held_button_is_darker_and_four_units_lower_and_every_click_is_announced()
    {
        using var ui = new UiRig();
        var button = ui.Button("A", 100, 100, 300, 150);
        var announced = new List<Selectable>();
        // This event is static and shared by all buttons, so listeners added here would outlast
        // the test if ending the scene didn't clear them.
        Button.onAnyClick.AddListener(announced.Add);
        var order = new List<string>();
        Button.onAnyClick.AddListener(_ => order.Add("sound"));
        button.onClick.AddListener(() => order.Add("action"));

        // Single also asserts that the button draws exactly one rectangle, which the later
        // comparisons rely on.
        var idle = ui.Draw().Rects.Single();
        ui.host.Press(ui.At(200, 150));
        ui.host.Step();
        var held = ui.Draw().Rects.Single();
        Assert.True(button.isPressed);
        // Screen y grows downwards, so adding 4 means lower.
        Assert.Equal(idle.rect.y + 4f, held.rect.y, 3);
        Assert.True(held.color.r < idle.color.r);

        // Sliding off shows it raised again while still held.
        ui.host.Move(ui.At(700, 900)); ui.host.Step();
        // Only the rectangle is compared here, so this line says nothing about the colour while
        // the pointer is away.
        Assert.Equal(idle.rect, ui.Draw().Rects.Single().rect);
        ui.host.Move(ui.At(200, 150)); ui.host.Step();
        ui.host.Release(ui.At(200, 150)); ui.host.Step();

        // Compares the whole recorded call, so colour and position must both be back to their idle
        // values.
        Assert.Equal(idle, ui.Draw().Rects.Single());
        Assert.Equal([button], announced);
        // The shared event is raised before the button's own, even though the button's listener
        // was added last.
        Assert.Equal(["sound", "action"], order);
    }

    [Fact]
    public void Disabled_button_is_faded_and_silent()
    {
        using var ui = new UiRig();
        var button = ui.Button("A", 100, 100, 300, 150);
        var clicked = 0;
        button.onClick.AddListener(() => clicked++);
        button.interactable = false;
        ui.host.Step();

        ui.Tap(200, 150);

        Assert.Equal(0, clicked);
        Assert.True(ui.Draw().Rects.Single().color.a < 1f);
    }

    [Fact]
    public void Higher_sorting_order_canvas_takes_the_pointer_even_when_earlier_in_the_scene()
    {
        using var ui = new UiRig();
        var overlay = new GameObject("Overlay");
        // Being first among its siblings would put the overlay underneath if scene order decided;
        // its sorting order of 5 has to win instead.
        overlay.transform.SetAsFirstSibling();
        overlay.AddComponent<RectTransform>();
        overlay.AddComponent<Canvas>().sortingOrder = 5;
        var clicks = "";
        ui.Button("Low", 0, 0, 500, 500).onClick.AddListener(() => clicks += "low");
        ui.Button("High", 0, 0, 500, 500, overlay.transform).onClick.AddListener(() => clicks += "high");
        ui.host.Step();

        ui.Tap(100, 100);

        Assert.Equal("high", clicks);
        Assert.True(EventSystem.IsPointerOverUI);
        // This point lies outside both 500 by 500 buttons, so the flag must drop once the move is
        // processed.
        ui.host.Move(ui.At(900, 1500)); ui.host.Step();
        Assert.False(EventSystem.IsPointerOverUI);
    }

    [Fact]
    public void Later_siblings_draw_on_top_and_canvas_groups_fade_their_subtree()
    {
        using var ui = new UiRig();
        ui.Box("First", 0, 0, 100, 100).AddComponent<Image>().color = Color.red;
        var second = ui.Box("Second", 0, 0, 100, 100);
        second.AddComponent<Image>().color = Color.green;
        second.AddComponent<CanvasGroup>().alpha = 0.5f;
        var hidden = ui.Box("Hidden", 0, 0, 100, 100);
        hidden.AddComponent<Image>().color = Color.yellow;
        hidden.AddComponent<CanvasGroup>().alpha = 0f;

        var rects = ui.Draw().Rects.ToList();
        // Three images were added but two are drawn: an alpha of 0 leaves the third out entirely
        // instead of recording a transparent rectangle.
        Assert.Equal([Color.red, Color.green with { a = 0.5f }], rects.Select(r => r.color));

        // A nested canvas with its own order draws after everything of lower order, wherever it sits.
        var popup = ui.Box("Popup", 0, 0, 100, 100);
        popup.transform.SetAsFirstSibling();
        var nested = popup.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        popup.AddComponent<Image>().color = Color.black;
        Assert.Equal([Color.red, Color.green with { a = 0.5f }, Color.black], ui.Draw().Rects.Select(r => r.color));
        nested.overrideSorting = false;
        // Without the override the order of 10 no longer counts, and the popup falls back to its
        // place as first sibling, below the red box.
        Assert.Equal(Color.black, ui.Draw().Rects.First().color);
    }

    [Fact]
    public void A_button_tints_the_graphic_added_after_it()
    {
        using var ui = new UiRig();
        var g = ui.Box("Late", 100, 100, 200, 200);
        var button = g.AddComponent<Button>();
        g.AddComponent<Image>();
        // The button was added before the image and the test never assigns a target graphic. The
        // button must find the image by itself, in time for this first frame.
        ui.host.Press(ui.At(150, 150));
        ui.host.Step();
        Assert.True(ui.Draw().Rects.Single().color.r < 1f);
        Assert.NotNull(button.targetGraphic);
    }

    [Fact]
    public void Press_then_drag_in_a_list_scrolls_instead_of_clicking_the_row()
    {
        using var ui = new UiRig();
        var scroll = ScrollRectTests.List(ui, rows: 10, out var content);
        var clicked = 0;
        var row = content.transform.GetChild(0).gameObject;
        row.AddComponent<Image>();
        row.AddComponent<Button>().onClick.AddListener(() => clicked++);
        ui.host.Step();

        ui.host.Swipe(ui.At(300, 1400), ui.At(300, 1600), frames: 4);

        Assert.Equal(0, clicked);
        // A position of 1 is the top of the list, so any smaller value shows that the upward swipe
        // moved the content.
        Assert.True(scroll.verticalNormalizedPosition < 1f);
    }
}
