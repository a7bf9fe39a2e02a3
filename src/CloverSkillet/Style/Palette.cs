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

    /// <summary>The wall beside the play area: darker than the wall in it.</summary>
    public static readonly Color wallShade = new(0.62f, 0.56f, 0.52f, 1f);

    /// <summary>The score on the game-over card: red for a new record, black otherwise; the pop-ups' numbers are black too.</summary>
    public static readonly Color recordScore = new(1f, 0f, 0f, 1f);
    public static readonly Color scoreText = new(0f, 0f, 0f, 1f);

    /// <summary>A tab or type button that is not the one shown: a muted wood.</summary>
    public static readonly Color unselectedTab = new(0.78f, 0.72f, 0.66f);

    /// <summary>The collection's tabs that are not shown: a muted butter.</summary>
    public static readonly Color idleTab = new(0.86f, 0.78f, 0.64f);

    /// <summary>A pressed key's top, a little darker.</summary>
    public static readonly Color keyPressedTint = new(0.88f, 0.88f, 0.88f, 1f);
}
