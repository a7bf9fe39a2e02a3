/*
 * Builds the demo scene inside the test process on a HeadlessHost, moves its clock or sends it
 * taps and swipes, and reads the state of the scene's components. The fixed step of 1/60 second
 * ties the results to simulated time and not to the machine's speed. Times add up within a test,
 * so changing one wait shifts the later checks.
 */
using System.Numerics;
using CloverSkillet.Desktop;
using Quillmere.Engine;

namespace CloverSkillet.Desktop.Tests;

public class DemoSceneTests
{
    /// <summary>
    /// The checks fall at 0.3, 0.4, 1.6, 2.8 and 3.2 seconds. The first landing must come between
    /// the first two, the meal between 1.6 and 2.8, and the second landing between 2.8 and 3.2.
    /// </summary>
    [Fact]
    public void The_dish_lands_when_its_clip_says_so_and_each_round_trip_feeds_the_animal()
    {
        using var host = new HeadlessHost(fixedStep: 1f / 60f);
        DemoScene.Build(host.scene);
        var food = host.scene.FindObjectOfType<DemoFood>()!;
        var label = food.label!;
        var kitty = GameObject.Find("Kitty")!.GetComponent<DemoAnimal>()!;

        host.RunSeconds(0.3f);
        Assert.Equal(0, food.landings);
        Assert.True(food.transform.localPosition.Y > DemoWorld.LandingY, "the dish is still falling");

        host.RunSeconds(0.1f);
        Assert.Equal(1, food.landings);
        Assert.Equal("Landed! ×1", label.text);

        host.RunSeconds(1.2f);
        // Compared to three decimals, since the position is a computed float.
        Assert.Equal(DemoWorld.LandingY, food.transform.localPosition.Y, 3);
        Assert.Equal(0, kitty.meals);

        host.RunSeconds(1.2f); // past the end of the first pass, into the second drop
        Assert.Equal(1, kitty.meals);
        Assert.Equal(1, food.landings);
        // The second drop must bring another dish, so the sprite may no longer be the first in the
        // list.
        Assert.NotEqual(food.dishes[0], food.body!.sprite);

        host.RunSeconds(0.4f);
        Assert.Equal(2, food.landings);
        Assert.Equal("Landed! ×2", label.text);
    }

    [Fact]
    public void The_served_animal_opens_its_mouth_for_a_moment()
    {
        using var host = new HeadlessHost(fixedStep: 1f / 60f);
        DemoScene.Build(host.scene);
        var kitty = GameObject.Find("Kitty")!.GetComponent<DemoAnimal>()!;
        // Without this check a missing open sprite could match a missing head sprite below, and
        // the test would pass on two nulls.
        Assert.NotNull(kitty.open);

        // The mouth is looked at 2.1 seconds in, while open, and again at 2.5 seconds, when it
        // must have closed.
        host.RunSeconds(2.1f);
        Assert.Same(kitty.open, kitty.head!.sprite);
        host.RunSeconds(0.4f);
        Assert.Same(kitty.closed, kitty.head.sprite);
    }

    [Fact]
    public void Tapping_the_button_counts_and_dragging_the_slider_shows_its_value()
    {
        using var host = new HeadlessHost(540, 960, fixedStep: 1f / 60f);
        DemoScene.Build(host.scene);
        host.Step();
        var controls = host.scene.FindObjectOfType<DemoControls>()!;

        var button = controls.button!.rectTransform.screenRect.center;
        host.Tap(button);
        Assert.Equal("Tapped once", controls.buttonLabel!.text);
        host.Tap(button);
        Assert.Equal(2, controls.taps);
        Assert.Equal("Tapped 2 times", controls.buttonLabel.text);

        var track = controls.slider!.rectTransform.screenRect;
        Assert.Equal("Music 50%", controls.sliderLabel!.text);
        // The drag stops 2 units short of the track's edge, yet the value must be exactly 100, so
        // the slider has to reach its end slightly before the edge.
        host.Swipe(track.center, new Vector2(track.xMax - 2, track.center.Y), frames: 6);
        Assert.Equal(100f, controls.slider.value);
        Assert.Equal("Music 100%", controls.sliderLabel.text);
        host.Swipe(new Vector2(track.xMax - 40, track.center.Y), new Vector2(track.xMin + 2, track.center.Y), frames: 6);
        Assert.Equal(0f, controls.slider.value);
        Assert.Equal("Music 0%", controls.sliderLabel.text);
        Assert.Equal(2, controls.taps); // dragging the slider never pressed the button
    }
}
