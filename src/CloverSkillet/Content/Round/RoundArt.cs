using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The round's pictures as sprites at their world sizes (pictures are shared; sprites are cheap).</summary>
public static class RoundArt
{
    private static readonly Dictionary<string, Sprite> Cache = new();

    private static Sprite Get(string path, Vector2 size, Vector2? pivot = null)
    {
        var key = $"{path}|{size.X}|{size.Y}|{pivot?.X}|{pivot?.Y}";
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var sprite))
                Cache[key] = sprite = Sprite.FromPicture(path, size, pivot);
            return sprite;
        }
    }

    private static Vector2 Frame => new(RoundLayout.AnimalFrame, RoundLayout.AnimalFrame);

    /// <summary>A pivot given as a point of a picture (x right, y down, in the picture's own units).</summary>
    public static Vector2 PivotAt(float x, float y, float width, float height) => new(x / width, 1f - y / height);

    // ---------- animals (one 512 frame for every part) ----------

    public static Sprite AnimalPart(string file) => Get("animals/" + file + ".svg", Frame);

    public static Sprite Head(Animal.AnimalType type) => AnimalPart(type + "_head");
    public static Sprite HeadOpen(Animal.AnimalType type) => AnimalPart(type + "_head_open");
    public static Sprite Tail(Animal.AnimalType type) => AnimalPart(type + "_tail");
    public static Sprite Legs(Animal.AnimalType type) => AnimalPart(type + "_legs");
    public static Sprite Body => AnimalPart("body");

    /// <summary>Arms turn about their shoulders.</summary>
    public static Sprite ArmLeft => Get("animals/arm_left.svg", Frame, PivotAt(150f, 378f, 512f, 512f));
    public static Sprite ArmRight => Get("animals/arm_right.svg", Frame, PivotAt(362f, 378f, 512f, 512f));

    public static Sprite Item(string file) => Get("items/" + file + ".svg", Frame);

    // ---------- foods ----------

    /// <summary>An item on the counter, pivoted at its middle so it spins in place; the template lifts it onto its contact point.</summary>
    public static Sprite FoodInGame(string file) =>
        Get("foods/" + file + ".svg", new Vector2(RoundLayout.FoodSize, RoundLayout.FoodSize));

    public static Sprite FoodSign(string file) =>
        Get("foods/" + file + "_sign.svg", new Vector2(RoundLayout.SignFoodSize, RoundLayout.SignFoodSize));

    // ---------- scenery ----------

    public static Sprite Background(Background.BackgroundType type) => Get("backgrounds/" + type + ".svg", RoundLayout.WallSize);
    public static Sprite BackgroundIcon(Background.BackgroundType type) => Get("backgrounds/" + type + "_icon.svg", new Vector2(2.56f, 2.56f));
    public static Sprite Counter => Get("scenery/counter.svg", RoundLayout.CounterSize, new Vector2(0.5f, 1f));
    public static Sprite DoorLeft => Get("scenery/door_left.svg", RoundLayout.DoorSize);
    public static Sprite DoorRight => Get("scenery/door_right.svg", RoundLayout.DoorSize);
    public static Sprite SignBoard => Get("scenery/sign_board.svg", RoundLayout.SignSize, new Vector2(0.5f, 1f - 20f / 300f));

    // ---------- effects ----------

    public static Sprite Burst => Get("ui/burst.svg", new Vector2(3.6f, 3.6f));
    public static Sprite Confetti => Get("ui/confetti.svg", new Vector2(1.2f, 1.2f));
    public static Sprite Sparkle => Get("ui/sparkle.svg", new Vector2(0.7f, 0.7f));
    public static Sprite Halo => Get("ui/halo.svg", new Vector2(2.6f, 2.6f));
}
