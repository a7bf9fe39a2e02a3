/*
 * Drives sliders, dropdowns and toggles through simulated taps, drags and wheel turns, and checks
 * both their state and the events they raise. Each test builds its controls in a UiRig, steps the
 * host, and then sends input at canvas positions; ui.At and screenRect supply screen positions
 * where the host needs them. The Make helpers wire up the child objects that a control relies on,
 * so a test only sets what it is about. Listeners are added before the input, because counting the
 * reports is part of most checks.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public class ControlTests
{
    /// <summary>A slider whose track spans canvas x 100..500 at y 100..160; the fill and knob are children of the track.</summary>
    private static Slider MakeSlider(UiRig ui, out RectTransform fill, out RectTransform knob)
    {
        var g = ui.Box("Volume", 100, 100, 400, 60);
        g.AddComponent<Image>();
        var slider = g.AddComponent<Slider>();
        fill = new GameObject("Fill", g.transform).AddComponent<RectTransform>();
        // With no size of its own the fill spans just its anchors, and the slider moves those to
        // show the value.
        fill.sizeDelta = Vector2.Zero;
        fill.gameObject.AddComponent<Image>();
        knob = new GameObject("Knob", g.transform).AddComponent<RectTransform>();
        knob.sizeDelta = new Vector2(60, 20);
        knob.gameObject.AddComponent<Image>();
        slider.fillRect = fill;
        slider.handleRect = knob;
        return slider;
    }

    [Fact]
    public void Slider_follows_presses_and_drags_and_reports_changes()
    {
        using var ui = new UiRig();
        var slider = MakeSlider(ui, out var fill, out var knob);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        ui.host.Step();

        // The track starts at 100 and is 400 long, so x 200 gives (200 - 100) / 400 = 0.25.
        ui.Tap(200, 130); // a quarter along the track
        Assert.Equal(0.25f, slider.value, 3);
        Assert.Equal(0.25f, fill.anchorMax.X, 3);
        Assert.Equal(0.25f, knob.anchorMin.X, 3);

        // Grab the knob a little right of its centre and drag: it keeps the grab offset.
        ui.host.Swipe(ui.At(210, 130), ui.At(410, 130), frames: 4);
        // The knob's centre was at 200 and was grabbed at 210, so letting go at 410 leaves the
        // centre at 400, which is 0.75. Without the kept offset the value would be 0.775.
        Assert.Equal(0.75f, slider.value, 3);
        // Ends far beyond the track's right edge at 500, so the value must stop at 1.
        ui.host.Swipe(ui.At(400, 130), ui.At(900, 130));
        Assert.Equal(1f, slider.value);
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.Count >= 3);
        // All movement so far went to the right, so a repeated number could only be a report
        // without a change.
        Assert.Equal(seen.Count, seen.Distinct().Count()); // only changes are reported

        var before = seen.Count;
        // Changes the value without calling the listeners, so the count must stay the same.
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(before, seen.Count);
        slider.value = 0.333f;
        Assert.Equal(0.333f, seen[^1], 3);
    }

    [Fact]
    public void Slider_range_whole_numbers_and_bad_values()
    {
        using var ui = new UiRig();
        var slider = MakeSlider(ui, out _, out _);
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        ui.host.Step();

        // Lies 0.63 along the track, which is 6.3 on a range of 10 and becomes 6 with whole
        // numbers.
        ui.Tap(100 + 400 * 0.63f, 130);
        Assert.Equal(6f, slider.value);
        // Not-a-number must not be stored; here the value becomes 0, while 42 below is clamped to
        // the maximum.
        slider.value = float.NaN;
        Assert.Equal(0f, slider.value);
        slider.value = 42;
        Assert.Equal(10f, slider.value);
        // Lowering the maximum pulls the present value of 10 down with it.
        slider.maxValue = 5;
        Assert.Equal(5f, slider.value);

        slider.interactable = false;
        // On an active slider this tap near the left end would bring the value close to 0, so a
        // value still at 5 shows that the input was ignored.
        ui.Tap(120, 130);
        Assert.Equal(5f, slider.value);
    }

    /// <summary>
    /// Builds a closed dropdown over canvas x 100..600 and y 1000..1120, which is why the tests tap
    /// (300, 1060) to open it. The caption is assigned before the options, since adding options
    /// also writes the caption.
    /// </summary>
    private static Dropdown MakeDropdown(UiRig ui, params string[] options)
    {
        var g = ui.Box("Language", 100, 1000, 500, 120);
        g.AddComponent<Image>();
        var dropdown = g.AddComponent<Dropdown>();
        var caption = new GameObject("Caption", g.transform);
        caption.AddComponent<RectTransform>().Stretch();
        dropdown.captionText = caption.AddComponent<Text>();
        dropdown.AddOptions(options);
        return dropdown;
    }

    [Fact]
    public void Dropdown_opens_on_top_and_choosing_closes_it()
    {
        using var ui = new UiRig();
        var dropdown = MakeDropdown(ui, "English", "Español", "Русский");
        var cover = ui.Box("Later panel", 0, 0, 1080, 1000); // drawn after the dropdown, over where its list opens
        cover.AddComponent<Image>();
        cover.AddComponent<Button>().onClick.AddListener(() => Assert.Fail("the list should be on top"));
        var chosen = new List<int>();
        dropdown.onValueChanged.AddListener(chosen.Add);
        var clicks = 0;
        Button.onAnyClick.AddListener(_ => clicks++);
        ui.host.Step();
        Assert.Equal("English", dropdown.captionText!.text);

        ui.Tap(300, 1060);
        Assert.True(dropdown.isExpanded);
        // The list has one button per option in option order, so index 2 is the third language.
        var third = dropdown.listObject!.GetComponentsInChildren<Button>()[2];
        ui.host.Tap(third.rectTransform.screenRect.center);

        Assert.False(dropdown.isExpanded);
        Assert.Equal(2, dropdown.value);
        // Choosing reports exactly once, and opening the list reports nothing.
        Assert.Equal([2], chosen);
        Assert.Equal("Русский", dropdown.captionText.text);
        Assert.Equal(2, clicks); // opening and choosing both click
        // The list is looked for only after one more step, which gives the scene time to drop it.
        ui.host.Step();
        Assert.Null(ui.scene.Find("Dropdown List"));
    }

    [Fact]
    public void Dropdown_closes_on_a_click_outside_and_keeps_its_value()
    {
        using var ui = new UiRig();
        var dropdown = MakeDropdown(ui, "1", "2", "3");
        var outside = ui.Button("Outside", 800, 1700, 200, 200);
        var outsideClicks = 0;
        outside.onClick.AddListener(() => outsideClicks++);
        var chosen = 0;
        dropdown.onValueChanged.AddListener(_ => chosen++);
        ui.host.Step();

        ui.Tap(300, 1060);
        // Falls inside the Outside button, which spans x 800..1000 and y 1700..1900, so its click
        // count shows whether the open list held the tap back.
        ui.Tap(900, 1800);

        Assert.False(dropdown.isExpanded);
        Assert.Equal(0, dropdown.value);
        Assert.Equal(0, chosen);
        Assert.Equal(0, outsideClicks); // the first click outside only closes the list
    }

    [Fact]
    public void The_mouse_wheel_scrolls_an_open_dropdown_list()
    {
        using var ui = new UiRig();
        // Gives 101 options, from "2025" at index 0 to "1925" at index 100, too many for the list
        // to show at once.
        var years = Enumerable.Range(0, 101).Select(i => (2025 - i).ToString()).ToArray();
        var dropdown = MakeDropdown(ui, years);
        ui.host.Step();
        ui.Tap(300, 1060);
        ui.host.Step();
        var list = dropdown.listObject!;
        var content = list.transform.Find("Viewport")!.Find("Content")!.gameObject.GetComponent<RectTransform>()!;
        var before = content.anchoredPosition.Y;

        // The last pointer event was the press on the field, outside the list: the wheel turns where
        // the mouse is now, as a desktop host reports it.
        ui.scene.input.Scroll(new Vector2(0, -3f), list.GetComponent<RectTransform>()!.screenRect.center);
        // Lets time pass before the position is compared, so the scrolling need not finish within
        // a single frame.
        ui.host.RunSeconds(0.5f);

        Assert.True(dropdown.isExpanded);
        // The content moves up as the list scrolls down, so its y grows.
        Assert.True(content.anchoredPosition.Y > before + 1f, $"{before} -> {content.anchoredPosition.Y}");
    }

    [Fact]
    public void Dropdown_options_api_and_a_long_list_scrolls_to_the_choice()
    {
        using var ui = new UiRig();
        var years = Enumerable.Range(0, 101).Select(i => (2025 - i).ToString()).ToArray();
        var dropdown = MakeDropdown(ui, years);
        var changes = 0;
        dropdown.onValueChanged.AddListener(_ => changes++);
        dropdown.SetValueWithoutNotify(0);
        // Beyond the last index, so it is clamped to 100, whose text is 2025 - 100 = "1925". The
        // silent set before it adds nothing to the count, leaving one change.
        dropdown.value = 200;
        Assert.Equal(100, dropdown.value);
        Assert.Equal("1925", dropdown.captionText!.text);
        Assert.Equal(1, changes);
        ui.host.Step();

        dropdown.Show();
        ui.host.Step();
        var list = dropdown.listObject!;
        var view = list.transform.Find("Viewport")!.gameObject.GetComponent<RectTransform>()!.screenRect;
        var last = list.GetComponentsInChildren<Button>()[100].rectTransform.screenRect;
        // The last option must lie fully inside the viewport as soon as the list is open, without
        // any scrolling by the user; half a pixel is allowed for rounding.
        Assert.True(last.y >= view.y - 0.5f && last.yMax <= view.yMax + 0.5f, $"{last} in {view}");
        dropdown.Hide();

        // Removing the options also takes the value back to 0 and empties the caption, so no index
        // points past the list.
        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.value);
        Assert.Equal("", dropdown.captionText.text);
        dropdown.AddOptions(new List<Dropdown.OptionData> { new("Only") });
        Assert.Equal("Only", dropdown.captionText.text);
        dropdown.options[0].text = "Renamed";
        // Copies the edited text of the chosen option into the caption.
        dropdown.RefreshShownValue();
        Assert.Equal("Renamed", dropdown.captionText.text);
    }

    [Fact]
    public void Dropdown_near_the_bottom_opens_upwards()
    {
        using var ui = new UiRig();
        var dropdown = MakeDropdown(ui, "a", "b", "c");
        // Leaves only 40 units below the field, too little for the list.
        dropdown.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(100, 40);
        ui.host.Step();

        dropdown.Show();

        var list = dropdown.listObject!.GetComponent<RectTransform>()!.screenRect;
        var own = dropdown.GetComponent<RectTransform>()!.screenRect;
        // Screen y goes down, so the list is above when its bottom edge, yMax, is no lower than
        // the field's top edge.
        Assert.True(list.yMax <= own.y, $"{list} above {own}");
        // Opening upwards must not push the list past the top of the screen.
        Assert.True(list.y >= 0f);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        using var ui = new UiRig();
        var group = ui.Box("Tabs", 0, 0, 10, 10).AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            // The tabs start at x 100, 400 and 700 and are 250 wide, so the taps at (450, 150) hit
            // the second one.
            var g = ui.Box($"Tab {i}", 100 + i * 300, 100, 250, 150);
            g.AddComponent<Image>();
            var t = g.AddComponent<Toggle>();
            var check = new GameObject("Check", g.transform).AddComponent<Image>();
            t.graphic = check;
            // A toggle belongs to the group through this assignment, and the group then turns the
            // others off when one goes on.
            t.group = group;
            toggles.Add(t);
        }
        toggles[0].isOn = true;
        ui.host.Step();

        ui.Tap(450, 150);
        Assert.Equal([false, true, false], toggles.Select(t => t.isOn));
        // The check mark is shown and hidden through enabled, following isOn.
        Assert.False(toggles[0].graphic!.enabled);
        ui.Tap(450, 150); // the only one on stays on
        Assert.True(toggles[1].isOn);
        // With this set, the same tap that had no effect before turns the last toggle off and
        // leaves none on.
        group.allowSwitchOff = true;
        ui.Tap(450, 150);
        Assert.False(group.AnyTogglesOn());
    }
}
