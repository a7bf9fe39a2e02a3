using System.Globalization;
using System.Numerics;
using Quillmere.Engine;
using Xunit;
using Direction = CloverSkillet.SwipeController.DraggedDirection;

namespace CloverSkillet.Tests.GameScreen;

/// <summary>Arrows, W/A/S/D and the pause keys in a round: the same path as the swipes.</summary>
[Collection("Scene")]
public sealed class KeyboardPlayTests
{
    private static readonly Direction[] Moves = [Direction.Right, Direction.Left, Direction.Up, Direction.Right, Direction.Down, Direction.Left, Direction.Left, Direction.Up];

    [Theory]
    [InlineData(Key.Left, Direction.Left)]
    [InlineData(Key.A, Direction.Left)]
    [InlineData(Key.Right, Direction.Right)]
    [InlineData(Key.D, Direction.Right)]
    [InlineData(Key.Up, Direction.Up)]
    [InlineData(Key.W, Direction.Up)]
    [InlineData(Key.Down, Direction.Down)]
    [InlineData(Key.S, Direction.Down)]
    [InlineData(Key.Space, Direction.None)]
    [InlineData(Key.Enter, Direction.None)]
    public void A_play_key_stands_for_its_swipe(Key key, Direction expected) =>
        Assert.Equal(expected, SwipeController.KeyedDirection(k => k == key));

    [Fact]
    public void A_round_played_by_keys_ends_as_the_same_moves_by_swipes_do()
    {
        var bySwipes = PlayRound(byKeys: false);
        var byKeys = PlayRound(byKeys: true);
        Assert.Contains("tutorial 2", bySwipes, StringComparison.Ordinal); // the keys went through the tutorial too
        Assert.Equal(bySwipes, byKeys);
    }

    [Fact]
    public void Keys_serve_nothing_under_the_pause_panel_and_a_held_key_serves_once()
    {
        using var world = new ScreenWorld();
        world.SkipTutorial();
        var ui = world.StartRound();
        var seen = new List<Direction>();
        SwipeController.onSwipeDone += seen.Add;

        world.scene.input.KeyPress(Key.Right);
        world.scene.input.KeyRepeat(Key.Right);
        world.host.Step();
        Assert.Equal([Direction.Right], seen);

        world.scene.input.KeyPress(Key.P);
        world.host.Step();
        Assert.True(ui.pausePanel!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        world.scene.input.KeyPress(Key.Left);
        world.host.Step();
        Assert.Equal([Direction.Right], seen);
    }

    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Space)]
    [InlineData(Key.Pause)]
    public void A_pause_key_pauses_a_running_round_and_the_countdown_resumes_it(Key key)
    {
        using var world = new ScreenWorld();
        world.SkipTutorial();
        var ui = world.StartRound();
        world.scene.input.KeyPress(key);
        world.host.Step();
        Assert.True(ui.pausePanel!.activeSelf);
        ui.ResumeGame();
        Assert.True(world.RunUntil(() => Time.timeScale == 1f, 300));
        Assert.False(ui.pausePanel.activeSelf);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_a_running_round()
    {
        using var world = new ScreenWorld();
        world.SkipTutorial();
        var ui = world.StartRound();
        world.host.Focus(false);
        world.host.Step();
        world.host.Focus(true);
        world.host.Step();
        Assert.True(ui.pausePanel!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
    }

    // Every item on the counter (and every tutorial step) gets the right answer, every twelfth
    // one a wrong answer so hits count too. A swipe takes five frames, so the key is pressed on
    // the frame the swipe's release would come, and both rounds see the same clock.
    private static string PlayRound(bool byKeys)
    {
        using var world = new ScreenWorld();
        world.StartRound();
        var game = world.game;
        var moves = 0;
        var trace = new List<string>();
        for (var frames = 0; frames < 20000 && moves < 40 && !game.isRoundOver; frames++)
        {
            var move = NextMove(game, moves);
            if (move == Direction.None)
            {
                world.host.Step();
                continue;
            }
            moves++;
            if (byKeys)
            {
                for (var i = 0; i < 4; i++) world.host.Step();
                world.scene.input.KeyPress(KeyFor(move, moves));
                world.host.Step();
            }
            else
            {
                var from = new Vector2(world.scene.screen.width * 0.5f, world.scene.screen.height * 0.8f);
                world.host.Swipe(from, from + Drag(move));
            }
            trace.Add(string.Create(CultureInfo.InvariantCulture, $"{move}:{game.currentScore}/{game.health}"));
        }
        var tutorial = game.tutorialsInfo.Count(t => t.tutoCompleted);
        return string.Create(CultureInfo.InvariantCulture,
            $"moves {moves} score {game.currentScore} health {game.health} exploded {game.explodedAnimals} over {game.isRoundOver} tutorial {tutorial} | {string.Join(' ', trace)}");
    }

    private static Direction NextMove(GameManager game, int moves)
    {
        var food = FoodManager.Instance?.currentFood;
        var step = game.currentTutorial;
        if (step is { tutoCompleted: false } && Time.timeScale == 0f && step.requiredAction != Direction.None)
            return step.requiredAction == Direction.RightOrLeft ? food is null ? Direction.Right : RoundAutoplayStep.Choose(food) : step.requiredAction;
        if (!game.isRoundRunning || Time.timeScale == 0f || food is null || food.going || food.currentPosition != Animal.Position.None) return Direction.None;
        var right = RoundAutoplayStep.Choose(food);
        return moves % 12 != 11 ? right : right == Direction.Up ? Direction.Left : Direction.Up;
    }

    // Alternate arrows and letters so both reach the round.
    private static Key KeyFor(Direction move, int n) => (move, n % 2 == 0) switch
    {
        (Direction.Left, true) => Key.Left,
        (Direction.Left, false) => Key.A,
        (Direction.Right, true) => Key.Right,
        (Direction.Right, false) => Key.D,
        (Direction.Up, true) => Key.Up,
        (Direction.Up, false) => Key.W,
        (Direction.Down, true) => Key.Down,
        _ => Key.S,
    };

    private static Vector2 Drag(Direction move) => move switch
    {
        Direction.Right => new Vector2(160f, 0f),
        Direction.Left => new Vector2(-160f, 0f),
        Direction.Up => new Vector2(0f, -160f),
        _ => new Vector2(0f, 160f),
    };
}
