using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Sizes and art of the start-up panels (their colours are the <see cref="Palette"/>), so every panel reads as the same game.</summary>
public static class PanelStyle
{
    public const float TitleSize = 68f;
    public const float BodySize = 46f;
    public const float SmallSize = 36f;
    public const float ButtonTextSize = 60f;

    /// <summary>Big buttons: the art's face is 120 of its 144 units; at least 120 canvas units of face.</summary>
    public const float ButtonHeight = 156f;
    public const float RoundButtonSize = 160f;

    public const string Panel = "ui/panel.svg";
    public const string PanelHeader = "ui/panel_header.svg";
    public const string InputFieldArt = "ui/input_field.svg";
    public const string DropdownArt = "ui/dropdown.svg";
    public const string BarBack = "ui/bar_back.svg";
    public const string BarFill = "ui/bar_fill.svg";
    public const string Logo = "ui/logo.svg";
    public const string RoundButton = "ui/button_round.svg";
    public const string RoundButtonPressed = "ui/button_round_pressed.svg";
    public const string MenuBackground = "backgrounds/Standard.svg";

    /// <summary>Slice borders in picture units (the art's corner radius, outline and lip).</summary>
    public const float PanelSlice = 68f;
    public const float HeaderSlice = 52f;
    public const float ButtonSlice = 56f;
    public const float FieldSlice = 40f;
    public const float BarSlice = 24f;

    public static string ButtonArt(ButtonColour colour, bool pressed) =>
        "ui/button_" + colour.ToString().ToLowerInvariant() + (pressed ? "_pressed" : "") + ".svg";

    public static string Icon(string name) => "ui/icon_" + name + ".svg";
}
