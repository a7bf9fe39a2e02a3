/*
 * Checks how a SpriteRenderer's world placement, pivot, flip, tint and sorting order turn into
 * draw calls in screen pixels. Renderer places an object with a sprite in the host's scene, and
 * Draw passes that scene through SceneRenderer into a RecordingRenderer, whose lists the tests
 * then read. No frame is stepped, so what is drawn comes straight from the values just set. World
 * y points up and screen y down, which is why expected tops are found by subtracting from 480.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class SpriteRendererTests : IDisposable
{
    // 540×960 with the camera's half height of 9.6: 50 px per world unit, world origin at (270, 480).
    private readonly HeadlessHost _host = new(540, 960);
    private readonly RecordingRenderer _renderer = new();
    private readonly Picture _apple = Picture.Get("items/Apple.svg");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds the object to the host's current scene; a null sprite is allowed, for the case that
    /// must draw nothing.
    /// </summary>
    private SpriteRenderer Renderer(Sprite? sprite, Vector2 at, string name = "Food")
    {
        var g = new GameObject(name);
        g.transform.localPosition = at;
        var r = g.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        return r;
    }

    private void Draw() => SceneRenderer.Draw(_host.scene, _renderer);

    [Theory]
    [InlineData(0.5f, 0.5f, 270f, 355f)]  // centred on (1, 2) → (320, 380)
    [InlineData(0f, 0f, 320f, 330f)]      // bottom-left on the point
    [InlineData(1f, 1f, 220f, 380f)]      // top-right on the point
    public void Draws_the_picture_at_the_expected_screen_rectangle(float pivotX, float pivotY, float left, float top)
    {
        // The sprite is 2×1 units, so 100×50 px. Its pivot counts from the bottom: with pivot (0,
        // 0) the picture stands on y 380 and its top is 380 - 50 = 330.
        Renderer(new Sprite("Apple", _apple, new Vector2(2f, 1f), new Vector2(pivotX, pivotY)), new Vector2(1f, 2f));
        Draw();
        var d = Assert.Single(_renderer.images);
        Assert.Same(_apple, d.picture);
        RecordingRenderer.Near(new Vector2(320f, 380f), d.position);
        RecordingRenderer.Near(new Rect(left, top, 100f, 50f), RecordingRenderer.Bounds(d));
        Assert.Equal(Color.white, d.tint);
    }

    [Fact]
    public void World_scale_rotation_and_tint_carry_through()
    {
        var parent = new GameObject("Seat");
        parent.transform.localScale = new Vector2(2f, 2f);
        parent.transform.localRotation = 30f;
        var r = Renderer(new Sprite("Apple", _apple, Vector2.One), Vector2.Zero);
        // Passing false keeps the local values, so the parent's placement is added on top: 1 unit
        // × 50 px × scale 2 = 100 px, and 30° + 60° = 90°.
        r.transform.SetParent(parent.transform, false);
        r.transform.localRotation = 60f;
        r.color = Color.red;
        Draw();
        var d = Assert.Single(_renderer.images);
        RecordingRenderer.Near(new Vector2(100f, 100f), d.size);
        Assert.Equal(-90f, d.rotation, 3); // 90° counter-clockwise in the world is clockwise -90 on screen
        Assert.Equal(Color.red, d.tint);
    }

    /// <summary>
    /// A negative x scale must come out the same as flipX: the flag is set and the size stays
    /// positive.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void Flipping_mirrors_about_the_pivot(bool flipX, float scaleX)
    {
        var r = Renderer(new Sprite("Apple", _apple, new Vector2(2f, 1f), new Vector2(0.25f, 0.5f)), Vector2.Zero);
        r.flipX = flipX;
        r.transform.localScale = new Vector2(scaleX, 1f);
        Draw();
        var d = Assert.Single(_renderer.images);
        Assert.True(d.flipX);
        Assert.Equal(new Vector2(0.25f, 0.5f), d.pivot); // the renderer mirrors the picture about it
        // Mirrored, the pivot lies at 1 - 0.25 = 0.75 of the 100 px width, so the left edge is 75
        // px left of 270. The top is 480 - 25 = 455.
        RecordingRenderer.Near(new Rect(270f - 75f, 455f, 100f, 50f), RecordingRenderer.Bounds(d));
        // ScreenRect has to agree with what was drawn, flip included.
        RecordingRenderer.Near(new Rect(270f - 75f, 455f, 100f, 50f), r.ScreenRect(_host.scene.camera, _host.scene.screen));
    }

    [Fact]
    public void A_sprite_without_picture_fills_its_rectangle_with_the_tint()
    {
        // With no pivot given the sprite is centred on its point: (-1, 0) is (220, 480) on screen,
        // and half of 100 px off each way gives (170, 430).
        var r = Renderer(new Sprite("Panel", null, new Vector2(2f, 2f)), new Vector2(-1f, 0f));
        r.color = Color.green;
        Draw();
        Assert.Empty(_renderer.images);
        var fill = Assert.Single(_renderer.fills);
        RecordingRenderer.Near(new Rect(170f, 430f, 100f, 100f), fill.rect);
        Assert.Equal(Color.green, fill.color);
    }

    [Fact]
    public void No_sprite_a_clear_tint_or_an_off_renderer_draw_nothing()
    {
        Renderer(null, Vector2.Zero);
        Renderer(new Sprite("Apple", _apple, Vector2.One), Vector2.Zero).color = Color.clear;
        Renderer(new Sprite("Apple", _apple, Vector2.One), Vector2.Zero).enabled = false;
        Draw();
        // Both lists are checked, because a sprite can be drawn as an image or as a plain fill.
        Assert.Empty(_renderer.images);
        Assert.Empty(_renderer.fills);
    }

    [Fact]
    public void Sorting_order_decides_what_is_drawn_on_top()
    {
        // The front sprite is created first, so drawing in creation order would give the wrong
        // result.
        Renderer(new Sprite("Front", Picture.Get("front.svg"), Vector2.One), Vector2.Zero).sortingOrder = 5;
        Renderer(new Sprite("Back", Picture.Get("back.svg"), Vector2.One), Vector2.Zero).sortingOrder = -1;
        Draw();
        Assert.Equal(new[] { "back.svg", "front.svg" }, _renderer.order);
    }

    [Fact]
    public void The_camera_position_shifts_what_is_seen()
    {
        // The camera stands on the sprite's own point, so the sprite lands in the middle of the
        // screen.
        _host.scene.camera.position = new Vector2(1f, 2f);
        Renderer(new Sprite("Apple", _apple, Vector2.One), new Vector2(1f, 2f));
        Draw();
        RecordingRenderer.Near(new Vector2(270f, 480f), Assert.Single(_renderer.images).position);
    }
}
