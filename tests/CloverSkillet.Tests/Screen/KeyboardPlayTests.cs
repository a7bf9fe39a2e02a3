/*
 * Checks that keys act in a round just as swipes do, that the pause keys and a lost window focus
 * stop it, and that the tutorial hint shows an arrow key to keyboard players. The central test
 * plays the same round twice through PlayRound, once with each kind of input, and compares the two
 * text records. NextMove picks the answer from the game's state, KeyFor and Drag turn it into a
 * key or a swipe, and both ways use the same number of frames per move. The remaining tests send
 * single inputs and step the world before reading the result.
 */
using System.Globalization;
using System.Numerics;
using Quillmere.Engine;
using Xunit;
using Direction = CloverSkillet.SwipeController.DraggedDirection;

namespace CloverSkillet.Tests;

/// <summary>Arrows, W/A/S/D and the pause keys in a round: the same path as the swipes.</summary>
public sealed class KeyboardPlayTests
{
    private static readonly Direction[] Moves = [Direction.Right, Direction.Left, Direction.Up, Direction.Right, Direction.Down, Direction.Left, Direction.Left, Direction.Up];

    /// <summary>
    /// KeyedDirection asks a predicate about the keys, so the lambda can pretend that exactly one
    /// is pressed and no world is needed. Space and Enter must give None, or pausing and confirming
    /// would also serve food.
    /// </summary>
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

    /// <summary>
    /// The record holds the score and health after every move as well as the final totals, so a
    /// difference halfway shows up even if both rounds end alike.
    /// </summary>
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
        SwipeController.onSwipeDone.Add(seen.Add);

        world.scene.input.KeyPress(Key.Right);
        // The press and its repeat arrive within the same frame, yet only one swipe may come out.
        world.scene.input.KeyRepeat(Key.Right);
        world.host.Step();
        Assert.Equal([Direction.Right], seen);

        world.scene.input.KeyPress(Key.P);
        world.host.Step();
        Assert.True(ui.pausePanel!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // The list must still hold just the first Right: a key pressed while the clock stands
        // still is not served.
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

    /// <summary>
    /// The focus is given back before the check, so this also shows that the round stays paused
    /// when the window returns.
    /// </summary>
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

    /// <summary>
    /// The latest input decides, even when it comes while the step is already open. Each row is
    /// split at ", then ": the first part is used before the tutorial panel appears, the second
    /// once it is up.
    /// </summary>
    [Theory]
    [InlineData("key", true)]
    [InlineData("pointer", false)]
    [InlineData("key, then the pointer on the step", false)]
    [InlineData("pointer, then a key on the step", true)]
    public void The_tutorial_hint_shows_the_arrow_key_beside_the_hand_only_after_keyboard_play(string lastInput, bool keyShown)
    {
        using var world = new ScreenWorld();
        var ui = world.StartRound();
        var input = world.scene.input;
        var aside = new Vector2(5f, 5f);
        void Use(string how)
        {
            // Only the word "key" is looked for, so "the pointer on the step" falls through to the
            // pointer move.
            if (how.Contains("key", StringComparison.Ordinal)) input.KeyPress(Key.Tab); // plays nothing in a round
            else input.PointerMove(aside);
            world.host.Step();
        }
        var order = lastInput.Split(", then ");
        Use(order[0]);
        Assert.True(world.RunUntil(() => ui.tutorialPanel!.activeSelf, 300));
        if (order.Length > 1) Use(order[1]);
        world.host.Step(10); // past the fade

        var panel = ui.tutorialPanel!.transform;
        var keys = panel.Find(TutorialOverlay.KeysPath)!.gameObject;
        Assert.True(panel.Find(TutorialOverlay.HandPath)!.gameObject.activeSelf); // the hand always shows
        Assert.Equal(keyShown, keys.activeInHierarchy);
        Assert.Equal(keyShown ? 1f : 0f, keys.GetComponent<CanvasGroup>()!.alpha);
        // The first step asks for a swipe to the right: its key alone.
        Assert.True(panel.Find(TutorialOverlay.KeyRightPath)!.gameObject.activeSelf);
        Assert.False(panel.Find(TutorialOverlay.KeyLeftPath)!.gameObject.activeSelf);
        Assert.False(panel.Find(TutorialOverlay.KeyUpPath)!.gameObject.activeSelf);
    }

    [Fact]
    public void The_hint_key_goes_down_as_the_hand_sets_off_and_up_once_it_arrives_and_the_key_completes_the_step()
    {
        using var world = new ScreenWorld();
        var ui = world.StartRound();
        // Keyboard use has to come before the step opens, because the key is shown only after it.
        world.scene.input.KeyPress(Key.Tab);
        world.host.Step();
        Assert.True(world.RunUntil(() => ui.tutorialPanel!.activeSelf, 300));
        var panel = ui.tutorialPanel!.transform;
        var hand = panel.Find(TutorialOverlay.HandPath)!;
        var face = panel.Find(TutorialOverlay.KeyRightPath + "/" + TutorialOverlay.KeyFace)!;
        var start = TutorialOverlay.HandStart.X;
        var end = start + TutorialOverlay.SlideSide;
        var restingSeen = false;
        var movingSeen = false;
        var arrivedFrames = 0;
        for (var frame = 0; frame < 40; frame++) // 1.3 s of the 1.4 s loop
        {
            world.host.Step();
            var x = hand.localPosition.X;
            var y = face.localPosition.Y;
            // The exact start position counts as resting only until the hand has moved, so a hand
            // back at the start of a new loop would not be taken for the first rest.
            if (x == start && !movingSeen) { restingSeen = true; Assert.Equal(0f, y); }
            else if (x > start + 60f && x < end - 60f)
            {
                // The 60 units left out at both ends of the slide skip the moments in which the
                // key is still going down or coming up, so here it must be fully pressed.
                movingSeen = true;
                Assert.Equal(-TutorialOverlay.KeyTravel, y, 0.01f);
                var tint = face.gameObject.GetComponent<Image>()!.color;
                Assert.True(tint.a == 1f && tint.r is > 0.7f and < 1f, $"a pressed key's top is a little darker, still opaque: {tint}");
            }
            else if (x == end && ++arrivedFrames > 4) Assert.Equal(0f, y, 0.01f);
        }
        // The checks in the loop run only in their own phase, so this makes sure each of the three
        // phases was really met.
        Assert.True(restingSeen && movingSeen && arrivedFrames > 4, $"resting {restingSeen} moving {movingSeen} arrived {arrivedFrames}");

        // The step is kept before the key is pressed, so the check below looks at this one even if
        // the game has moved on to another.
        var step = world.game.currentTutorial!;
        world.scene.input.KeyPress(Key.Right);
        world.host.Step();
        Assert.True(step.tutoCompleted);
        Assert.False(ui.tutorialPanel.activeSelf);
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
        // Stops at 40 moves, at the end of the round, or after 20000 passes so that a stuck round
        // cannot hang the test. A pass is one frame while waiting but five frames when a move is
        // made.
        for (var frames = 0; frames < 20000 && moves < 40 && !game.isRoundOver; frames++)
        {
            var move = NextMove(game, moves);
            if (move == Direction.None)
            {
                world.host.Step();
                continue;
            }
            // Counted before KeyFor is called, so the first move has number 1 and uses a letter,
            // the second an arrow.
            moves++;
            if (byKeys)
            {
                // Four empty frames and the one with the key make up the five a swipe takes.
                for (var i = 0; i < 4; i++) world.host.Step();
                world.scene.input.KeyPress(KeyFor(move, moves));
                world.host.Step();
            }
            else
            {
                // The start point is the middle of the width and 80% down the screen; y grows
                // downwards, which is why Drag uses a negative y for up.
                var from = new Vector2(world.scene.screen.width * 0.5f, world.scene.screen.height * 0.8f);
                world.host.Swipe(from, from + Drag(move));
            }
            trace.Add(string.Create(CultureInfo.InvariantCulture, $"{move}:{game.currentScore}/{game.health}"));
        }
        var tutorial = game.tutorialsInfo.Count(t => t.tutoCompleted);
        return string.Create(CultureInfo.InvariantCulture,
            $"moves {moves} score {game.currentScore} health {game.health} exploded {game.explodedAnimals} over {game.isRoundOver} tutorial {tutorial} | {string.Join(' ', trace)}");
    }

    /// <summary>
    /// Returns None whenever no answer is due, and PlayRound then just lets a frame pass. A pending
    /// tutorial step comes first, because it stops the clock and would otherwise look like a pause.
    /// A step that accepts right or left gets the answer that suits the current food, or right when
    /// there is none.
    /// </summary>
    private static Direction NextMove(GameManager game, int moves)
    {
        var food = FoodManager.Instance?.currentFood;
        var step = game.currentTutorial;
        if (step is { tutoCompleted: false } && Time.timeScale == 0f && step.requiredAction != Direction.None)
            return step.requiredAction == Direction.RightOrLeft ? food is null ? Direction.Right : RoundAutoplayStep.Choose(food) : step.requiredAction;
        // Food is answered only while the round and its clock run, and only until it has been sent
        // somewhere, so one item never gets two moves.
        if (!game.isRoundRunning || Time.timeScale == 0f || food is null || food.going || food.currentPosition != Animal.Position.None) return Direction.None;
        var right = RoundAutoplayStep.Choose(food);
        // The moves made so far are counted from 0, so the 12th, 24th and 36th answers (11, 23 and
        // 35) are the wrong ones. The wrong answer is up, or left where up would be right.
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

    /// <summary>
    /// The last arm stands for down; None does not get here, since PlayRound steps a frame and goes
    /// on before asking for a drag.
    /// </summary>
    private static Vector2 Drag(Direction move) => move switch
    {
        Direction.Right => new Vector2(160f, 0f),
        Direction.Left => new Vector2(-160f, 0f),
        Direction.Up => new Vector2(0f, -160f),
        _ => new Vector2(0f, 160f),
    };
}
