/*
 * Checks how the event system moves the focus between controls by key, presses the focused one and
 * draws the ring around it. Screen lays out most of the scenes and returns the controls by name
 * with a log of button clicks; the panel test adds its own layer on top, and the drop-down test
 * builds its own scene. Press sends keys one frame at a time, and Focused reads the name of the
 * control that then has the focus. Tab follows reading order and wraps round, while the arrows go
 * by position and stop at the edge.
 */
namespace Quillmere.Engine.Tests;

/// <summary>Tab, the arrows, Enter and Space on a small screen of controls, and the focus ring.</summary>
public class KeyboardFocusTests
{
    /// <summary>
    /// Set as the ring colour in Screen, so that the ring's rectangles can be picked out of a
    /// recorded frame by colour alone.
    /// </summary>
    private static readonly Color Ring = Color.FromHex("#6CC5A1");

    /// <summary>
    /// Two rows of buttons and a slider below them (canvas y is up):
    /// A B C on top, D E on the middle row, the slider at the bottom; "Off" is not interactable.
    /// </summary>
    private static (Dictionary<string, Selectable> controls, List<string> clicks) Screen(UiRig ui)
    {
        var controls = new Dictionary<string, Selectable>();
        var clicks = new List<string>();
        void Add(string name, float x, float y)
        {
            var b = ui.Button(name, x, y, 200, 100);
            b.onClick.AddListener(() => clicks.Add(name));
            controls[name] = b;
        }
        // Added out of reading order on purpose.
        Add("E", 600, 1200);
        Add("C", 800, 1500);
        Add("A", 100, 1500);
        Add("D", 100, 1210);
        // B sits 10 units lower than A and C, and D 10 higher than E. Reading order must still
        // treat them as rows: sorting strictly by height would put C before B.
        Add("B", 450, 1490);
        Add("Off", 100, 900);
        // Off lies between D and the slider, so Down from D reaches Volume only if disabled
        // controls are passed over.
        controls["Off"].interactable = false;
        var track = ui.Box("Volume", 100, 600, 800, 60);
        track.AddComponent<Image>();
        var slider = track.AddComponent<Slider>();
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 0.5f;
        controls["Volume"] = slider;
        ui.events.focusRingColor = Ring;
        ui.host.Step();
        return (controls, clicks);
    }

    /// <summary>
    /// Steps after each key, so that every key acts on the focus the one before it left behind.
    /// </summary>
    private static void Press(UiRig ui, params Key[] keys)
    {
        foreach (var k in keys)
        {
            ui.scene.input.KeyPress(k);
            ui.host.Step();
        }
    }

    private static string? Focused(UiRig ui) => ui.events.focusedControl?.name;

    [Fact]
    public void Tab_goes_through_the_controls_in_reading_order_and_back_tab_goes_back()
    {
        using var ui = new UiRig();
        Screen(ui);
        var seen = new List<string?>();
        // Six controls can take the focus, so the seventh Tab shows the wrap back to A; BackTab
        // then wraps the other way to Volume.
        for (var i = 0; i < 7; i++) { Press(ui, Key.Tab); seen.Add(Focused(ui)); }
        Assert.Equal(["A", "B", "C", "D", "E", "Volume", "A"], seen);
        Press(ui, Key.BackTab);
        Assert.Equal("Volume", Focused(ui));
    }

    /// <summary>
    /// C with Right and A with Up stay put, as the arrows do not wrap. E with Up picks B over C:
    /// E's centre is at x 700, B's at 550 and C's at 900, so B is 150 away sideways and C 200.
    /// </summary>
    [Theory]
    [InlineData("A", Key.Right, "B")]
    [InlineData("B", Key.Right, "C")]
    [InlineData("C", Key.Right, "C")]
    [InlineData("A", Key.Down, "D")]
    [InlineData("C", Key.Down, "E")]
    [InlineData("D", Key.Right, "E")]
    [InlineData("E", Key.Up, "B")]
    [InlineData("D", Key.Down, "Volume")]
    [InlineData("A", Key.Up, "A")]
    public void An_arrow_moves_to_the_nearest_control_that_way(string from, Key arrow, string expected)
    {
        using var ui = new UiRig();
        var (controls, _) = Screen(ui);
        ui.events.Focus(controls[from]);
        Press(ui, arrow);
        Assert.Equal(expected, Focused(ui));
    }

    [Fact]
    public void The_first_key_only_shows_the_ring_and_enter_or_space_press_the_focused_button_with_its_click()
    {
        using var ui = new UiRig();
        var (_, clicks) = Screen(ui);
        var anyClicks = new List<string>();
        Button.onAnyClick.AddListener(s => anyClicks.Add(s.name));
        // Nothing has the focus yet, so Enter has no button to press; the Down after it only
        // places the focus on the first control and does not move on from there.
        Press(ui, Key.Enter);
        Assert.Null(Focused(ui));
        Press(ui, Key.Down);
        Assert.Equal("A", Focused(ui));
        Press(ui, Key.Enter, Key.Right, Key.Space);
        Assert.Equal(["A", "B"], clicks);
        // Presses by key also reach the shared onAnyClick event, so whatever listens there for
        // clicks hears them too.
        Assert.Equal(["A", "B"], anyClicks);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_by_a_tenth()
    {
        using var ui = new UiRig();
        var (controls, _) = Screen(ui);
        var slider = (Slider)controls["Volume"];
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);
        ui.events.Focus(slider);
        // Left and Right change the value from 0.5 in steps of 0.1 and do not move the focus away;
        // each step notifies once.
        Press(ui, Key.Right, Key.Right, Key.Left, Key.Left, Key.Left);
        Assert.Equal("Volume", Focused(ui));
        Assert.Equal([0.6f, 0.7f, 0.6f, 0.5f, 0.4f], changes.Select(v => MathF.Round(v, 3)));
        // Up is not used by the slider and moves the focus. E's lower edge is at y 1200 and D's at
        // 1210, so E is nearer to the slider.
        Press(ui, Key.Up);
        Assert.Equal("E", Focused(ui)); // the nearest edge above
    }

    [Fact]
    public void The_ring_is_drawn_around_the_focused_control_on_top_and_a_pointer_press_hides_it()
    {
        using var ui = new UiRig();
        var (_, clicks) = Screen(ui);
        Assert.DoesNotContain(ui.Draw().Rects, r => r.color == Ring);
        Press(ui, Key.Tab);
        var calls = ui.Draw().calls;
        var ring = calls.Where(c => c.kind == "rect" && c.color == Ring).ToList();
        // The ring is four rectangles, which together enclose the control.
        Assert.Equal(4, ring.Count);
        // Later calls cover earlier ones, so the first ring rectangle must come after the last
        // image.
        Assert.True(calls.FindIndex(c => c.kind == "rect" && c.color == Ring) > calls.FindLastIndex(c => c.kind == "image"));
        // Around A: canvas x 100..300, y 1500..1600, i.e. screen y 320..420.
        var left = ring.Min(r => r.rect.xMin);
        var top = ring.Min(r => r.rect.yMin);
        // The ring has to lie outside the button, by 1 to 20 pixels on the left and at the top.
        Assert.InRange(left, 80f, 99f);
        Assert.InRange(top, 300f, 319f);

        ui.Tap(1000, 100); // on nothing
        Assert.Null(Focused(ui));
        Assert.DoesNotContain(ui.Draw().Rects, r => r.color == Ring);
        // With the ring hidden, Space must not press the button that had the focus before the tap.
        Press(ui, Key.Space);
        Assert.Empty(clicks);
        Press(ui, Key.Tab);
        Assert.Equal("A", Focused(ui)); // the ring comes back where it was
    }

    [Fact]
    public void A_panel_on_top_takes_the_focus_and_the_controls_below_it_are_out_of_reach()
    {
        using var ui = new UiRig();
        var (controls, clicks) = Screen(ui);
        // The focus starts on a control that the panel is about to cover, to show that it does not
        // stay there.
        ui.events.Focus(controls["B"]);
        var panel = ui.Box("Panel", 0, 0, 1080, 1920);
        panel.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.5f);
        var yes = ui.Button("Yes", 100, 800, 300, 120, panel.transform);
        var no = ui.Button("No", 600, 800, 300, 120, panel.transform);
        no.onClick.AddListener(() => clicks.Add("No"));
        ui.host.Step();
        Assert.Equal(["Yes", "No"], ui.events.FocusableControls().Select(c => c.name));
        // B is out of reach now, so the arrow lands on the panel's first control instead of moving
        // on from B.
        Press(ui, Key.Down);
        Assert.Equal("Yes", Focused(ui));
        // From Yes the three Tabs go to No, Yes and No, wrapping inside the panel, so Enter clicks
        // No.
        Press(ui, Key.Tab, Key.Tab, Key.Tab, Key.Enter);
        Assert.Equal(["No"], clicks);
        Assert.Equal("No", Focused(ui));
        // Deactivating a button takes it out of the focus order by the next frame.
        yes.gameObject.SetActive(false);
        ui.host.Step();
        Assert.Equal(["No"], ui.events.FocusableControls().Select(c => c.name));
    }

    [Fact]
    public void Enter_opens_a_focused_drop_down_on_its_chosen_entry_and_the_keys_pick_another()
    {
        using var ui = new UiRig();
        var g = ui.Box("Language", 100, 1000, 500, 120);
        g.AddComponent<Image>();
        var dropdown = g.AddComponent<Dropdown>();
        dropdown.AddOptions(["English", "Français", "Deutsch"]);
        dropdown.value = 1;
        ui.host.Step();
        Press(ui, Key.Tab);
        Assert.Equal("Language", Focused(ui));
        Press(ui, Key.Enter);
        Assert.True(dropdown.isExpanded);
        // Entries are numbered from 0, so Item 1 is the current value, Français, and not the top
        // of the list.
        Assert.StartsWith("Item 1", Focused(ui));
        Press(ui, Key.Down);
        Assert.StartsWith("Item 2", Focused(ui));
        // Enter on an entry both chooses it and closes the list: value goes from 1 to 2.
        Press(ui, Key.Enter);
        Assert.False(dropdown.isExpanded);
        Assert.Equal(2, dropdown.value);
    }

    [Fact]
    public void With_key_navigation_off_the_keys_neither_move_nor_press()
    {
        using var ui = new UiRig();
        var (controls, clicks) = Screen(ui);
        ui.events.Focus(controls["A"]);
        // Turning navigation off also clears the focus set just before, so Enter and Space have
        // nothing to press.
        ui.events.keyNavigation = false;
        Press(ui, Key.Tab, Key.Right, Key.Enter, Key.Space);
        Assert.Null(Focused(ui));
        Assert.Empty(clicks);
    }
}
