using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// One background of the collection: its picture, its name and the select button, which reads
/// "Selected" (and can't be pressed) on the background in use and "Selectb" on every other.
/// </summary>
public class BackgroundItemUI : Component
{
    public const string SelectedTextId = "Selected";
    public const string SelectTextId = "Selectb";

    public Background? _background;
    public Image? backgroundIcon;
    public GameObject? backgroundSelectButton;
    public Text? backgroundSelectText;
    public Image? panel;
    public Text? backgroundName;
    /// <summary>The mint frame and check of the card in use.</summary>
    public GameObject? selectedMark;

    /// <summary>The menu that shows the preview.</summary>
    public MainMenuUI? menu;

    private BackgroundsManager? _backgrounds;

    protected override void Awake()
    {
        _backgrounds = BackgroundsManager.Instance;
        if (_backgrounds != null) Listen(_backgrounds.onBackgroundSelected, UpdateSelectText);
    }

    protected override void OnEnable()
    {
        UpdateState();
        UpdateSelectText();
    }

    public void SetBackgroundItem(Background b)
    {
        _background = b;
        if (backgroundIcon != null) backgroundIcon.sprite = b.icon ?? b.image;
        if (backgroundName != null) backgroundName.text = LanguageManager.Instance?.GetText(b.name) ?? b.name;
        UpdateState();
        UpdateSelectText();
    }

    private void UpdateState()
    {
        if (_background == null) return;
        backgroundSelectButton?.SetActive(true);
        var button = backgroundSelectButton?.GetComponent<Button>();
        if (button != null) button.interactable = !_background.selected;
        if (panel != null) panel.color = Color.white;
    }

    /// <summary>Follows the selection: every row is told when any background is chosen.</summary>
    public void UpdateSelectText()
    {
        if (_background == null) return;
        var selected = _background.selected;
        if (backgroundSelectText != null)
            backgroundSelectText.text = LanguageManager.Instance?.GetText(selected ? SelectedTextId : SelectTextId) ?? (selected ? SelectedTextId : SelectTextId);
        var button = backgroundSelectButton?.GetComponent<Button>();
        if (button != null) button.interactable = !selected;
        selectedMark?.SetActive(selected);
        if (backgroundName != null) backgroundName.text = LanguageManager.Instance?.GetText(_background.name) ?? _background.name;
    }

    public void SelectBackgroundItem()
    {
        if (_background == null) return;
        BackgroundsManager.Instance?.SelectBackground(_background);
        var button = backgroundSelectButton?.GetComponent<Button>();
        if (button != null) button.interactable = false;
    }

    public void ShowPreview()
    {
        if (_background != null) (menu ?? MainMenuUI.Instance)?.ShowBackgroundPreview(_background);
    }
}
