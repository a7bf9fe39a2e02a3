using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Plays the round as a fair player would: waits a moment after each item lands, serves it to the animal
/// that wants it or throws it away, and now and then gets one wrong so that rounds come to an end.
/// Tutorial steps are answered with the swipe they ask for.
/// </summary>
public sealed class RoundAutoplayStep : IAutoplayStep
{
    /// <summary>Share of items the player gets wrong unless told otherwise.</summary>
    public const float MistakeChance = 0.05f;

    /// <summary>Share of items this player gets wrong (the balancing runs play at several skill levels).</summary>
    public float mistakeChance = MistakeChance;

    /// <summary>Frames a round may sit ended before the player restarts it itself (the game-over screen's own step acts first).</summary>
    public const int RestartAfterFrames = 150;

    /// <summary>Rounds this step had to restart itself: a safety net, so anything above 0 means a screen step stopped answering.</summary>
    public int forcedRestarts { get; private set; }

    private FoodInfo? _seen;
    private int _wait;
    private int _endedFrames;

    public bool TryAct(Autoplayer player)
    {
        var round = GameManager.Instance;
        if (round is not { destroyed: false }) return false;

        var step = round.currentTutorial;
        if (step is { tutoCompleted: false } && Time.timeScale == 0f && step.requiredAction != SwipeController.DraggedDirection.None)
        {
            var asked = step.requiredAction == SwipeController.DraggedDirection.RightOrLeft ? BestSide(FoodManager.Instance?.currentFood) : step.requiredAction;
            Swipe(player, asked);
            return true;
        }

        if (round.isRoundOver) return RestartWithoutScreen(round);
        _endedFrames = 0;
        if (!round.isRoundRunning || Time.timeScale == 0f) return false;

        var food = FoodManager.Instance?.currentFood;
        if (food is null || food.going || food.currentPosition != Animal.Position.None)
        {
            _seen = null;
            return false;
        }
        if (!ReferenceEquals(_seen, food))
        {
            // A short, varied reaction time.
            _seen = food;
            _wait = player.random.Range(1, 6);
            return false;
        }
        if (_wait-- > 0) return false;

        var direction = Choose(food);
        if (player.random.Value < mistakeChance) direction = Mistake(player, direction);
        _seen = null;
        Swipe(player, direction);
        return true;
    }

    /// <summary>The right answer for an item on the counter.</summary>
    public static SwipeController.DraggedDirection Choose(FoodInfo food)
    {
        var animals = AnimalsManager.Instance;
        var left = animals?.leftAnimalInfo;
        var right = animals?.rightAnimalInfo;
        if (food.isPowerUp) return BestSide(food);
        if (right is { exploding: false } && right.favouriteFood == food.foodType) return SwipeController.DraggedDirection.Right;
        if (left is { exploding: false } && left.favouriteFood == food.foodType) return SwipeController.DraggedDirection.Left;
        return SwipeController.DraggedDirection.Up;
    }

    /// <summary>The side to send an item to when either would do: the favourite's side, else one that is not bursting.</summary>
    private static SwipeController.DraggedDirection BestSide(FoodInfo? food)
    {
        var animals = AnimalsManager.Instance;
        var left = animals?.leftAnimalInfo;
        var right = animals?.rightAnimalInfo;
        if (food is { isPowerUp: false })
        {
            if (right is { exploding: false } && right.favouriteFood == food.foodType) return SwipeController.DraggedDirection.Right;
            if (left is { exploding: false } && left.favouriteFood == food.foodType) return SwipeController.DraggedDirection.Left;
        }
        if (right is { exploding: true } && left is { exploding: false }) return SwipeController.DraggedDirection.Left;
        return SwipeController.DraggedDirection.Right;
    }

    private static SwipeController.DraggedDirection Mistake(Autoplayer player, SwipeController.DraggedDirection right)
    {
        var choices = new[] { SwipeController.DraggedDirection.Right, SwipeController.DraggedDirection.Left, SwipeController.DraggedDirection.Up }
            .Where(d => d != right).ToArray();
        return choices[player.random.Range(0, choices.Length)];
    }

    /// <summary>
    /// A round left ended for a while is played again: through the game screen's restart (which pays the
    /// round's gold first) when there is one, else straight through the round driver.
    /// </summary>
    private bool RestartWithoutScreen(GameManager round)
    {
        if (++_endedFrames < RestartAfterFrames) return false;
        _endedFrames = 0;
        var ui = Scene.current?.FindObjectOfType<GameUI>();
        if (ui != null && ui.gameoverPanel is { } panel && panel && panel.activeInHierarchy) ui.RestartGame();
        else if (ui == null) round.RestartGame();
        else return false;
        forcedRestarts++;
        Debug.LogWarning($"Autoplay: the round sat ended for {RestartAfterFrames} frames; restarted it without the game-over card.");
        return true;
    }

    /// <summary>A drag across the swipe area, as a finger would make it.</summary>
    public static void Swipe(Autoplayer player, SwipeController.DraggedDirection direction)
    {
        // Inside the play area, whatever the window's shape.
        var area = player.scene.screen.area;
        var from = new Vector2(area.x + area.width * 0.5f, area.y + area.height * 0.8f);
        var reach = area.width * 0.3f;
        var by = direction switch
        {
            SwipeController.DraggedDirection.Right => new Vector2(reach, 0f),
            SwipeController.DraggedDirection.Left => new Vector2(-reach, 0f),
            SwipeController.DraggedDirection.Up => new Vector2(0f, -reach),
            SwipeController.DraggedDirection.Down => new Vector2(0f, reach),
            _ => Vector2.Zero,
        };
        player.Swipe(from, from + by);
    }
}
