
namespace Quillmere.Engine.Tests;

/// <summary>Toggles and text fields in the Tab order, the focus coming back to what opened a panel, and the back key on an open list.</summary>
public class KeyboardFocusGapsTests
{
    /// <summary>
    /// A small form (canvas y is up): the name field with a "Clear" button right of it, the "Music"
    /// toggle below, "OK" at the bottom.
    /// </summary>
    private sealed class Form
    {
        public required InputField name;
        public required Toggle music;
        public readonly List<string> ends = new();
        public readonly List<string> clicks = new();
    }

    private static Form MakeForm(UiRig ui)
    {
        var g = ui.Box("Name", 100, 1400, 600, 120);
        g.AddComponent<Image>();
        var field = g.AddComponent<InputField>();
        var text = new GameObject("Text", g.transform);
        text.AddComponent<RectTransform>().Stretch(20, 20, 10, 10);
        field.textComponent = text.AddComponent<Text>();
        ui.Button("Clear", 750, 1400, 200, 120);
        var t = ui.Box("Music", 100, 1100, 200, 100);
        t.AddComponent<Image>();
        var toggle = t.AddComponent<Toggle>();
        ui.Button("OK", 100, 800, 300, 120);
        var form = new Form { name = field, music = toggle };
        field.onEndEdit.AddListener(form.ends.Add);
        Button.onAnyClick.AddListener(s => form.clicks.Add(s.name));
        ui.host.Step();
        return form;
    }

    private static void Press(UiRig ui, params object[] keys)
    {
        foreach (var k in keys)
        {
            if (k is Key key) ui.scene.input.KeyPress(key);
            else ui.scene.input.TypeText((string)k);
            ui.host.Step();
        }
    }

    private static string? Focused(UiRig ui) => ui.events.focusedControl?.name;

    [Fact]
    public void Tab_reaches_the_text_field_and_the_toggle_typing_goes_in_tab_leaves_and_space_or_enter_flip_the_toggle()
    {
        using var ui = new UiRig();
        var form = MakeForm(ui);
        Assert.Equal(["Name", "Clear", "Music", "OK"], ui.events.FocusableControls().Select(c => c.name));

        Press(ui, Key.Tab);
        Assert.Equal("Name", Focused(ui));
        Assert.True(form.name.isFocused); // a focused field takes typing at once
        Press(ui, "Ana");
        Assert.Equal("Ana", form.name.text);
        Press(ui, Key.Tab);
        Assert.Equal("Clear", Focused(ui));
        Assert.False(form.name.isFocused);
        Assert.Equal(["Ana"], form.ends);
        Press(ui, "b"); // typed with the field left: goes nowhere
        Assert.Equal("Ana", form.name.text);

        Press(ui, Key.Tab, Key.Space);
        Assert.Equal("Music", Focused(ui));
        Assert.True(form.music.isOn);
        Press(ui, Key.Enter);
        Assert.False(form.music.isOn);
        Assert.Equal(["Music", "Music"], form.clicks); // the click sound's path, as a tap

        Press(ui, Key.BackTab, Key.BackTab);
        Assert.Equal("Name", Focused(ui));
        Assert.True(form.name.isFocused);
        Press(ui, Key.BackTab);
        Assert.Equal("OK", Focused(ui)); // Shift+Tab leaves a field too, wrapping round
        Assert.Equal(["Ana", "Ana"], form.ends);
    }

    [Theory]
    // keys after the field took the focus from "Clear" (by Left), with "Ana" in it
    [InlineData("z", "Name", true, "Anaz")]            // the Left that brought the focus moved no caret
    [InlineData("Left z", "Name", true, "Anza")]       // Left and Right are the caret's
    [InlineData("Down", "Music", false, "Ana")]        // Up and Down leave a one-line field
    [InlineData("Up", "Name", true, "Ana")]            // nothing above: stays, still editing
    [InlineData("Enter z", "Name", false, "Ana")]      // Enter ends the edit and keeps the focus
    [InlineData("Enter Enter z", "Name", true, "Anaz")] // Enter again edits again
    [InlineData("Enter Space z", "Name", false, "Ana")] // Space does not start an edit (it would type)
    public void A_focused_text_field_keeps_its_editing_keys_and_the_others_leave_it(string keys, string focused, bool editing, string text)
    {
        using var ui = new UiRig();
        var form = MakeForm(ui);
        form.name.text = "Ana";
        ui.events.Focus(ui.events.FocusableControls().Single(c => c.name == "Clear"));
        Press(ui, Key.Left);
        Assert.True(form.name.isFocused);
        foreach (var k in keys.Split(' '))
            Press(ui, Enum.TryParse<Key>(k, out var key) ? key : k);
        Assert.Equal(focused, Focused(ui));
        Assert.Equal(editing, form.name.isFocused);
        Assert.Equal(text, form.name.text);
    }

    [Fact]
    public void Tab_from_a_field_the_pointer_chose_goes_on_from_that_field()
    {
        using var ui = new UiRig();
        var form = MakeForm(ui);
        ui.Tap(300, 1460);
        Assert.True(form.name.isFocused);
        Press(ui, "Jo", Key.Tab);
        Assert.Equal("Clear", Focused(ui));
        Assert.Equal(["Jo"], form.ends);
    }

    /// <summary>
    /// The menu: "Open" and "Language" (a drop-down). "Open" shows a whole-screen panel with "More"
    /// and "Close"; "More" shows a second one over it with "Done" and "Pick" (a drop-down).
    /// </summary>
    private static (Dictionary<string, Selectable> all, GameObject panel, GameObject second) Menu(UiRig ui)
    {
        var all = new Dictionary<string, Selectable>();
        GameObject Panel(string name)
        {
            var p = ui.Box(name, 0, 0, 1080, 1920);
            p.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.5f);
            p.SetActive(false);
            return p;
        }
        Dropdown Choice(string name, float x, float y, Transform parent)
        {
            var g = UiRig.Box(parent, name, x, y, 400, 120);
            g.AddComponent<Image>();
            var d = g.AddComponent<Dropdown>();
            d.AddOptions(["One", "Two", "Three"]);
            return d;
        }
        var open = ui.Button("Open", 100, 1500, 300, 120);
        all["Language"] = Choice("Language", 600, 1500, ui.root);
        var panel = Panel("Panel");
        var second = Panel("Second");
        var more = ui.Button("More", 100, 1000, 300, 120, panel.transform);
        var close = ui.Button("Close", 600, 1000, 300, 120, panel.transform);
        var done = ui.Button("Done", 100, 600, 300, 120, second.transform);
        all["Pick"] = Choice("Pick", 600, 600, second.transform);
        open.onClick.AddListener(() => panel.SetActive(true));
        close.onClick.AddListener(() => panel.SetActive(false));
        more.onClick.AddListener(() => second.SetActive(true));
        done.onClick.AddListener(() => second.SetActive(false));
        foreach (var b in new[] { open, more, close, done }) all[b.name] = b;
        ui.host.Step();
        return (all, panel, second);
    }

    [Theory]
    [InlineData("Open", "Enter Step Tab Enter Step", "Open", "Close closed the panel")]
    [InlineData("Open", "Enter Step Enter Step Enter Step", "More", "a panel over a panel: Done closed the second")]
    [InlineData("Open", "Enter Step Enter Step Enter Step Tab Enter Step", "Open", "then Close closed the first")]
    [InlineData("Language", "Enter Down Enter Step", "Language", "an entry chosen in the list")]
    [InlineData("Language", "Enter Back Step", "Language", "the back key on the open list")]
    public void The_focus_comes_back_to_the_control_that_opened_what_closed(string start, string keys, string expected, string why)
    {
        using var ui = new UiRig();
        var (all, _, _) = Menu(ui);
        ui.events.Focus(all[start]);
        foreach (var k in keys.Split(' '))
        {
            if (k == "Step") ui.host.Step();
            else if (k == "Back") { ui.scene.input.Back(); ui.host.Step(); }
            else Press(ui, Enum.Parse<Key>(k));
        }
        Assert.True(expected == Focused(ui), $"{why}: focus on {Focused(ui) ?? "nothing"}, not {expected}");
    }

    [Fact]
    public void The_back_key_on_an_open_list_closes_only_the_list_and_the_next_one_is_the_games_again()
    {
        using var ui = new UiRig();
        var (all, panel, second) = Menu(ui);
        var backs = 0;
        ui.Box("Game", 0, 0, 10, 10).AddComponent<ActionComponent>().onUpdate = () => { if (ui.scene.input.backPressed) backs++; };
        panel.SetActive(true);
        second.SetActive(true);
        ui.host.Step();
        var pick = (Dropdown)all["Pick"];
        ui.events.Focus(pick);
        Press(ui, Key.Enter);
        Assert.True(pick.isExpanded);

        ui.scene.input.Back();
        ui.host.Step();
        Assert.False(pick.isExpanded);
        Assert.Equal(0, backs); // the game never saw it: the panel behind the list stays
        Assert.True(second.activeSelf);
        Assert.Equal("Pick", Focused(ui));

        ui.scene.input.Back();
        ui.host.Step();
        Assert.Equal(1, backs);

        // Opened by the pointer, the list closes the same way.
        ui.Tap(800, 660);
        Assert.True(pick.isExpanded);
        ui.scene.input.Back();
        ui.host.Step();
        Assert.False(pick.isExpanded);
        Assert.Equal(1, backs);
    }
}
