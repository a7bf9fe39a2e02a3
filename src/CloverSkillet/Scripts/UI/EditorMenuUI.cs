/*
 * Runs the dress-up editor as a loop through ItemsManager. The arrows only move an index into the
 * animals array and hand the animal there to the manager; the name, figure, index and strip
 * position follow in the handlers listening to its onAnimalSelected event. Start sets this up in a
 * fixed order: listeners, animal list, first selection, item rows, then the Hats tab. The tabs
 * work apart from the animals: Show swaps which row container is active, and all containers share
 * one scroll view.
 */
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The dress-up editor: the animal strip with its arrows, the animal's name and live figure, and the
/// four item tabs whose rows put an item on the selected animal or take it off.
/// </summary>
public class EditorMenuUI : Component
{
    /// <summary>One item tab: its rows' container and its tab button.</summary>
    public sealed class TypeContainer
    {
        public Item.ItemType type;
        public RectTransform? container;
        public Image? image;
        public Button? button;
    }

    public GameObject? panel;
    public Template? itemTemplate;
    public TypeContainer[] typeContainers = Array.Empty<TypeContainer>();
    public ScrollRect? scrollView;
    public Color selectedColor = Color.white;
    public Color deselectedColor = Palette.unselectedTab;
    public Text? animalName;
    public Template? animalIconTemplate;
    public Transform? animalIcons;
    /// <summary>The strip's own scroll view, kept on the selected icon.</summary>
    public ScrollRect? animalStrip;

    public Animal[] animals = Array.Empty<Animal>();
    /// <summary>
    /// Index into animals, moved by the arrows and by AnimalUpdate; it may be out of range, for
    /// instance 0 while the array is empty.
    /// </summary>
    public int currentAnimal;

    private ItemsManager? _items;
    /// <summary>
    /// Until Start sets this, OnEnable leaves the name alone and ShowPanel does not open the
    /// figure.
    /// </summary>
    private bool _started;

    public Item.ItemType typeSelected { get; private set; } = Item.ItemType.Hats;

    public Animal? animalSelected
    {
        // The range check turns an empty list or a stale index into null instead of an exception.
        get => currentAnimal >= 0 && currentAnimal < animals.Length ? animals[currentAnimal] : null;
        set { }
    }

    protected override void Start()
    {
        _started = true;
        _items = ItemsManager.Instance;
        if (_items != null)
        {
            // Subscribed before the first SelectAnimal call below, so that selection can reach
            // these handlers too.
            Listen(_items.onAnimalSelected, SelectAnimal);
            Listen(_items.onAnimalSelected, AnimalUpdate);
            Listen(_items.onAnimalUpdated, UpdateAnimalUI);
        }
        // Must come before the selection, because animalSelected reads the array filled here.
        GetAnimals(string.Empty);
        _items?.SelectAnimal(animalSelected);
        BuildItemLists();
        Show(Item.ItemType.Hats);
    }

    // The language may have changed while the editor was closed.
    protected override void OnEnable()
    {
        if (_started && animalName != null && animalSelected != null) animalName.text = animalSelected.animalName;
    }

    public void ShowPanel()
    {
        SidePanelUI.Show(panel, true);
        // A second opening shows the figure left standing when the editor closed.
        if (_started) EditorController.Instance?.Open();
    }

    public void HidePanel()
    {
        EditorController.Instance?.Close();
        SidePanelUI.Show(panel, false);
    }

    public void ShowHair() => Show(Item.ItemType.Hair);
    public void ShowGlasses() => Show(Item.ItemType.Glasses);
    public void ShowHats() => Show(Item.ItemType.Hats);
    public void ShowCapes() => Show(Item.ItemType.Capes);

    public void Show(Item.ItemType type)
    {
        typeSelected = type;
        DisableAllContainers();
        var entry = GetContainerByType(type);
        // By now typeSelected has changed and every tab is reset, so a type without a container
        // leaves no rows showing.
        if (entry?.container == null) return;
        entry.container.gameObject.SetActive(true);
        if (scrollView != null)
        {
            // The scroll view needs its new content first, since the normalized position is
            // relative to it; 1 is the top.
            scrollView.content = entry.container;
            scrollView.StopMovement();
            scrollView.verticalNormalizedPosition = 1f;
        }
        // The open tab cannot be pressed again until DisableAllContainers re-enables it.
        if (entry.button != null) entry.button.interactable = false;
        if (entry.image != null) entry.image.color = selectedColor;
    }

    public void NextAnimal()
    {
        if (animals.Length == 0) return;
        // Wraps at the end: with three animals, 2 goes to 0.
        currentAnimal = currentAnimal + 1 >= animals.Length ? 0 : currentAnimal + 1;
        _items?.SelectAnimal(animalSelected);
    }

    public void PreviousAnimal()
    {
        if (animals.Length == 0) return;
        // Wraps at the start: with three animals, 0 goes to 2.
        currentAnimal = currentAnimal - 1 < 0 ? animals.Length - 1 : currentAnimal - 1;
        _items?.SelectAnimal(animalSelected);
    }

    /// <summary>Builds the animal strip (the name is not read).</summary>
    public void GetAnimals(string name)
    {
        animals = AnimalsManager.Instance?.GetAllAnimalsUnlocked() ?? Array.Empty<Animal>();
        if (animalIcons == null || animalIconTemplate == null) return;
        // Counting down keeps the remaining indexes valid even if a child leaves the list at once.
        for (var i = animalIcons.childCount - 1; i >= 0; i--) Destroy(animalIcons.GetChild(i).gameObject);
        foreach (var animal in animals)
            animalIconTemplate.Instantiate(animalIcons).GetComponent<AnimalIconUI>()?.SetAnimal(animal);
    }

    public void SelectAnimal(Animal animal)
    {
        if (animalName != null) animalName.text = animal.animalName;
        EditorController.Instance?.ShowAnimal(animal);
    }

    public void AnimalUpdate(Animal animal)
    {
        // Matches by type, so a selection not made with the arrows moves the index too; an animal
        // outside the list leaves it unchanged.
        var index = Array.FindIndex(animals, a => a.type == animal.type);
        if (index >= 0) currentAnimal = index;
        KeepIconInView();
    }

    public void UpdateAnimalUI(Animal animal) => EditorController.Instance?.UpdateItemsUI();

    public TypeContainer? GetContainerByType(Item.ItemType type) => typeContainers.FirstOrDefault(t => t.type == type);

    public void DisableAllContainers()
    {
        foreach (var t in typeContainers)
        {
            t.container?.gameObject.SetActive(false);
            if (t.button != null) t.button.interactable = true;
            if (t.image != null) t.image.color = deselectedColor;
        }
    }

    /// <summary>Rows per type: discounted first, then by price; equal keys keep the catalogue order.</summary>
    private void BuildItemLists()
    {
        // Rows are added without clearing old ones, so a second call would list every item twice.
        if (_items == null || itemTemplate == null) return;
        foreach (var group in _items.items.GroupBy(i => i.type))
        {
            // OrderBy is stable, so the later sort ranks first and the price order survives inside
            // each half. Prices 300, 100 and a discounted 200 come out as 200, 100, 300.
            var ordered = group.OrderBy(i => i.price).OrderBy(i => i.discount ? 0 : 1);
            var container = GetContainerByType(group.Key)?.container;
            if (container == null) continue;
            foreach (var item in ordered)
            {
                var row = itemTemplate.Instantiate(container.transform).GetComponent<ItemUI>();
                if (row == null) continue;
                row._item = item;
                row.UpdateUI();
            }
        }
    }

    // The strip scrolls sideways; the arrows may pick an animal out of sight.
    private void KeepIconInView()
    {
        // A single animal would make the divisor below zero.
        if (animalStrip == null || animals.Length < 2) return;
        animalStrip.StopMovement();
        // Spreads the indexes evenly from 0 to 1: the third of five gives 2 / 4 = 0.5. Without the
        // float cast, integer division would give 0 for all but the last.
        animalStrip.horizontalNormalizedPosition = currentAnimal / (float)(animals.Length - 1);
    }
}
