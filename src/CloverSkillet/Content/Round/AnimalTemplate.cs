using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The animal figure: every part is one 512 frame drawn at the same place, back to front as the art's
/// layout says (cape, tail, body, legs, arms, head, glasses, head item). "Figure" squashes about the
/// bottom of the body; the arms turn about their shoulders; "Burst" and the confetti wait for the pop.
/// </summary>
public static class AnimalTemplate
{
    private static readonly Dictionary<Animal.AnimalType, Template> Templates = new();

    /// <summary>The template of one animal (the looks come from the asset when it is set).</summary>
    public static Template For(Animal.AnimalType type)
    {
        lock (Templates)
        {
            if (!Templates.TryGetValue(type, out var template))
                Templates[type] = template = new Template(type.ToString(), parent => Build(type.ToString(), parent));
            return template;
        }
    }

    public static GameObject Build(string name, Transform? parent)
    {
        var root = new GameObject(name, parent);
        var baseAt = RoundLayout.FigureBase;
        var figure = RoundObjects.Child(root.transform, AnimalAnimations.Figure, baseAt);
        var f = figure.transform;
        // Parts sit at the frame's centre, which is -baseAt from the figure's pivot.
        var centre = -baseAt;
        var order = RoundLayout.AnimalOrder;

        var controller = root.AddComponent<AnimalController>();
        controller.capeSprite = RoundObjects.Sprite(f, "Cape", null, order, centre);
        controller.tail = RoundObjects.Sprite(f, "Tail", null, order + 1, centre);
        controller.body = RoundObjects.Sprite(f, "Body", RoundArt.Body, order + 2, centre);
        controller.legs = RoundObjects.Sprite(f, "Legs", null, order + 3, centre);
        controller.armLeft = RoundObjects.Sprite(f, "ArmLeft", RoundArt.ArmLeft, order + 4, centre + RoundLayout.FramePoint(150f, 378f));
        controller.armRight = RoundObjects.Sprite(f, "ArmRight", RoundArt.ArmRight, order + 4, centre + RoundLayout.FramePoint(362f, 378f));

        // The head and what it wears nod together about the neck.
        var neck = RoundLayout.FramePoint(256f, 340f);
        var headGroup = RoundObjects.Child(f, "HeadGroup", centre + neck);
        var h = headGroup.transform;
        controller.head = RoundObjects.Sprite(h, "Head", null, order + 5, -neck);
        controller.glassesSprite = RoundObjects.Sprite(h, "Glasses", null, order + 6, -neck);
        controller.headSprite = RoundObjects.Sprite(h, "HeadItem", null, order + 7, -neck);

        var burst = RoundObjects.Sprite(root.transform, AnimalAnimations.Burst, RoundArt.Burst, RoundLayout.BurstOrder, RoundLayout.BurstCentre);
        burst.gameObject.SetActive(false);
        for (var i = 0; i < AnimalAnimations.ConfettiPaths.Length; i++)
        {
            var sprite = i % 2 == 0 ? RoundArt.Confetti : RoundArt.Sparkle;
            var bit = RoundObjects.Sprite(root.transform, AnimalAnimations.ConfettiPrefix + (i + 1), sprite, RoundLayout.BurstOrder + 1, RoundLayout.BurstCentre);
            bit.gameObject.SetActive(false);
        }

        RoundObjects.Animate(root, AnimalAnimations.controller);
        return root;
    }
}
