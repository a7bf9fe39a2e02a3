/*
 * Draws a diner in layers and sets one dish looping in front of it. Build puts the wall, counter,
 * animals, signs and label under one root object, then passes the label and the right-hand animal
 * to Dish, which hands them to a DemoFood on the same object as the Animator playing
 * DishController's clip. Sorting orders set the depth: wall and signs 1 to 4, animals 4 to 7,
 * floor and counter 8 to 10, dish 12, text 20. A picture that DemoArt.Existing does not find is
 * replaced or its piece is left out.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet.Desktop;

/// <summary>
/// The world half of the demo: the diner wall and counter, two animals with their favourite-food
/// signs, and a dish that drops onto the counter and is served to the animal on the right.
/// World units: the camera shows 10.8 × 19.2 around the origin; the counter top is at y = 0.
/// </summary>
internal static class DemoWorld
{
    /// <summary>
    /// Wall, counter, seats and the serving point are offsets from this value. LandingY, the floor,
    /// the signs and the label carry their own numbers, so moving the counter means changing those
    /// as well.
    /// </summary>
    public const float CounterTop = 0f;
    public const float LandingY = -0.6f;   // counter.svg: the food sits 60 of its 520 px below the top
    /// <summary>
    /// Distance of each animal from the middle: the bear and its sign use the negative value, the
    /// kitty, its sign and the end of the dish's arc the positive one.
    /// </summary>
    public const float SeatX = 2.85f;

    public static DemoFood Build(Scene scene)
    {
        var root = new GameObject("Diner", null, scene);

        Rectangle(root, "Wainscot", new Vector2(0, CounterTop + 0.9f), new Vector2(40, 1.8f), DemoArt.Butter, 1);
        Rectangle(root, "Rail", new Vector2(0, CounterTop + 1.86f), new Vector2(40, 0.14f), DemoArt.Wood, 2);
        // Spans y -9.6 to -5.2: it starts where the counter front ends (0 - 5.2) and reaches the
        // bottom edge of the 19.2-unit view.
        Rectangle(root, "Floor", new Vector2(0, -7.4f), new Vector2(40, 4.4f), DemoArt.Butter, 8);
        Rectangle(root, "CounterFront", new Vector2(0, CounterTop - 2.6f), new Vector2(40, 5.2f), DemoArt.WoodDark, 9);
        var counterPicture = DemoArt.Existing("scenery/counter.svg");
        // The sprite's pivot (0.5, 1) is its top centre, so placing it at CounterTop makes it hang
        // down to -5.2. Without the picture, a 0.6-unit wooden strip takes the same order and the
        // same top edge.
        if (counterPicture != null)
            Place(root, "Counter", new Sprite("counter", counterPicture, new Vector2(10.8f, 5.2f), new Vector2(0.5f, 1f)), new Vector2(0, CounterTop), 10);
        else
            Rectangle(root, "Counter", new Vector2(0, CounterTop - 0.3f), new Vector2(40, 0.6f), DemoArt.Wood, 10);

        // Seats lie 1.3 below the counter top, and the animals' orders (4 to 7) are lower than the
        // counter's, so the counter hides their lower part.
        var bear = Animal(root, "Bear", new Vector2(-SeatX, CounterTop - 1.3f), Color.FromHex("#D29A68"), Color.FromHex("#C08552"));
        var kitty = Animal(root, "Kitty", new Vector2(SeatX, CounterTop - 1.3f), Color.FromHex("#F6C58A"), Color.FromHex("#E9A866"));
        Sign(root, "BearSign", new Vector2(-SeatX, 5.0f), "foods/Honey_sign.svg");
        Sign(root, "KittySign", new Vector2(SeatX, 5.0f), "foods/Pancake_sign.svg");

        var labelObject = new GameObject("LandedText", root.transform, scene);
        labelObject.transform.localPosition = new Vector2(0, 5.0f); // on the wall between the two signs
        var label = labelObject.AddComponent<WorldText>();
        label.text = "Here it comes…";
        label.size = 0.5f;
        label.bold = true;
        label.color = DemoArt.Outline;
        // The dish falls along x = 0, straight through this text; order 20 against the dish's 12
        // keeps the words in front.
        label.sortingOrder = 20;

        // The kitty is the eater because the clip's arc ends at +SeatX, on its side.
        return Dish(root, label, kitty);
    }

    private static DemoFood Dish(GameObject root, WorldText label, DemoAnimal eater)
    {
        // Foods without a picture drop out here, so the array holds just dishes that can be drawn,
        // in the order of DemoArt.Foods.
        var dishes = DemoArt.Foods
            .Select(f => DemoArt.Existing($"foods/{f}.svg"))
            .Where(p => p != null)
            .Select(p => new Sprite(Path.GetFileNameWithoutExtension(p!.path), p, new Vector2(2.3f, 2.3f), new Vector2(0.5f, 20f / 256f)))
            .ToArray();
        // The array must not be empty, because dishes[0] is the first sprite shown below.
        if (dishes.Length == 0)
            dishes = new[] { new Sprite("dish", DemoArt.First("foods/Pancake.svg"), new Vector2(2.3f, 2.3f), new Vector2(0.5f, 0.1f)) };

        var dish = new GameObject("Dish", root.transform, root.scene);
        // Same point as the clip's first position key, above the view's top edge at 9.6, so the
        // dish starts out of sight.
        dish.transform.localPosition = new Vector2(0, 10.5f);
        var body = dish.AddComponent<SpriteRenderer>();
        body.sprite = dishes[0];
        body.sortingOrder = 12;
        var food = dish.AddComponent<DemoFood>();
        food.label = label;
        food.body = body;
        food.eater = eater;
        food.dishes = dishes;
        var animator = dish.AddComponent<Animator>();
        animator.controller = DishController();
        return food;
    }

    /// <summary>Drop (0.35 s, a squash and a small bounce), wait, then an arc to the right-hand animal.</summary>
    public static AnimatorController DishController()
    {
        var served = new Vector2(SeatX, CounterTop + 1.4f);
        // Position, scale, colour and events share one clock and must be retimed together. The
        // dish lands at 0.35 s (y -0.6), hops to -0.32 at 0.43, rests from 0.52 to 1.75, then arcs
        // through (1.57, 0.9) to (2.85, 1.4) at 2.05, where OnServed fires. It is clear from 2.08
        // on, so both NextDish at 2.6 and the jump back to the top happen unseen.
        var clip = new AnimationClip("DropAndServe", 2.6f, loop: true)
            .AddPosition("",
                (0f, new Vector2(0, 10.5f), Ease.InCubic),
                (0.35f, new Vector2(0, LandingY), Ease.OutCubic),
                (0.43f, new Vector2(0, LandingY + 0.28f), Ease.InCubic),
                (0.52f, new Vector2(0, LandingY), Ease.Hold),
                (1.75f, new Vector2(0, LandingY), Ease.OutCubic),
                (1.9f, new Vector2(SeatX * 0.55f, LandingY + 1.5f), Ease.InCubic),
                (2.05f, served, Ease.Hold),
                (2.6f, served))
            .AddScale("",
                (0f, new Vector2(0.94f, 1.08f), Ease.Hold),
                (0.35f, new Vector2(1.16f, 0.84f), Ease.OutBack),
                (0.55f, Vector2.One, Ease.Hold),
                (1.75f, Vector2.One, Ease.InCubic),
                (2.05f, new Vector2(0.45f, 0.45f), Ease.Hold),
                (2.6f, new Vector2(0.45f, 0.45f)))
            .AddColor("",
                (0f, Color.white, Ease.Hold),
                (2.0f, Color.white),
                (2.08f, Color.clear, Ease.Hold),
                (2.6f, Color.clear))
            .AddEvent(0.35f, nameof(DemoFood.OnLanded))
            .AddEvent(2.05f, nameof(DemoFood.OnServed))
            .AddEvent(2.6f, nameof(DemoFood.NextDish));
        return new AnimatorController("Dish").AddState("DropAndServe", clip);
    }

    private static DemoAnimal Animal(GameObject root, string name, Vector2 seat, Color color, Color armsAndLegs)
    {
        var animal = new GameObject(name, root.transform, root.scene);
        animal.transform.localPosition = seat;
        var size = new Vector2(4.4f, 4.4f);
        // One size and one pivot for every part, so pictures drawn on the same canvas line up
        // without offsets of their own. The pivot is 8 of 512 px, about 0.07 units, from the
        // picture's edge.
        var pivot = new Vector2(0.5f, 8f / 512f);
        SpriteRenderer? Part(string part, string path, Color tint, int order)
        {
            var picture = DemoArt.Existing(path);
            // A missing picture creates no object, so callers must accept null.
            if (picture == null) return null;
            var g = new GameObject(part, animal.transform, root.scene);
            var r = g.AddComponent<SpriteRenderer>();
            r.sprite = new Sprite(part, picture, size, pivot);
            r.color = tint;
            r.sortingOrder = order;
            return r;
        }
        Part("Tail", $"animals/{name}_tail.svg", Color.white, 4);
        // Both animals share the body and arm pictures; the tints tell them apart, while tail,
        // legs and head come from files carrying the animal's name.
        Part("Body", "animals/body.svg", color, 5);
        Part("Legs", $"animals/{name}_legs.svg", armsAndLegs, 5);
        Part("ArmLeft", "animals/arm_left.svg", armsAndLegs, 6);
        Part("ArmRight", "animals/arm_right.svg", armsAndLegs, 6);
        var head = Part("Head", $"animals/{name}_head.svg", Color.white, 7);
        var eater = animal.AddComponent<DemoAnimal>();
        eater.head = head;
        // Stays null when the head picture is missing, just as open does without its own picture.
        eater.closed = head?.sprite;
        var open = DemoArt.Existing($"animals/{name}_head_open.svg");
        eater.open = open == null ? null : new Sprite("open", open, size, pivot);
        return eater;
    }

    private static void Sign(GameObject root, string name, Vector2 center, string signPicture)
    {
        var board = DemoArt.Existing("scenery/sign_board.svg");
        var sign = DemoArt.Existing(signPicture);
        // An empty board or a floating food would make no sense, so the sign needs both pictures.
        if (board == null || sign == null) return;
        // sign_board.svg is 256×300 with its window at x 38, y 88, 180×180.
        var boardSize = new Vector2(2.2f, 2.2f * 300f / 256f);
        var g = Place(root, name, new Sprite(name, board, boardSize), center, 3);
        var unit = boardSize.X / 256f;
        // Window centre relative to board centre, with y turned round because pixels count
        // downwards: x = 38 + 90 - 128 = 0, y = 150 - 178 = -28 px, which at 2.2 / 256 units per
        // px is about -0.24.
        var signCenter = new Vector2((38f + 90f - 128f) * unit, (150f - (88f + 90f)) * unit);
        Place(g, name + "Food", new Sprite(name + "Food", sign, new Vector2(180f * unit, 180f * unit)), signCenter, 4);
    }

    private static GameObject Place(GameObject parent, string name, Sprite sprite, Vector2 position, int order)
    {
        var g = new GameObject(name, parent.transform, parent.scene);
        // Relative to the parent: a sign's food is placed from the board's centre, not from the
        // world's origin.
        g.transform.localPosition = position;
        var r = g.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        return g;
    }

    private static void Rectangle(GameObject parent, string name, Vector2 center, Vector2 size, Color color, int order)
    {
        var g = Place(parent, name, new Sprite(name, null, size), center, order);
        // Place has just added the renderer, so the lookup cannot come back null.
        g.GetComponent<SpriteRenderer>()!.color = color;
    }
}
