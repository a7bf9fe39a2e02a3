using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Engine.Bench;

/// <summary>
/// A counter full of animals: each has a body and a head, an animator looping an idle clip that
/// moves, scales and turns the body, tints and swaps the head and calls two operations per pass,
/// and an eat state reached by a trigger.
/// </summary>
public static class AnimatedCrowd
{
    public static AnimatorController Controller()
    {
        var closed = new Sprite("Head", null, Vector2.One);
        var open = new Sprite("HeadEat", null, Vector2.One);
        var idle = new AnimationClip("Idle", 1f, loop: true)
            .AddPosition("", (0f, Vector2.Zero, Ease.InOutCubic), (0.5f, new Vector2(0f, 0.1f), Ease.InOutCubic), (1f, Vector2.Zero))
            .AddScale("", (0f, Vector2.One), (0.5f, new Vector2(1.05f, 0.95f)), (1f, Vector2.One))
            .AddRotation("", (0f, -3f), (0.5f, 3f), (1f, -3f))
            .AddColor("Head", (0f, Color.white), (0.5f, Color.FromHex("#FFE0A3")), (1f, Color.white))
            .AddSprite("Head", (0f, closed), (0.4f, open), (0.6f, closed))
            .AddEvent(0.4f, "OpenMouth")
            .AddEvent(0.6f, "CloseMouth");
        var eat = new AnimationClip("Eat", 0.3f)
            .AddScale("", (0f, Vector2.One, Ease.OutBack), (0.15f, new Vector2(1.2f, 0.8f)), (0.3f, Vector2.One));
        return new AnimatorController("Animal")
            .AddState("Idle", idle)
            .AddState("Eat", eat, next: "Idle")
            .AddTriggerTransition("Eat", "Eat");
    }

    public static Animator[] Build(Scene scene, int count, AnimatorController controller)
    {
        var animators = new Animator[count];
        using (scene.BeginBuild())
        {
            for (var i = 0; i < count; i++)
            {
                var root = new GameObject("Animal " + i);
                root.transform.localPosition = new Vector2(i % 40 * 0.2f - 4f, i / 40 * 0.3f - 4f);
                root.AddComponent<SpriteRenderer>().sprite = new Sprite("Body", null, Vector2.One);
                var head = new GameObject("Head", root.transform);
                head.AddComponent<SpriteRenderer>();
                root.AddComponent<Chewer>();
                var animator = root.AddComponent<Animator>();
                animator.controller = controller;
                animators[i] = animator;
            }
        }
        // Spread the animals over the loop so events fall on different frames.
        for (var i = 0; i < count; i++) animators[i].Play("Idle", i / (float)count);
        return animators;
    }
}
