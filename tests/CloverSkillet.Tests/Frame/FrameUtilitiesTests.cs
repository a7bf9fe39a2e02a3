/*
 * Tests the canvas match weight, the coroutines singleton and the lookup of a manager asset. The
 * weight is checked first as a plain function of the aspect and then on a built scene; the other
 * tests each create a HeadlessHost and advance it frame by frame where time or destruction
 * matters. HostTime gives them a way to stop and restart the scene's clock.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class FrameUtilitiesTests
{
    /// <summary>
    /// The cases turn on the aspect times 100, rounded: 178 gives 0.5, less gives 0 and more gives
    /// 1. So 1.7749 becomes 177 and gives 0, while 1.7851 becomes 179 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.5625, 0f)]
    [InlineData(1.7777, 0.5f)]
    [InlineData(16.0 / 9.0, 0.5f)]
    [InlineData(1.775, 0.5f)] // 177.5 rounds to even: 178
    [InlineData(1.7749, 0f)]
    [InlineData(1.785, 0.5f)] // 178.5 rounds to even: 178
    [InlineData(1.7851, 1f)]
    [InlineData(2.0, 1f)]
    public void The_canvas_match_weight_follows_the_rounded_aspect(double aspect, float weight) =>
        Assert.Equal(weight, CanvasSetUp.MatchWeightFor(aspect));

    /// <summary>
    /// The sizes have aspects of 0.5625, about 1.778 and 2, one for each weight.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f)]
    [InlineData(1920, 1080, 0.5f)]
    [InlineData(1000, 500, 1f)]
    public void The_game_scene_sets_the_main_canvas_match_from_the_screen(int width, int height, float weight)
    {
        using var host = new HeadlessHost(width, height);
        using var log = Debug.Capture();
        var built = GameScene.Build(host.scene, new GameOptions { headless = true }, Array.Empty<IScenePart>());

        Assert.Equal(weight, built.canvasScaler.matchWidthOrHeight);
        Assert.Same(built.uiRoot, GameObject.Find(GameSceneBuilder.UiRootName));
        Assert.Same(built.gameRoot, GameObject.Find(GameSceneBuilder.GameRootName));
        // Building with an empty list of parts must log exactly one warning.
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_second_coroutines_singleton_destroys_itself_and_the_first_stays()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("First").AddComponent<CoroutinesSingleton>();
        var second = new GameObject("Second").AddComponent<CoroutinesSingleton>();
        host.Step();

        Assert.Same(first, CoroutinesSingleton.Instance);
        // The reference itself is not null; an engine object converts to false once it is
        // destroyed.
        Assert.False(second.gameObject);
        Assert.True(first.gameObject);
    }

    [Fact]
    public void The_coroutines_singleton_runs_delayed_calls_in_game_time()
    {
        // With frames of 0.1, four steps reach 0.4 of the 0.5 delay. Ten steps at time scale 0 add
        // nothing, and two more reach 0.6, so the call runs. The last ten steps show that it
        // doesn't repeat.
        using var host = new HeadlessHost(fixedStep: 0.1f);
        new GameObject("Tools").AddComponent<CoroutinesSingleton>();
        var calls = 0;
        CoroutinesSingleton.Instance!.InvokeMethod(() => calls++, 0.5f);
        host.Step(4);
        Assert.Equal(0, calls);
        host.Scene_TimeScale(0f);
        host.Step(10);
        Assert.Equal(0, calls);
        host.Scene_TimeScale(1f);
        host.Step(2);
        Assert.Equal(1, calls);
        host.Step(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_destroyed_manager_asset_is_found_again()
    {
        using var host = new HeadlessHost();
        var first = ScriptableObject.CreateInstance<GoldManager>();
        Assert.Same(first, GoldManager.Instance);

        EngineObject.Destroy(first);
        // After destruction Instance must give null instead of the dead asset, and must then pick
        // up the newly created one.
        Assert.Null(GoldManager.Instance);

        var second = ScriptableObject.CreateInstance<GoldManager>();
        Assert.Same(second, GoldManager.Instance);
    }
}

internal static class HostTime
{
    public static void Scene_TimeScale(this HeadlessHost host, float scale) => host.scene.clock.timeScale = scale;
}
