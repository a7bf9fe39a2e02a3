/*
 * Creates named child objects, placed relative to their parent, and hands back the new object or
 * component so that the caller can go on setting it up.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Small builders shared by the round's templates and scene objects.</summary>
public static class RoundObjects
{
    public static GameObject Child(Transform parent, string name, Vector2 position = default)
    {
        var child = new GameObject(name, parent);
        child.transform.localPosition = position;
        return child;
    }

    /// <summary>
    /// A null sprite leaves the renderer without a picture to be set later, as the sign's food
    /// does; higher orders are drawn in front.
    /// </summary>
    public static SpriteRenderer Sprite(Transform parent, string name, Sprite? sprite, int order, Vector2 position = default)
    {
        var renderer = Child(parent, name, position).AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.sortingOrder = order;
        return renderer;
    }

    public static Animator Animate(GameObject target, AnimatorController controller)
    {
        var animator = target.AddComponent<Animator>();
        animator.controller = controller;
        return animator;
    }
}
