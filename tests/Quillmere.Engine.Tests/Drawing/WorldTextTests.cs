/*
 * Checks where WorldText puts its lines on screen and how large they are. Each test sets up text
 * objects in the host's scene, draws it once through SceneRenderer and reads the text calls kept
 * by the RecordingRenderer. Widths and heights come from that renderer's approximate metrics, so
 * the expected pixels do not depend on an installed font.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class WorldTextTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960); // 50 px per world unit
    private readonly RecordingRenderer _renderer = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The alignment decides which part of the 62 px line sits on x 270: the centre gives 270 - 31
    /// = 239, the left edge 270, the right edge 270 - 62 = 208.
    /// </summary>
    [Theory]
    [InlineData(WorldTextAlignment.Center, 239f)]
    [InlineData(WorldTextAlignment.Left, 270f)]
    [InlineData(WorldTextAlignment.Right, 208f)]
    public void Draws_at_its_world_position_with_a_world_size(WorldTextAlignment alignment, float left)
    {
        var text = new GameObject("PopUp").AddComponent<WorldText>();
        text.text = "+2";
        text.size = 1f;
        text.bold = true;
        text.color = Color.black;
        text.alignment = alignment;
        SceneRenderer.Draw(_host.scene, _renderer);
        var t = Assert.Single(_renderer.texts);
        // Two bold characters at 50 px: 62 wide and 60 tall in the headless metrics, centred on y 480.
        Assert.Equal(("+2", true), (t.text, t.bold));
        Assert.Equal(50f, t.size, 0.01f);
        Assert.Equal(left, t.topLeft.X, 2);
        Assert.Equal(450f, t.topLeft.Y, 2);
    }

    [Fact]
    public void Lines_stack_and_scale_follows_the_object()
    {
        var text = new GameObject("PopUp").AddComponent<WorldText>();
        text.text = "Life\nup";
        text.size = 0.5f;
        text.transform.localScale = new Vector2(2f, 2f);
        SceneRenderer.Draw(_host.scene, _renderer);
        Assert.Equal(new[] { "Life", "up" }, _renderer.texts.Select(t => t.text));
        Assert.Equal(420f, _renderer.texts[0].topLeft.Y, 2);
        Assert.Equal(480f, _renderer.texts[1].topLeft.Y, 2);
    }

    [Fact]
    public void An_empty_or_clear_text_draws_nothing()
    {
        new GameObject("A").AddComponent<WorldText>();
        new GameObject("B").AddComponent<WorldText>().color = Color.clear;
        SceneRenderer.Draw(_host.scene, _renderer);
        Assert.Empty(_renderer.texts);
    }
}
