using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>
/// A round on windows of every shape: the portrait play area stays whole and centred, and the HUD,
/// the favourite-food signs, the time bar and the pause button sit inside it, unclipped, without
/// covering each other or the animals. Read from the objects' own screen rectangles.
/// </summary>
public sealed class PlayAreaTests
{
    private const float Portrait = 9f / 16f;

    private static bool Inside(Rect inner, Rect outer) =>
        inner.width > 0f && inner.height > 0f &&
        inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;

    private static Rect Union(IEnumerable<Rect> rects)
    {
        var all = rects.Where(r => r.width > 0f && r.height > 0f).ToList();
        Assert.NotEmpty(all);
        return Rect.MinMax(all.Min(r => r.xMin), all.Min(r => r.yMin), all.Max(r => r.xMax), all.Max(r => r.yMax));
    }

    private static Rect SpritesOf(ScreenWorld world, GameObject root) =>
        Union(root.GetComponentsInChildren<SpriteRenderer>().Where(r => r.isActiveAndEnabled && r.sprite != null && r.color.a > 0f)
            .Select(r => r.ScreenRect(world.scene.camera, world.scene.screen)));

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1600)]
    [InlineData(1000, 200)]
    [InlineData(300, 300)]
    [InlineData(200, 1000)]
    public void On_any_window_the_round_keeps_its_portrait_area_and_its_controls_inside_it(int width, int height)
    {
        using var world = new ScreenWorld(width: width, height: height);
        world.SkipTutorial();
        var ui = world.StartRound();
        Assert.True(world.RunUntil(() => FoodManager.Instance?.currentFood != null, 600));
        world.host.Step(10);

        // Whole and centred: as tall as the window (or as wide), 9:16, the rest split evenly on both sides.
        var screen = world.scene.screen;
        var area = screen.area;
        Assert.Equal(Portrait, area.width / area.height, 1.5f / Math.Min(area.width, area.height));
        Assert.True(area.height == height || area.width == width, $"{area} neither fills the height nor the width of {width}×{height}");
        Assert.InRange(area.x - (width - area.xMax), -1f, 1f);
        Assert.InRange(area.y - (height - area.yMax), -1f, 1f);
        var window = new Rect(0f, 0f, width, height);
        Assert.True(Inside(area, window), $"{area} leaves the {width}×{height} window");

        var signs = world.scene.FindObjectsOfType<FavouriteFoodUI>().Select(s => SpritesOf(world, s.gameObject)).ToList();
        var animals = world.scene.FindObjectsOfType<AnimalController>().Select(a => SpritesOf(world, a.gameObject)).ToList();
        var score = ui.currentScore!.rectTransform.screenRect;
        var pause = world.scene.AllObjects().Single(g => g.name == "PauseButton" && g.activeInHierarchy).GetComponent<RectTransform>()!;
        var band = pause.transform.parent!.gameObject.GetComponent<RectTransform>()!.screenRect;
        var timeBar = ui.timeToSpawnFoodSlider!.rectTransform.screenRect;
        Assert.Equal(2, signs.Count);
        Assert.Equal(2, animals.Count);

        var shown = new (string what, Rect rect)[] { ("left or right sign", signs[0]), ("other sign", signs[1]), ("score", score), ("HUD band", band), ("pause button", pause.screenRect), ("time bar", timeBar) };
        foreach (var (what, rect) in shown)
            Assert.True(Inside(rect, area), $"the {what} at {rect} is not wholly inside the play area {area}");

        // Nothing covers what the player reads and plays on.
        foreach (var sign in signs) Assert.False(band.Overlaps(sign), $"the HUD band {band} covers a favourite-food sign at {sign}");
        foreach (var animal in animals) Assert.False(timeBar.Overlaps(animal), $"the time bar {timeBar} runs across an animal at {animal}");
        // Controls are sized from the play area, not from the window.
        Assert.InRange(pause.screenRect.width / area.width, 0.05f, 0.2f);
        Assert.InRange(band.width / area.width, 0.8f, 1.01f);
    }
}
