using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>One animal of the collection: its name, its head and the food it wants.</summary>
public class AnimalItemUI : Component
{
    public Animal? _animal;
    public Text? animalName;
    public Image? animalIcon;
    public Image? foodIcon;

    public void SetAnimalItem(Animal a)
    {
        _animal = a;
        if (animalIcon != null) animalIcon.sprite = a.headSprite;
        if (foodIcon != null) foodIcon.sprite = FoodManager.Instance?.GetFood(a.favouriteFood)?.spriteUI;
        ShowName();
    }

    // The language may have changed while the collection was closed.
    protected override void OnEnable() => ShowName();

    private void ShowName()
    {
        if (animalName == null || _animal == null) return;
        animalName.text = _animal.animalName;
        animalName.gameObject.SetActive(true);
    }
}
