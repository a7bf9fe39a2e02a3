using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class TextureCameraTests
{
    private const int FigureLayer = 9;
    private static readonly Picture Head = Picture.Get("animals/Bear_head.svg");
    private static readonly Picture Counter = Picture.Get("scenery/counter.svg");

    private sealed class Rig : IDisposable
    {
        public readonly UiRig ui = new();
        public readonly RenderTexture texture = new(200, 100, "Figure");
        public readonly TextureCamera camera;
        public readonly CameraImage image;

        public Rig()
        {
            // The figure stands far from the counter, on a layer of its own that the main camera skips.
            ui.scene.camera.cullingMask = ~(1 << FigureLayer);
            Sprite("Counter", Counter, Vector2.Zero, 0);
            Sprite("Figure", Head, new Vector2(100f, 0f), FigureLayer);
            var eye = new GameObject("EditorCamera");
            eye.transform.position = new Vector2(100f, 0f);
            camera = eye.AddComponent<TextureCamera>();
            camera.view.orthographicSize = 1f; // two world units tall in the texture
            camera.view.cullingMask = 1 << FigureLayer;
            camera.target = texture;
            image = UiRig.Box(ui.root, "FigureView", 100, 200, 400, 300).AddComponent<CameraImage>();
            image.texture = texture;
        }

        public void Dispose() => ui.Dispose();

        private static void Sprite(string name, Picture picture, Vector2 at, int layer)
        {
            var g = new GameObject(name) { layer = layer };
            g.transform.position = at;
            g.AddComponent<SpriteRenderer>().sprite = new Sprite(name, picture, Vector2.One);
        }
    }

    [Fact]
    public void The_figure_is_drawn_into_the_texture_around_its_centre_and_not_on_the_screen()
    {
        using var rig = new Rig();

        var drawn = rig.ui.Draw();

        var inside = Assert.Single(drawn.InTexture("Figure"));
        Assert.Same(Head, inside.image.picture);
        // 100 px high for two units: one unit is 50 px, the figure's centre the texture's centre.
        RecordingRenderer.Near(new Vector2(100f, 50f), inside.image.position);
        RecordingRenderer.Near(new Vector2(50f, 50f), inside.image.size);
        var screen = drawn.OnScreen();
        Assert.DoesNotContain(screen, c => c.kind == "image" && c.image.picture == Head);
        Assert.Contains(screen, c => c.kind == "image" && c.image.picture == Counter);
        // The texture is shown where the interface puts it: canvas (100, 200) 400×300 is screen y 1420..1720.
        var shown = Assert.Single(screen, c => c.kind == "texture");
        Assert.Equal(new Rect(100f, 1420f, 400f, 300f), shown.rect);
        // Drawn before anything of the screen, so the screen can show this frame's picture.
        Assert.Equal("begin-texture", drawn.calls[0].kind);
        Assert.Equal(Color.clear, drawn.calls[0].color);
    }

    [Fact]
    public void The_texture_takes_the_size_its_image_has_on_screen_for_the_next_frame()
    {
        using var rig = new Rig();

        rig.ui.Draw();
        var second = rig.ui.Draw();

        Assert.Equal((400, 300), (rig.texture.width, rig.texture.height));
        Assert.Equal(new Rect(0, 0, 400, 300), second.calls[0].rect);
        // 300 px for two units now: 150 px per unit, centred in the new size.
        var inside = Assert.Single(second.InTexture("Figure"));
        RecordingRenderer.Near(new Vector2(200f, 150f), inside.image.position);
        RecordingRenderer.Near(new Vector2(150f, 150f), inside.image.size);
    }

    [Fact]
    public void A_disabled_camera_draws_nothing_and_the_world_pass_is_as_before()
    {
        using var rig = new Rig();
        rig.camera.enabled = false;

        var drawn = rig.ui.Draw();

        Assert.DoesNotContain(drawn.calls, c => c.kind is "begin-texture" or "end-texture");
        Assert.DoesNotContain(drawn.calls, c => c.kind == "image" && c.image.picture == Head);
        Assert.Contains(drawn.calls, c => c.kind == "image" && c.image.picture == Counter);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 10)]
    public void A_texture_refuses_an_empty_size(int width, int height)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(width, height, "Broken"));
        Assert.Contains("Broken", e.Message);
    }
}
