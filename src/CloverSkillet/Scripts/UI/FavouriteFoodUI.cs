using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The sign above one seat that shows what the animal sitting there wants.</summary>
public class FavouriteFoodUI : Component
{
    public const string ShakeTrigger = "Shake";

    /// <summary>The seat this sign belongs to.</summary>
    public Animal.Position position;
    /// <summary>The sign's food picture.</summary>
    public SpriteRenderer? food;
    public Animator? cuadroAnim;


    protected override void Start()
    {
        Listen(AnimalController.onAnimalSet, SetFavouriteFoodUI);
    }

    public void SetFavouriteFoodUI(AnimalInfo info, Animal.Position seat)
    {
        if (seat != position || info is null) return;
        var wanted = FoodManager.Instance?.GetFood(info.favouriteFood);
        if (food is { destroyed: false } f) f.sprite = wanted?.spriteUI;
        cuadroAnim?.SetTrigger(ShakeTrigger);
    }
}
