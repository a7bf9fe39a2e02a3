namespace Quillmere.Engine.Tests;

/// <summary>The scene's walk over its objects: order, what it leaves out, and changes made while walking.</summary>
public sealed class SceneWalkTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static string Names(IEnumerable<GameObject> objects) => string.Join(" ", objects.Select(g => g.name));

    [Theory]
    [InlineData(false, "a a1 a11 a2 c")]
    [InlineData(true, "a a1 a11 a2 b b1 c")]
    public void Objects_come_depth_first_in_sibling_order_and_inactive_branches_only_when_asked(bool includeInactive, string expected)
    {
        var a = new GameObject("a").transform;
        var a1 = new GameObject("a1", a).transform;
        new GameObject("a11", a1);
        new GameObject("a2", a);
        var b = new GameObject("b");
        new GameObject("b1", b.transform);
        b.SetActive(false);
        new GameObject("c");
        var gone = new GameObject("gone", a);
        EngineObject.Destroy(gone);
        _host.Step();

        Assert.Equal(expected, Names(_host.scene.AllObjects(includeInactive)));
    }

    [Fact]
    public void A_child_added_to_an_object_just_walked_is_walked_and_a_removed_sibling_still_comes()
    {
        var a = new GameObject("a").transform;
        new GameObject("x", a);
        var y = new GameObject("y", a);
        var seen = new List<string>();
        foreach (var g in _host.scene.AllObjects())
        {
            seen.Add(g.name);
            // The children of "a" are read when the walk moves on from it, the rest of the siblings before.
            if (g.name == "a") new GameObject("new", a);
            if (g.name == "x") y.transform.SetParent(null);
        }
        Assert.Equal("a x y new", string.Join(" ", seen));
    }
}
