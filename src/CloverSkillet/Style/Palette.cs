using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Every colour of the game in one place, so every screen reads as the same diner.</summary>
public static class Palette
{
    public static readonly Color cream = Color.FromHex("#FFF3E0");
    public static readonly Color butter = Color.FromHex("#FFE0A3");
    public static readonly Color outline = Color.FromHex("#4A2C1A");
    public static readonly Color softText = Color.FromHex("#7A5238");
    public static readonly Color tomato = Color.FromHex("#E9573F");
    public static readonly Color mint = Color.FromHex("#6CC5A1");
    public static readonly Color sky = Color.FromHex("#2F8FB8");
    public static readonly Color gold = Color.FromHex("#F7C948");

    /// <summary>The dimmed backdrop behind a panel.</summary>
    public static readonly Color backdrop = new(0.16f, 0.09f, 0.05f, 0.6f);

    /// <summary>A button that can't be pressed: dull and a little see-through.</summary>
    public static readonly Color disabledTint = new(0.72f, 0.72f, 0.72f, 0.6f);

    /// <summary>The tint of a pressed text button.</summary>
    public static readonly Color pressedTint = new(0.7f, 0.7f, 0.7f);

    /// <summary>The glow behind today's calendar day: warmer than the card, so it reads on cream.</summary>
    public static readonly Color todayHalo = Color.FromHex("#FFC933");

    /// <summary>Calendar days still to come: a little faded.</summary>
    public static readonly Color futureDay = new(1f, 1f, 1f, 0.78f);

    /// <summary>The warm glow behind a power-up dish.</summary>
    public static readonly Color powerUpHalo = new(1f, 0.95f, 0.7f, 0.85f);
}
