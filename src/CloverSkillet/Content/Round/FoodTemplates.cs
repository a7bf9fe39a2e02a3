using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The item templates copied under the counter's item spot: the item stands on its contact point
/// ("Food"), squashes about it ("Body") and spins about its middle ("Body/Sprite").
/// </summary>
public static class FoodTemplates
{
    public static readonly Template food = new("Food", parent => Build("Food", parent, powerUp: false));

    /// <summary>A power-up is an item with a slowly turning glow behind it.</summary>
    public static readonly Template powerUp = new("PowerUp", parent => Build("PowerUp", parent, powerUp: true));

    private static GameObject Build(string name, Transform? parent, bool powerUp)
    {
        var root = new GameObject(name, parent);
        var body = RoundObjects.Child(root.transform, "Body");
        if (powerUp)
        {
            var halo = RoundObjects.Sprite(body.transform, "Halo", RoundArt.Halo, RoundLayout.FoodOrder - 1, new Vector2(0f, RoundLayout.FoodLift));
            halo.color = Palette.powerUpHalo;
            RoundObjects.Animate(halo.gameObject, FoodAnimations.haloController);
        }
        var sprite = RoundObjects.Sprite(body.transform, "Sprite", null, RoundLayout.FoodOrder, new Vector2(0f, RoundLayout.FoodLift));
        var controller = root.AddComponent<FoodController>();
        controller.foodSpriteRend = sprite;
        RoundObjects.Animate(root, FoodAnimations.controller);
        return root;
    }
}
