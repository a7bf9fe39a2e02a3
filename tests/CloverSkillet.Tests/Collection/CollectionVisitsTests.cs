/*
 * Runs the built-in player's collection visits against the whole game and checks what they leave
 * behind. A visit is a sequence of steps; OneVisit wraps it as an autoplay step, and Run attaches
 * a player to the scene and steps the host until the sequence ends. The fixed seeds keep the
 * player's choices repeatable.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The built-in player's visits of the collection and the editor, through the real buttons.</summary>
[Collection("Backend client")]
public sealed class CollectionVisitsTests : IDisposable
{
    private readonly CollectionWorld _world = new();

    public void Dispose()
    {
        // Read before disposal, which closes the log behind it.
        var failures = _world.failures;
        _world.Dispose();
        Assert.Empty(failures);
    }

    /// <summary>Runs one visit to its end, as the menu's visit step would.</summary>
    private sealed class OneVisit(Func<Autoplayer, MainMenuUI, IEnumerable<bool>> visit) : IAutoplayStep
    {
        private IEnumerator<bool>? _steps;
        public bool done { get; private set; }

        public bool TryAct(Autoplayer player)
        {
            if (done) return false;
            // Created on the first call, so the menu is looked up when the visit starts. Later
            // calls continue the same sequence.
            _steps ??= visit(player, MainMenuUI.Instance!).GetEnumerator();
            // Each call advances one step and reports an action, whatever value was yielded. The
            // call that finds the end sets done and returns false.
            if (_steps.MoveNext()) return true;
            done = true;
            return false;
        }
    }

    private OneVisit Run(Func<Autoplayer, MainMenuUI, IEnumerable<bool>> visit, int seed)
    {
        var step = new OneVisit(visit);
        var player = new GameObject("Autoplayer", null, _world.host.scene).AddComponent<Autoplayer>();
        player.seed = seed;
        player.UseSteps(new IAutoplayStep[] { step });
        Assert.True(UiInput.StepUntil(_world.host, () => step.done, minFrames: 3000, seconds: 0));
        _world.Settle();
        return step;
    }

    [Fact]
    public void A_walls_visit_picks_a_wall_through_its_card_and_closes_the_collection()
    {
        Run(CollectionVisits.Walls, seed: 2);

        var chosen = BackgroundsManager.Instance!.GetBackgroundSelected()!;
        // A fresh world has Standard selected, so any other type proves that the visit chose a
        // wall.
        Assert.NotEqual(Background.BackgroundType.Standard, chosen.type);
        Assert.Same(chosen.image, BackgroundsManager.Instance.backgroundSelected!.sprite);
        Assert.False(MainMenuUI.Instance!.shopPanel!.activeSelf);
        Assert.Equal(MainMenuUI.PanelName, ResourceManager.Instance!.GetCurrentPanel());
    }

    [Fact]
    public void A_dress_up_visit_puts_a_piece_on_an_animal_and_closes_the_editor_with_its_camera()
    {
        Run(CollectionVisits.DressUp, seed: 3);

        var dressed = AnimalsManager.Instance!.animals.Where(a => a.headItem != null || a.glassesItem != null || a.capeItem != null).ToArray();
        // Exactly one animal may wear something, and it must be the one selected in the editor.
        var animal = Assert.Single(dressed);
        Assert.Same(ItemsManager.Instance!.animalSelected, animal);
        Assert.False(_world.editor.panel!.activeSelf);
        Assert.False(EditorController.Instance!.editorCamera!.enabled);
    }
}
