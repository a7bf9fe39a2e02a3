/*
 * Compares activeInHierarchy with an answer worked out afresh from the parents, after objects are
 * switched on or off and moved. The theory reads its changes from a small step language and checks
 * all objects after each step, so a stale value shows at the step that caused it. A second test
 * uses ActiveProbe to look at the same property from inside the enable and disable callbacks.
 */
namespace Quillmere.Engine.Tests;

/// <summary>Whether an object is active in the hierarchy, after every kind of change above it.</summary>
public sealed class ActiveInHierarchyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The reference answer: an object is active only if it and all its ancestors have activeSelf
    /// set.
    /// </summary>
    private static bool WalkedUp(GameObject g)
    {
        for (var t = g.transform; t != null; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    [Theory]
    [InlineData("a off")]
    [InlineData("a off, b off, a on")]
    [InlineData("b off, c under d")]
    [InlineData("d off, c under d")]
    [InlineData("d off, b under d, d on")]
    [InlineData("a off, c to the root")]
    [InlineData("c off, c under d, a off, c on")]
    public void Every_object_agrees_with_its_chain_of_parents_after_changes(string steps)
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        var c = new GameObject("c", b.transform);
        var c1 = new GameObject("c1", c.transform);
        var d = new GameObject("d");
        var all = new[] { a, b, c, c1, d };
        var byName = all.ToDictionary(g => g.name);
        foreach (var step in steps.Split(", "))
        {
            var words = step.Split(' ');
            var g = byName[words[0]];
            switch (words[1])
            {
                case "off": g.SetActive(false); break;
                case "on": g.SetActive(true); break;
                case "under": g.transform.SetParent(byName[words[2]].transform); break;
                case "to": g.transform.SetParent(null); break;
            }
            foreach (var o in all) Assert.True(WalkedUp(o) == o.activeInHierarchy, $"{o.name} after \"{step}\"");
        }
    }

    [Fact]
    public void Disable_callbacks_already_see_the_whole_branch_inactive_and_enable_callbacks_active()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.transform);
        var seen = new List<string>();
        var probe = child.AddComponent<ActiveProbe>();
        // Set after AddComponent, so the first OnEnable finds no handler and only the two later
        // changes are recorded.
        probe.onChange = on => seen.Add($"{on}:{child.activeInHierarchy}:{root.activeInHierarchy}");
        _host.Step();
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(new[] { "False:False:False", "True:True:True" }, seen);
    }

    private sealed class ActiveProbe : Component
    {
        public Action<bool>? onChange;
        protected override void OnEnable() => onChange?.Invoke(true);
        protected override void OnDisable() => onChange?.Invoke(false);
    }
}
