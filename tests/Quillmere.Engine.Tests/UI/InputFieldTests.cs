/*
 * Checks a text field from taking the focus to the end of the edit: typing, filtering,
 * notifications and the caret. MakeField builds the field with its text and placeholder, centred
 * on canvas (500, 1060), which is where the tests tap to focus it. Type then queues text and keys
 * and runs a frame, and the results are read from field.text, the shown Text component and the
 * lists filled by onValueChanged and onEndEdit. One test reads the scene's input directly, to tell
 * key repeats from presses.
 */
namespace Quillmere.Engine.Tests;

public class InputFieldTests
{
    private static InputField MakeField(UiRig ui, out Text placeholder)
    {
        var g = ui.Box("Nickname", 100, 1000, 800, 120);
        g.AddComponent<Image>();
        var field = g.AddComponent<InputField>();
        var text = new GameObject("Text", g.transform);
        text.AddComponent<RectTransform>().Stretch(20, 20, 10, 10);
        field.textComponent = text.AddComponent<Text>();
        var hint = new GameObject("Placeholder", g.transform);
        hint.AddComponent<RectTransform>().Stretch(20, 20, 10, 10);
        placeholder = hint.AddComponent<Text>();
        placeholder.text = "Your name";
        field.placeholder = placeholder;
        return field;
    }

    /// <summary>
    /// Queues all the strings and keys before a single step, so the field must handle a mixed batch
    /// in the order given within one frame. An argument that is neither a Key nor a string fails on
    /// the cast.
    /// </summary>
    private static void Type(UiRig ui, params object[] keys)
    {
        foreach (var k in keys)
        {
            if (k is Key key) ui.scene.input.KeyPress(key);
            else ui.scene.input.TypeText((string)k);
        }
        ui.host.Step();
    }

    [Fact]
    public void Click_focuses_typing_edits_at_the_caret_and_enter_ends_the_edit()
    {
        using var ui = new UiRig();
        var field = MakeField(ui, out var placeholder);
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        ui.host.Step();
        Type(ui, "ignored while unfocused");
        Assert.Equal("", field.text);
        Assert.True(placeholder.enabled);

        ui.Tap(500, 1060);
        Assert.True(field.isFocused);
        // Backspace turns Bear into Bea and n makes it Bean; two Lefts put the caret after Be, X
        // goes in there, and Delete removes the a behind the caret.
        Type(ui, "Bear", Key.Backspace, "n", Key.Left, Key.Left, "X", Key.Delete);

        Assert.Equal("BeXn", field.text);
        Assert.Equal("BeXn", field.textComponent!.text);
        Assert.False(placeholder.enabled);
        // One entry for each edit, not for each character: Bear arrives whole, and the two caret
        // moves add nothing.
        Assert.Equal(["Bear", "Bea", "Bean", "BeXan", "BeXn"], changes);
        Assert.Empty(ends);

        // Enter and the text come in the same frame, so the edit must end at once for the text
        // after it to be dropped.
        Type(ui, Key.Enter, "after");
        Assert.False(field.isFocused);
        Assert.Equal(["BeXn"], ends);
        Assert.Equal("BeXn", field.text);
    }

    [Fact]
    public void Play_keys_that_come_with_typed_letters_leave_the_letters_as_text()
    {
        using var ui = new UiRig();
        var field = MakeField(ui, out _);
        ui.host.Step();
        ui.Tap(500, 1060);
        // A desktop host sends a letter key both as typed text and as its key.
        Type(ui, "w", Key.W, "a", Key.A, " ", Key.Space, "p", Key.P, Key.Up, Key.Tab, Key.Down);
        // Each letter counts once although its key came too, and Up, Tab and Down leave this lone
        // field still being edited.
        Assert.Equal("wa p", field.text);
        Assert.True(field.isFocused);
    }

    [Fact]
    public void A_held_key_repeats_for_editing_but_is_pressed_once_for_play_and_the_last_input_kind_is_known()
    {
        using var ui = new UiRig();
        var input = ui.scene.input;
        var seen = new List<(bool down, bool pressed, bool keys)>();
        new GameObject("Probe", ui.root).AddComponent<ActionComponent>().onUpdate =
            () => seen.Add((input.GetKeyDown(Key.Left), input.GetKeyPressed(Key.Left), input.usingKeys));
        // A repeat sets GetKeyDown but not GetKeyPressed, while the real press below sets both;
        // play code that reads GetKeyPressed therefore does not fire again while a key is held.
        input.KeyRepeat(Key.Left);
        ui.host.Step();
        input.KeyPress(Key.Left);
        ui.host.Step();
        ui.Tap(10, 10);
        Assert.Equal((true, false, true), seen[0]);
        Assert.Equal((true, true, true), seen[1]);
        // The last entry is used because it holds the state after the whole tap, however many
        // frames that took.
        Assert.Equal((false, false, false), seen[^1]);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_once()
    {
        using var ui = new UiRig();
        var field = MakeField(ui, out _);
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        ui.Button("Save", 100, 200, 400, 150);
        ui.host.Step();

        ui.Tap(500, 1060);
        Type(ui, "Kit");
        ui.Tap(300, 250);
        // The second tap finds the field already unfocused and must not report another end.
        ui.Tap(300, 250);

        Assert.Equal(["Kit"], ends);
        Assert.False(field.isFocused);
    }

    /// <summary>
    /// A limit of 0 means no limit. The emoji takes two UTF-16 units and only one is left after ab,
    /// so it is dropped whole. An integer field keeps a minus only at the very start: -12a-3
    /// becomes -123, and 4-2 becomes 42.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "Tab\tand\nlines", "Tabandlines")]
    [InlineData(InputField.ContentType.Standard, 5, "Elephant", "Eleph")]
    [InlineData(InputField.ContentType.Standard, 3, "ab😀", "ab")]       // never half a character
    [InlineData(InputField.ContentType.Standard, 0, "<b>bold</b>", "<b>bold</b>")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a-3", "-123")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "4-2", "42")]
    public void Typed_text_is_filtered_and_limited(InputField.ContentType type, int limit, string typed, string expected)
    {
        using var ui = new UiRig();
        var field = MakeField(ui, out _);
        field.contentType = type;
        field.characterLimit = limit;
        ui.host.Step();
        ui.Tap(500, 1060);

        Type(ui, typed);

        Assert.Equal(expected, field.text);
        // With rich text off, typed tags such as <b> show as plain characters instead of styling
        // the text.
        Assert.False(field.textComponent!.supportRichText);
    }

    [Fact]
    public void Setting_text_from_code_applies_the_rules_and_notifies()
    {
        using var ui = new UiRig();
        var field = MakeField(ui, out var placeholder);
        field.characterLimit = 8;
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);

        field.text = "Panda_12345";
        Assert.Equal("Panda_12", field.text);
        // Neither the same value again nor SetTextWithoutNotify raises onValueChanged, so only the
        // first assignment is listed.
        field.text = "Panda_12";
        field.SetTextWithoutNotify("Owl");
        Assert.Equal(["Panda_12"], changes);
        Assert.Equal("Owl", field.textComponent!.text);
        // Null is taken as empty text, which also brings the placeholder back.
        field.text = null!;
        Assert.Equal("", field.text);
        Assert.True(placeholder.enabled);

        field.text = "Bee";
        // Lowering the limit cuts the text already in the field, not just later input.
        field.characterLimit = 2;
        Assert.Equal("Be", field.text);
    }

    [Fact]
    public void Caret_blinks_in_real_time_while_focused()
    {
        using var ui = new UiRig();
        var field = MakeField(ui, out _);
        ui.host.Step();
        ui.Tap(500, 1060);
        Type(ui, "Hi");
        // With game time stopped, the caret can only blink if it runs on real time.
        ui.scene.clock.timeScale = 0f;

        // The caret is recognised by its width: it is the only rectangle under 10 pixels wide in
        // this scene.
        int CaretRects() => ui.Draw().Rects.Count(r => r.rect.width < 10f);
        var seen = new HashSet<int>();
        // Collects the caret count of each frame; both 0 and 1 must turn up, which proves that it
        // goes off as well as on.
        for (var i = 0; i < 60; i++) { ui.host.Step(); seen.Add(CaretRects()); }

        Assert.Equal([0, 1], seen.Order());
        Type(ui, Key.Enter);
        Assert.Equal(0, CaretRects());
    }
}
