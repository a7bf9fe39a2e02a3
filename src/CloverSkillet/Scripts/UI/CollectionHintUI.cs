using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>On the main menu: each time the menu shows, the collection hint follows the rounds played and whether the collection was opened.</summary>
public class CollectionHintUI : Component
{
    public MainMenuUI? menu;

    protected override void OnEnable() => menu?.UpdateShopTutorial();
}
