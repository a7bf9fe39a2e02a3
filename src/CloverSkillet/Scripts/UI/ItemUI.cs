/*
 * Shows one accessory and lets the player toggle it on the animal chosen in ItemsManager. SetItem
 * stores the piece and fills the row; after that the manager's two events, or the row being
 * enabled again, lead to UpdateSelectUI, which asks the animal whether it has the piece. The
 * answer is kept in selected, and SelectItem reads it to choose between putting on and taking off.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>One accessory row of the editor: its picture, its name and one button that puts it on the selected animal or takes it off.</summary>
public class ItemUI : Component
{
    public const string SelectTextId = "Select";
    public const string RemoveTextId = "Remove";

    public Item? _item;
    public Image? icon;
    public Text? select;
    public Button? selectButton;
    public Image? panel;
    public Sprite? selectedPanel;
    public Sprite? deselectedPanel;
    public Text? itemName;
    public bool selected;
    /// <summary>Where a kind of piece sits in its picture; the icon is zoomed about that point.</summary>
    public Func<Item.ItemType, Vector2>? iconFocus;

    private ItemsManager? _items;

    protected override void Awake()
    {
        _items = ItemsManager.Instance;
        if (_items == null) return;
        Listen(_items.onAnimalUpdated, UpdateSelectUI);
        Listen(_items.onAnimalSelected, UpdateSelectUI);
    }

    // The language may have changed while the editor was closed.
    protected override void OnEnable()
    {
        // The row can be enabled before SetItem has given it a piece; SetItem then does the
        // filling.
        if (_item == null) return;
        ShowName();
        var animal = ItemsManager.Instance?.animalSelected;
        if (animal != null) UpdateSelectUI(animal);
    }

    private void ShowName()
    {
        if (itemName != null && _item != null) itemName.text = LanguageManager.Instance?.GetText(_item.name) ?? _item.name;
    }

    public void SetItem(Item item)
    {
        _item = item;
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (_item == null) return;
        if (icon != null)
        {
            icon.sprite = _item.icon;
            // The icon scales about its pivot. iconFocus is read here, so set it before SetItem or
            // call UpdateUI again.
            if (iconFocus != null) icon.rectTransform.pivot = iconFocus(_item.type);
            icon.transform.localScale = new Vector2(_item.scale, _item.scale);
        }
        ShowName();
        var animal = ItemsManager.Instance?.animalSelected;
        // With no animal selected, the button text and panel sprite stay as they were.
        if (animal != null) UpdateSelectUI(animal);
        selectButton?.gameObject.SetActive(true);
        if (panel != null) panel.color = Color.white;
    }

    public void UpdateSelectUI(Animal animal)
    {
        if (_item == null || animal == null) return;
        selected = animal.ContainsItem(_item);
        if (select != null)
        {
            // The id is itself an English word, so it serves as the label when there is no
            // LanguageManager.
            var id = selected ? RemoveTextId : SelectTextId;
            select.text = LanguageManager.Instance?.GetText(id) ?? id;
        }
        if (panel != null) panel.sprite = selected ? selectedPanel : deselectedPanel;
    }

    public void SelectItem()
    {
        var items = ItemsManager.Instance;
        if (items == null || _item == null) return;
        // On false the row is not refreshed from here.
        var done = selected ? items.DeselectItem(_item) : items.SelectItem(_item);
        if (done && items.animalSelected != null) UpdateSelectUI(items.animalSelected);
    }
}
