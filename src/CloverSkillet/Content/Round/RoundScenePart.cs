/*
 * Fills the managers' catalogues, then assembles the round's world, its swipe surface and its
 * summary figures. The backgrounds catalogue has to be set before BuildDiner runs, because the
 * wall picture is looked up there. BuildDiner creates the seats, spots and scenery first and the
 * driver last, since the driver's fields take references to them. The two public static builders
 * need only a parent transform, so they also work without a GameSceneBuilder.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The round's share of the scene: the animal, background, item and food catalogues, the diner
/// (wall, signs, seats, counter, item spot, doors), the round driver and the swipe area.
/// </summary>
public sealed class RoundScenePart : IScenePart
{

    public const string RoundRootName = "Diner";
    public const string SwipeAreaName = "SwipeArea";

    public void Build(GameSceneBuilder builder)
    {
        var animals = builder.AddManager<AnimalsManager>();
        animals.animals = AnimalCatalogue.Create();
        var items = builder.AddManager<ItemsManager>();
        items.items = ItemCatalogue.Create();
        var backgrounds = builder.AddManager<BackgroundsManager>();
        backgrounds.backgrounds = BackgroundCatalogue.Create();
        var foods = builder.AddManager<FoodManager>();
        foods.food = FoodCatalogue.CreateFoods();
        foods.powerUps = FoodCatalogue.CreatePowerUps();

        var round = BuildDiner(builder.gameRoot.transform, backgrounds);
        BuildSwipeArea(builder.uiRoot.transform);
        ProvideSummary(round);
    }

    /// <summary>The world of the round and its driver, under <paramref name="parent"/>.</summary>
    public static GameManager BuildDiner(Transform parent, BackgroundsManager? backgrounds = null)
    {
        var diner = RoundObjects.Child(parent, RoundRootName).transform;

        // The wall starts with the standard picture; the backgrounds manager shows the selected one on it.
        RoundObjects.Sprite(diner, BackgroundsManager.InteriorName,
            backgrounds?.GetBackground(Background.BackgroundType.Standard)?.image ?? RoundArt.Background(Background.BackgroundType.Standard),
            RoundLayout.InteriorOrder);

        Sign(diner, "SignLeft", RoundLayout.SignLeft, Animal.Position.Left);
        Sign(diner, "SignRight", RoundLayout.SignRight, Animal.Position.Right);

        var left = RoundObjects.Child(diner, "AnimalLeftSpawnpoint", RoundLayout.SeatLeft).transform;
        var right = RoundObjects.Child(diner, "AnimalRightSpawnpoint", RoundLayout.SeatRight).transform;
        RoundObjects.Sprite(diner, "Counter", RoundArt.Counter, RoundLayout.CounterOrder, RoundLayout.CounterTop);
        var spot = RoundObjects.Child(diner, "FoodSpawnPoint", RoundLayout.FoodSpot).transform;
        // FoodSpot is (0, -3.92), so this container sits at (0, -2.32), above the standing item.
        var popUps = RoundObjects.Child(diner, "TextContainer", RoundLayout.FoodSpot + new Vector2(0f, 1.6f)).transform;

        var scenery = RoundObjects.Child(diner, "Scenery");
        // Each door is 5.4 wide and centred 2.7 from the middle, so the closed pair meets at x = 0
        // and covers the 10.8 wide wall. The door names are the paths used by the animation
        // tracks, relative to the object that carries the animator, so they must stay direct
        // children under these names.
        RoundObjects.Sprite(scenery.transform, SceneryAnimations.DoorLeft, RoundArt.DoorLeft, RoundLayout.DoorOrder, new Vector2(-RoundLayout.DoorClosedX, 0f));
        RoundObjects.Sprite(scenery.transform, SceneryAnimations.DoorRight, RoundArt.DoorRight, RoundLayout.DoorOrder, new Vector2(RoundLayout.DoorClosedX, 0f));
        var sceneryAnimator = RoundObjects.Animate(scenery, SceneryAnimations.controller);

        var driver = RoundObjects.Child(diner, "GameManager").AddComponent<GameManager>();
        driver.gameObject.AddComponent<RoundRecorder>();
        // A template wraps a build function, so no item exists yet; the driver only receives what
        // it needs to make one at the spot.
        driver.foodPrefab = FoodTemplates.food;
        driver.powerUpPrefab = FoodTemplates.powerUp;
        driver.foodSpawnPoint = spot;
        driver.animalLeftSpawnpoint = left;
        driver.animalRightSpawnpoint = right;
        driver.scenarioAnim = sceneryAnimator;
        driver.textContainer = popUps;
        return driver;
    }

    /// <summary>
    /// The food is a child of the board, so it swings along with it. It is drawn at order -49, just
    /// over the board at -50 and still behind the animals at 0. It starts without a picture, and
    /// FavouriteFoodUI keeps its renderer. Its name must match the path in the sign's scale tracks,
    /// or the pop would not reach it.
    /// </summary>
    private static void Sign(Transform parent, string name, Vector2 at, Animal.Position seat)
    {
        var board = RoundObjects.Sprite(parent, name, RoundArt.SignBoard, RoundLayout.SignOrder, at);
        var food = RoundObjects.Sprite(board.transform, SignAnimations.Food, null, RoundLayout.SignOrder + 1, RoundLayout.SignFoodOffset);
        var sign = board.gameObject.AddComponent<FavouriteFoodUI>();
        sign.position = seat;
        sign.food = food;
        sign.cuadroAnim = RoundObjects.Animate(board.gameObject, SignAnimations.controller);
    }

    /// <summary>An invisible surface over the lower two thirds of the screen that turns drags into swipes.</summary>
    public static SwipeController BuildSwipeArea(Transform uiRoot)
    {
        var area = new GameObject(SwipeAreaName, uiRoot);
        var rect = area.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = new Vector2(1f, RoundLayout.SwipeAreaTop);
        // Zero size and position add no margin to the anchors, so the area is exactly their share
        // of the parent: 1280 units of a 1920 high one.
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
        // Below every panel, so the game screen's buttons take their own taps first.
        area.transform.SetAsFirstSibling();
        var surface = new GameObject("Surface", area.transform);
        surface.AddComponent<RectTransform>();
        surface.AddComponent<DragSurface>();
        return surface.AddComponent<SwipeController>();
    }

    /// <summary>
    /// The count lives in a local captured by both lambdas, so it starts at zero with each call and
    /// follows only the round passed in. The other figures look up GameManager.Instance whenever
    /// they are read, and give null while there is none.
    /// </summary>
    private static void ProvideSummary(GameManager round)
    {
        var rounds = 0;
        round.onGameStarted.Add(() => rounds++);
        HeadlessSummary.Provide("rounds", () => rounds);
        HeadlessSummary.Provide("score", () => GameManager.Instance?.currentScore);
        HeadlessSummary.Provide("best", () => GameManager.Instance?.maxScore);
        HeadlessSummary.Provide("deaths", () => GameManager.Instance?.deaths);
        HeadlessSummary.Provide("period", () => GameManager.Instance?.currentPeriod);
    }
}
