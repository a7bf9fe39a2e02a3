using Quillmere.Engine;

namespace CloverSkillet.Desktop;

/// <summary>
/// The dish of the demo. Its animator calls <see cref="OnLanded"/> when the dish hits the counter
/// and <see cref="OnServed"/> when it reaches the animal; each round trip brings the next dish.
/// </summary>
internal sealed class DemoFood : Component
{
    public WorldText? label;
    public SpriteRenderer? body;
    public DemoAnimal? eater;
    public Sprite[] dishes = Array.Empty<Sprite>();

    public int landings { get; private set; }

    internal void OnLanded()
    {
        landings++;
        if (label != null) label.text = $"Landed! ×{landings}";
    }

    internal void OnServed() => eater?.Eat();

    internal void NextDish()
    {
        if (body == null || dishes.Length == 0) return;
        body.sprite = dishes[landings % dishes.Length];
    }
}
