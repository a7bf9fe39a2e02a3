/*
 * Plays one-state clips on a small object tree and checks what each kind of track does to the
 * objects it names. A track finds its target by a path of child names from the animator's object,
 * with an empty path meaning that object itself. Animal builds the tree and gives the animator its
 * controller, which already applies the pose at time zero. The host then moves the clip on by 0.1
 * s per step, so five steps reach the middle of a one-second clip.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class AnimationTrackTests : IDisposable
{
    private readonly HeadlessHost _host = new(fixedStep: 0.1f);
    private readonly Sprite _closed = new("Head", null, Vector2.One);
    private readonly Sprite _open = new("HeadEat", null, Vector2.One);

    public void Dispose() => _host.Dispose();

    // An animal: body at the root, a head with a mouth below it.
    private (Animator animator, GameObject head, GameObject mouth, SpriteRenderer body) Animal(AnimationClip clip)
    {
        var root = new GameObject("Animal");
        var body = root.AddComponent<SpriteRenderer>();
        var head = new GameObject("Head", root.transform);
        head.AddComponent<SpriteRenderer>().sprite = _closed;
        var mouth = new GameObject("Mouth", head.transform);
        var animator = root.AddComponent<Animator>();
        // Set last, when the whole tree is there: this enters "S", the only state, and applies its
        // first pose at once.
        animator.controller = new AnimatorController("Animal").AddState("S", clip);
        return (animator, head, mouth, body);
    }

    [Fact]
    public void A_position_track_moves_the_object_between_its_keys()
    {
        var (anim, _, _, _) = Animal(new AnimationClip("Fall", 1f).AddPosition("", (0f, new Vector2(0, 6)), (1f, Vector2.Zero)));
        _host.Step(5);
        Assert.Equal(3f, anim.transform.localPosition.Y, 3);
        // Now at 1.5 s, past the end: a clip that does not loop holds its last key.
        _host.Step(10);
        Assert.Equal(Vector2.Zero, anim.transform.localPosition);
    }

    [Fact]
    public void The_first_pose_is_applied_as_soon_as_the_object_exists()
    {
        var (anim, _, _, _) = Animal(new AnimationClip("Fall", 1f).AddPosition("", (0f, new Vector2(0, 6)), (1f, Vector2.Zero)));
        Assert.Equal(new Vector2(0, 6), anim.transform.localPosition);
    }

    /// <summary>
    /// Halfway in, InCubic gives 0.5³ = 0.125 and OutCubic 1 - 0.5³ = 0.875. Hold keeps the first
    /// key's value until the next key is reached.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.Hold, 0f)]
    public void The_ease_of_a_key_shapes_the_segment_that_starts_there(Ease ease, float expectedAtHalf)
    {
        var (anim, _, _, _) = Animal(new AnimationClip("Move", 1f).AddPosition("", (0f, Vector2.Zero, ease), (1f, new Vector2(1, 0))));
        _host.Step(5);
        Assert.Equal(expectedAtHalf, anim.transform.localPosition.X, 3);
    }

    [Fact]
    public void Ease_out_back_overshoots_before_settling()
    {
        var (anim, _, _, _) = Animal(new AnimationClip("Land", 1f).AddScale("", (0f, Vector2.Zero, Ease.OutBack), (1f, Vector2.One)));
        // At 0.7 s the scale is already past its target of 1; five more steps go beyond the end,
        // where it must be exactly the last key.
        _host.Step(7);
        Assert.True(anim.transform.localScale.X > 1f);
        _host.Step(5);
        Assert.Equal(Vector2.One, anim.transform.localScale);
    }

    [Fact]
    public void Rotation_and_scale_tracks_drive_a_descendant_by_path()
    {
        var (_, head, mouth, _) = Animal(new AnimationClip("Eat", 1f)
            .AddRotation("Head", (0f, 0f), (1f, 90f))
            .AddScale("Head/Mouth", (0f, Vector2.One), (1f, new Vector2(2, 0.5f))));
        _host.Step(5);
        Assert.Equal(45f, head.transform.localRotation, 3);
        Assert.Equal(1.5f, mouth.transform.localScale.X, 3);
        Assert.Equal(0.75f, mouth.transform.localScale.Y, 3);
    }

    [Fact]
    public void A_colour_track_tints_the_sprite_renderer()
    {
        var (_, _, _, body) = Animal(new AnimationClip("Fade", 1f).AddColor("", (0f, Color.white), (1f, Color.white.WithAlpha(0f))));
        // Only alpha differs between the two keys, so red must stay at 1 while alpha is halfway.
        _host.Step(5);
        Assert.Equal(0.5f, body.color.a, 3);
        Assert.Equal(1f, body.color.r, 3);
    }

    [Fact]
    public void A_colour_track_reaches_any_tintable_such_as_a_world_text()
    {
        var root = new GameObject("PopUp");
        var text = new GameObject("Text", root.transform).AddComponent<WorldText>();
        var anim = root.AddComponent<Animator>();
        anim.controller = new AnimatorController("PopUp").AddState("S", new AnimationClip("S", 1f).AddColor("Text", (0f, Color.black), (1f, Color.red)));
        _host.Step(10);
        Assert.Equal(Color.red, text.color);
    }

    [Fact]
    public void Sprite_and_active_tracks_switch_at_their_keys()
    {
        var (_, head, mouth, _) = Animal(new AnimationClip("Chew", 1f)
            .AddSprite("Head", (0f, _closed), (0.3f, _open), (0.6f, _closed))
            .AddActive("Head/Mouth", (0f, true), (0.5f, false)));
        var renderer = head.GetComponent<SpriteRenderer>()!;
        // The checks fall at 0.2, 0.4, 0.5 and 0.7 s, around the switches; the mouth turns off in
        // the very step that reaches its key.
        _host.Step(2);
        Assert.Same(_closed, renderer.sprite);
        Assert.True(mouth.activeSelf);
        _host.Step(2);
        Assert.Same(_open, renderer.sprite);
        _host.Step(1);
        Assert.False(mouth.activeSelf);
        _host.Step(2);
        Assert.Same(_closed, renderer.sprite);
    }

    [Fact]
    public void A_missing_path_is_skipped_and_found_once_it_exists()
    {
        var (anim, head, _, _) = Animal(new AnimationClip("Hat", 1f).AddPosition("Head/Hat", (0f, Vector2.Zero), (1f, new Vector2(0, 1))));
        _host.Step(2);
        // The clip has run 0.2 s without its target. Three more steps bring it to 0.5 s, and the
        // new hat joins at that point rather than starting from the first key.
        var hat = new GameObject("Hat", head.transform);
        _host.Step(3);
        Assert.Equal(0.5f, hat.transform.localPosition.Y, 3);
        Assert.True(anim.isActiveAndEnabled);
    }
}
