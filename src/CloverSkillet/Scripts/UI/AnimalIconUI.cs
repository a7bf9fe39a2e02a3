/*
 * Mirrors the manager's current selection onto one head. The selection arrives by event or is read
 * on enable and on assignment, and both ways end in UpdateUI; a tap only asks the manager to
 * select.
 */
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>One head in the editor's animal strip; the selected animal's head carries the "Selected" flag.</summary>
public class AnimalIconUI : Component
{
    public const string SelectedFlag = "Selected";

    public Animal? _animal;
    public Image? icon;
    public Animator? anim;
    /// <summary>The mint ring of the selected head.</summary>
    public GameObject? selectedMark;

    private ItemsManager? _items;

    public bool isSelected { get; private set; }

    protected override void Awake()
    {
        _items = ItemsManager.Instance;
        if (_items != null) Listen(_items.onAnimalSelected, UpdateUI);
    }

    /// <summary>
    /// Catches up with the selection as it stands now; before SetAnimal has run, UpdateUI returns
    /// without changing anything.
    /// </summary>
    protected override void OnEnable()
    {
        var selectedAnimal = ItemsManager.Instance?.animalSelected;
        if (selectedAnimal != null) UpdateUI(selectedAnimal);
    }

    public void SetAnimal(Animal animal)
    {
        _animal = animal;
        if (icon != null) icon.sprite = animal.headSprite;
        var selectedAnimal = ItemsManager.Instance?.animalSelected;
        if (selectedAnimal != null) UpdateUI(selectedAnimal);
    }

    public void UpdateUI(Animal an)
    {
        if (_animal == null || an == null) return;
        // Compared by type, not by reference, so another instance of the same type also counts as
        // selected.
        isSelected = _animal.type == an.type;
        if (anim != null && anim) anim.SetBool(SelectedFlag, isSelected);
        selectedMark?.SetActive(isSelected);
    }

    /// <summary>
    /// Leaves isSelected alone; the mark changes only through UpdateUI.
    /// </summary>
    public void SelectAnimal()
    {
        if (_animal != null) ItemsManager.Instance?.SelectAnimal(_animal);
    }
}
