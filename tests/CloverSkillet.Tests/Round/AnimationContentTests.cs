/*
 * Checks the parts of the animation controllers that game code relies on: the functions that clips
 * call, their order, and the states and triggers of the scenery. Clip events name their functions
 * as strings, so the compiler does not notice a wrong name or order. The theories read those names
 * through Calls and compare whole sequences.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class AnimationContentTests
{
    private static string[] Calls(AnimatorController controller, string state) =>
        controller.FindState(state)!.clip!.events.Select(e => e.functionName).ToArray();

    [Theory]
    [InlineData(FoodAnimations.FallState, new[] { "CheckForCollision", "FoodInCenter" })]
    [InlineData(FoodAnimations.GoRightState, new[] { "StartAnimalAnimation", "FoodReadyToEat", "DestroyFood" })]
    [InlineData(FoodAnimations.GoLeftState, new[] { "StartAnimalAnimation", "FoodReadyToEat", "DestroyFood" })]
    [InlineData(FoodAnimations.DiscardState, new[] { "FinishDiscardFood" })]
    public void Item_clips_call_the_item_in_order_and_fit_the_shortest_period(string state, string[] calls)
    {
        Assert.Equal(calls, Calls(FoodAnimations.controller, state));
        // An item clip may last at most 0.4 seconds, the shortest period between items.
        Assert.True(FoodAnimations.controller.FindState(state)!.length <= 0.4f);
    }

    [Theory]
    [InlineData(AnimalAnimations.EatState, new[] { "OpenMouth", "CloseMouth" })]
    [InlineData(AnimalAnimations.ExplodeState, new[] { "OpenMouth", "ExplosionSound", "FinishExplode" })]
    public void Animal_clips_call_the_animal_in_order(string state, string[] calls) =>
        Assert.Equal(calls, Calls(AnimalAnimations.controller, state));

    [Fact]
    public void The_scenery_has_the_enter_clip_and_the_waiting_state()
    {
        var scenery = SceneryAnimations.controller;
        Assert.Contains(scenery.animationClips, c => c.name == "Enter");
        Assert.NotNull(scenery.FindState("Waiting"));
        Assert.Equal("Waiting", scenery.FindState("Enter")!.next);
        // Duplicates are removed and the names sorted, so this compares the set of triggers, not
        // the number or order of transitions.
        Assert.Equal(new[] { "Enter", "Exit", "Loaded" }, scenery.transitions.Select(t => t.trigger!).Distinct().OrderBy(t => t));
    }
}
