/*
 * Checks that a transform's world position stays right after something above it changes, even if
 * the position was already read. The theory builds a chain of root, middle and leaf, reads the
 * leaf once, makes one named change and compares the result with Expected, which multiplies the
 * local values afresh. The last test covers reparenting with the world position kept, followed by
 * a move of the new parent.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

/// <summary>World placement follows every change above an object, whatever was read before.</summary>
public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Vector2 Expected(params Transform[] chain)
    {
        // The same placement worked out from the local values alone, root last.
        var m = Matrix3x2.Identity;
        // System.Numerics uses row vectors, so the leaf's matrix comes first and each parent is
        // multiplied on the right; within one transform the order is scale, rotation, translation.
        foreach (var t in chain)
            m *= Matrix3x2.CreateScale(t.localScale) * Matrix3x2.CreateRotation(t.localRotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(t.localPosition);
        return m.Translation;
    }

    /// <summary>
    /// Each name must match a case of the switch below, because a name without a case would leave
    /// the chain unchanged.
    /// </summary>
    public static TheoryData<string> Changes => new() { "root position", "root rotation", "root scale", "middle position", "leaf position", "reparent", "unparent" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_read_world_position_follows_a_later_change_anywhere_above(string change)
    {
        var root = new GameObject("root").transform;
        var middle = new GameObject("middle", root).transform;
        var leaf = new GameObject("leaf", middle).transform;
        var other = new GameObject("other").transform;
        root.localPosition = new Vector2(10, 0);
        middle.localPosition = new Vector2(0, 5);
        middle.localRotation = 30f;
        leaf.localPosition = new Vector2(1, 2);
        other.localPosition = new Vector2(-7, 3);
        other.localScale = new Vector2(2, 2);
        // Without this read, a stale stored position could not show up in the comparison.
        _ = leaf.position; // worked out once before the change

        switch (change)
        {
            case "root position": root.localPosition = new Vector2(-4, 8); break;
            // The leaf lies at about (-0.134, 7.232) in root space; a quarter turn and the offset
            // of 10 put it at about (2.768, -0.134).
            case "root rotation": root.localRotation = 90f; break;
            case "root scale": root.localScale = new Vector2(3, 0.5f); break;
            case "middle position": middle.localPosition = new Vector2(2, 2); break;
            case "leaf position": leaf.localPosition = new Vector2(-1, 0); break;
            // With worldPositionStays false the local values are kept, so the leaf jumps along
            // with its new parent.
            case "reparent": middle.SetParent(other, worldPositionStays: false); break;
            case "unparent": middle.SetParent(null, worldPositionStays: false); break;
        }

        // Looked up after the change, so the chain ends in root, in other, or at middle when it
        // has no parent.
        var top = middle.parent;
        var chain = top == null ? new[] { leaf, middle } : new[] { leaf, middle, top };
        var expected = Expected(chain);
        Assert.Equal(expected.X, leaf.position.X, 4);
        Assert.Equal(expected.Y, leaf.position.Y, 4);
    }

    [Fact]
    public void Moving_a_parent_keeps_world_placement_of_a_child_put_there_with_world_position_kept()
    {
        var a = new GameObject("a").transform;
        a.localPosition = new Vector2(3, 4);
        var b = new GameObject("b").transform;
        b.localPosition = new Vector2(1, 1);
        _ = b.position;
        b.SetParent(a); // keeps its world position (1, 1)
        Assert.Equal(new Vector2(1, 1), b.position);
        // b's local position is now (1, 1) - (3, 4) = (-2, -3), so a at (4, 4) puts b at (2, 1).
        a.localPosition = new Vector2(4, 4);
        Assert.Equal(new Vector2(2, 1), b.position);
    }
}
