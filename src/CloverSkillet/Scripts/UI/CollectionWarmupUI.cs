using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Gets the collection's card pictures ready while the main menu idles, so that its first opening
/// only builds the rows. One card a frame is put together in a hidden probe laid out as the real
/// screen lays its cards out (same canvas, same fitted frame), and its draw is handed to the
/// window's background rasteriser at every scale the card passes through while the screen eases
/// in. Nothing is drawn and nothing takes taps; the probe is gone once every card was asked for or
/// the collection was opened. Without a background rasteriser (headless runs) it does nothing.
/// </summary>
public sealed class CollectionWarmupUI : Component
{
    /// <summary>Where the probe's draws go (takes a draw, returns how many pictures it started); the window's background rasteriser unless set.</summary>
    public Func<Action<IRenderer>, int>? prefetch;

    /// <summary>The next card waits while this many pictures are still on their way (keeps the workers from piling up).</summary>
    public const int MaxOnTheirWay = 16;

    public MainMenuUI? menu;

    /// <summary>Lays the screen's card chrome into the probe and answers where the cards go; the content that builds the screen gives it.</summary>
    public Func<Transform, Transform>? layProbe;
    public const string ProbeName = "CollectionWarmupProbe";

    /// <summary>Cards asked for so far, and whether there is nothing left to do.</summary>
    public int cardsWarmed { get; private set; }
    public bool done { get; private set; }

    private List<Action<Transform>>? _cards;
    private GameObject? _probe;
    private Canvas? _canvas;
    private GameObject? _card;
    private static readonly float[] Scales = EaseScales();

    protected override void Update()
    {
        if (done) return;
        var send = prefetch ?? (PicturePrefetch.current != null ? PicturePrefetch.Request : null);
        if (menu == null || menu.shopBuilds > 0) { Finish(); return; }
        if (send == null) return; // nothing to send to (yet)
        if (ResourceManager.Instance?.GetCurrentPanel() != MainMenuUI.PanelName) return;
        if (PicturePrefetch.onTheirWay > MaxOnTheirWay) return;
        _cards ??= Cards();
        if (cardsWarmed >= _cards.Count) { Finish(); return; }
        if (_probe == null && !BuildProbe()) { Finish(); return; }

        foreach (var old in _card!.transform.children.ToArray()) Destroy(old.gameObject);
        _cards[cardsWarmed++](_card.transform);
        var screen = scene.screen;
        foreach (var scale in Scales)
        {
            _card.transform.parent!.localScale = new System.Numerics.Vector2(scale, scale);
            send(r => _canvas!.DrawCanvas(r, screen));
        }
    }

    /// <summary>Every scale the card passes through while the screen eases in (the ease overshoots 1 a little).</summary>
    private static float[] EaseScales()
    {
        var scales = new SortedSet<float>();
        for (var k = 0; k <= 50; k++)
            scales.Add(UITween.PanelScaleFrom + (1f - UITween.PanelScaleFrom) * Mathf.EaseOutBack(k / 50f));
        scales.Add(1f);
        return scales.ToArray();
    }

    /// <summary>A card of every animal and every wall, each a routine that fills the probe with it.</summary>
    private List<Action<Transform>> Cards()
    {
        var cards = new List<Action<Transform>>();
        if (menu!.animalItemTemplate is { } animalRow)
            foreach (var animal in MainMenuUI.ShopAnimals())
                cards.Add(parent => animalRow.Instantiate(parent).GetComponent<AnimalItemUI>()?.SetAnimalItem(animal));
        if (menu.backgroundItemTemplate is { } wallRow)
            foreach (var wall in MainMenuUI.ShopBackgrounds())
                cards.Add(parent => wallRow.Instantiate(parent).GetComponent<BackgroundItemUI>()?.SetBackgroundItem(wall));
        return cards;
    }

    /// <summary>
    /// The probe: a canvas of its own inside the menu (so it is laid out on the real canvas), turned
    /// off so that neither the screen nor the pointer sees it, with the collection's fitted frame.
    /// </summary>
    private bool BuildProbe()
    {
        var root = menu!.shopPanel?.transform.parent;
        if (root == null || layProbe == null) return false;
        _probe = new GameObject(ProbeName, root);
        _probe.AddComponent<RectTransform>().Stretch();
        _canvas = _probe.AddComponent<Canvas>();
        _canvas.overrideSorting = true;
        _canvas.enabled = false;
        _card = layProbe(_probe.transform).gameObject;
        return true;
    }

    private void Finish()
    {
        done = true;
        if (_probe != null) Destroy(_probe);
        _probe = null;
        _canvas = null;
        _card = null;
    }

    protected override void OnDestroy() => Finish();
}
