using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The coin burst layer over every screen: coins thrown by 2D physics from the gold counter's corner
/// and a collector there that swallows them. Coins, their container and the collector keep their
/// layout at the layer's middle and move only through their transforms, so drawing and physics agree.
/// </summary>
public static class CoinEffects
{
    public const string LayerName = "CoinEffects";
    public const float CoinSize = 96f;
    /// <summary>The collector's radius, a little larger than the counter's coin.</summary>
    public const float CollectorRadius = 110f;

    public static readonly Template coin = new("Coin", parent =>
    {
        var root = PanelKit.Element("Coin", parent);
        PanelKit.Place(root, Vector2.Zero, new Vector2(CoinSize, CoinSize));
        var image = root.AddComponent<Image>();
        image.picture = PanelKit.Pic("ui/coin.svg");
        image.preserveAspect = true;
        image.raycastTarget = false;
        var body = root.AddComponent<Rigidbody2D>();
        // Canvas units, pulled up towards the counter: coins fly out, slow down and come back up to it.
        body.gravityScale = -300f;
        body.inertia = 0.02f;
        body.angularDrag = 0.4f;
        var collider = root.AddComponent<CircleCollider2D>();
        collider.radius = CoinSize / 2f;
        root.AddComponent<CoinController>();
        return root;
    });

    /// <summary>Builds the layer under the interface root; it targets the gold counter's corner.</summary>
    public static CoinCreator Build(Transform uiRoot)
    {
        var layer = ScreenKit.Layer(LayerName, uiRoot);

        var spot = PanelKit.Element("GoldCounterSpot", layer.transform);
        PanelKit.Place(spot, new Vector2(GameHud.GoldCentre.X, GameHud.GoldCentre.Y), new Vector2(GameHud.GoldSize.X, GameHud.GoldSize.Y), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f));
        var target = spot.GetComponent<RectTransform>()!;

        var container = PanelKit.Element("CoinContainer", layer.transform);
        PanelKit.Place(container, Vector2.Zero, Vector2.Zero);
        var follow = container.AddComponent<RecollectorController>();
        follow.refPosition = target;
        follow.offSetX = 60f;
        follow.offSetY = -170f;

        var collector = PanelKit.Element("Recolector", layer.transform);
        PanelKit.Place(collector, Vector2.Zero, new Vector2(CollectorRadius * 2f, CollectorRadius * 2f));
        collector.tag = CoinController.CollectorTag;
        var area = collector.AddComponent<CircleCollider2D>();
        area.isTrigger = true;
        area.radius = CollectorRadius;
        var recollector = collector.AddComponent<RecollectorController>();
        recollector.refPosition = target;
        recollector.offSetX = -100f;

        var creator = layer.AddComponent<CoinCreator>();
        creator.info.prefab = coin;
        creator.info.container = container.transform;
        creator.info.recolector = collector;
        creator.amount = 12;
        creator.hasDelay = true;
        creator.delay = 0.03f;
        creator.endDelay = 0.25f;
        creator.minForce = 4f;
        creator.maxForce = 9f;
        creator.forceModifier = 6000f;
        creator.minTorque = 2f;
        creator.maxTorque = 8f;
        creator.torqueModifier = 1f;
        creator.minScale = 0.7f;
        creator.maxScale = 1.15f;
        return creator;
    }
}
