/*
 * Feeds lists of draw commands to FrameReuse and checks its two answers for each frame: how many
 * leading commands the screen copy already holds, and before which command to take a new copy,
 * with -1 for none. Run plays the renderer's part and reports each copy back through Taken, so a
 * FrameReuse carries its state from one Run or Plan call to the next. No window or GPU is used.
 */
using System.Numerics;

namespace Quillmere.Engine.Raylib.Tests;

/// <summary>How much of a frame comes back from the copy of the screen, and when a copy is taken.</summary>
public class FrameReuseTests
{
    /// <summary>
    /// The full-screen pictures are centred at half this size, so each covers it exactly.
    /// </summary>
    private static readonly Vector2 Screen = new(540, 960);
    private static readonly Picture Wall = Picture.Get("tests/wall.svg");
    private static readonly Picture Card = Picture.Get("tests/card.svg");
    private static readonly Color Clear = new(0.1f, 0.1f, 0.1f);

    private static DrawCommand Full(Picture p) => DrawCommand.Image(new ImageDraw(p, new Vector2(270, 480), Screen, new Vector2(0.5f, 0.5f), 0f, Color.white));
    private static DrawCommand Row(float y) => DrawCommand.Image(new ImageDraw(Card, new Vector2(270, y), new Vector2(400, 100), new Vector2(0.5f, 0.5f), 0f, Color.white));

    /// <summary>A still panel (two screens of pictures) over which a list in a clip scrolls to <paramref name="scroll"/>.</summary>
    private static List<DrawCommand> Panel(float scroll) => new()
    {
        Full(Wall), Full(Card),
        DrawCommand.Push(new Rect(70, 200, 400, 600)),
        Row(250 + scroll), Row(360 + scroll), Row(470 + scroll),
        DrawCommand.Pop,
        DrawCommand.Text("Close", new Vector2(10, 10), 20, Color.white, true),
    };

    /// <summary>Plans each frame in turn and, like the renderer, takes the copy where the plan says.</summary>
    private static List<(int reuse, int copyAt)> Run(FrameReuse reuse, params List<DrawCommand>[] frames)
    {
        var plans = new List<(int, int)>();
        foreach (var frame in frames)
        {
            reuse.Plan(frame, Clear, Screen, out var from, out var copyAt);
            // Without this report the planner would not know that a copy exists, and later frames
            // could not reuse it.
            if (copyAt >= 0) reuse.Taken(frame, copyAt, Clear);
            plans.Add((from, copyAt));
        }
        return plans;
    }

    [Fact]
    public void A_still_screen_is_copied_on_its_third_frame_and_then_drawn_from_the_copy_alone()
    {
        var reuse = new FrameReuse();
        var plans = Run(reuse, Panel(0), Panel(0), Panel(0), Panel(0), Panel(0));
        var all = Panel(0).Count;
        // The panel has 8 commands. The third equal frame is copied after all 8, and from the
        // fourth on all 8 come from the copy.
        Assert.Equal(new[] { (0, -1), (0, -1), (0, all), (all, -1), (all, -1) }, plans);
    }

    [Fact]
    public void While_a_clipped_list_scrolls_everything_drawn_before_its_clip_comes_from_the_copy()
    {
        var reuse = new FrameReuse();
        // The first command that differs is the row at index 3, inside the clip opened at index 2,
        // so the cut moves back to 2 and only the two full pictures are reused.
        var plans = Run(reuse, Panel(0), Panel(5), Panel(10), Panel(15), Panel(20));
        // The cut is before the clip opens, never inside it, and only once two frames agree on it.
        Assert.Equal(new[] { (0, -1), (0, -1), (0, 2), (2, -1), (2, -1) }, plans);
    }

    [Fact]
    public void A_change_under_the_copy_draws_the_whole_frame_again()
    {
        var reuse = new FrameReuse();
        Run(reuse, Panel(0), Panel(0), Panel(0));
        var changed = Panel(0);
        // Only the tint of the second full picture changes. It lies inside the copied part, so the
        // copy made in the first Run no longer matches.
        changed[1] = DrawCommand.Image(changed[1].image with { tint = Color.white with { a = 0.5f } });
        var plans = Run(reuse, changed, changed, changed);
        Assert.Equal(new[] { (0, -1), (0, -1), (0, changed.Count) }, plans);
    }

    [Theory]
    [InlineData("clear")]
    [InlineData("forgotten")]
    [InlineData("shorter")]
    public void The_copy_is_not_used_when_it_may_not_match(string change)
    {
        var reuse = new FrameReuse();
        // Leaves a copy of all 8 commands behind, which each case below then makes unusable in its
        // own way.
        Run(reuse, Panel(0), Panel(0), Panel(0));
        var frame = Panel(0);
        var clear = Clear;
        switch (change)
        {
            case "clear": clear = new Color(1f, 0f, 0f); break;
            case "forgotten": reuse.Forget(); break;
            // The remaining commands all match, but the copy still shows the removed text.
            case "shorter": frame.RemoveAt(frame.Count - 1); break;
        }
        reuse.Plan(frame, clear, Screen, out var from, out _);
        Assert.Equal(0, from);
    }

    [Fact]
    public void A_frame_of_small_draws_is_not_worth_a_copy()
    {
        var reuse = new FrameReuse();
        // Together these cover 2 * 40,000 + 2,500 = 82,500 of the screen's 518,400 pixels, about a
        // sixth.
        var small = new List<DrawCommand> { Row(100), Row(300), DrawCommand.Fill(new Rect(0, 0, 50, 50), Color.white, 8f) };
        var plans = Run(reuse, small, small, small, small);
        Assert.All(plans, p => Assert.Equal((0, -1), p));
    }

    [Fact]
    public void A_render_texture_whose_content_changed_is_a_different_draw()
    {
        var target = new RenderTexture(64, 64, "Figure");
        var at = new Rect(10, 10, 64, 64);
        Assert.Equal(DrawCommand.Texture(target, 3, at, Color.white), DrawCommand.Texture(target, 3, at, Color.white));
        // Target, place and tint are equal; the content number alone, 3 against 4, must make the
        // commands differ.
        Assert.NotEqual(DrawCommand.Texture(target, 3, at, Color.white), DrawCommand.Texture(target, 4, at, Color.white));
    }
}
