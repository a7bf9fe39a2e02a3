using Quillmere.Engine;

namespace CloverSkillet.Desktop;

/// <summary>An animal at the counter that opens its mouth for a moment when it is served.</summary>
internal sealed class DemoAnimal : Component
{
    public SpriteRenderer? head;
    public Sprite? closed;
    public Sprite? open;

    public int meals { get; private set; }

    public void Eat()
    {
        meals++;
        if (head == null || open == null) return;
        head.sprite = open;
        CancelInvoke();
        Invoke(() => head.sprite = closed, 0.3f);
    }
}
