/*
 * Checks the order and number of trigger notifications when triggers and plain bodies overlap. Add
 * creates named circles, and the OrderLog on each one writes to a single shared list, so the list
 * shows the order across all objects. One host step is enough for overlaps to be found and
 * reported. The tests rely on creation order, so moving an Add call changes the expected log.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

/// <summary>Trigger notifications come in collider order, however many colliders are not triggers.</summary>
public sealed class TriggerOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new(fixedStep: 0.02f);
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    private void Add(string name, Vector2 at, bool trigger, bool body)
    {
        var g = new GameObject(name) { tag = name };
        g.transform.localPosition = at;
        var circle = g.AddComponent<CircleCollider2D>();
        circle.radius = 0.5f;
        circle.isTrigger = trigger;
        // Without gravity the bodies stay where they were placed, so the overlaps do not change
        // while stepping.
        if (body) g.AddComponent<Rigidbody2D>().gravityScale = 0f;
        g.AddComponent<OrderLog>().log = _log;
    }

    [Fact]
    public void Every_overlapping_pair_with_a_trigger_is_reported_once_in_collider_order()
    {
        // Creation order is collider order: bodies before, between and after two overlapping triggers.
        Add("b1", new Vector2(0, 0), trigger: false, body: true);
        Add("t1", new Vector2(0.2f, 0), trigger: true, body: false);
        Add("b2", new Vector2(0.4f, 0), trigger: false, body: true);
        Add("t2", new Vector2(0.3f, 0.1f), trigger: true, body: false);
        Add("b3", new Vector2(0.1f, 0.2f), trigger: false, body: true);
        // Circles of radius 0.5 overlap when their centres are less than 1 apart; this one is out
        // of reach and must leave no entry.
        Add("far", new Vector2(9, 9), trigger: false, body: true);
        _host.Step();

        // Pairs (i, j), i < j: b1-t1, b1-t2, t1-b2, t1-t2 has no body, t1-b3, b2-t2, t2-b3; each side hears the other.
        Assert.Equal(new[]
        {
            "b1<t1", "t1<b1", "b1<t2", "t2<b1", "t1<b2", "b2<t1", "t1<b3", "b3<t1", "b2<t2", "t2<b2", "t2<b3", "b3<t2",
        }, _log);
    }

    [Fact]
    public void Bodies_without_any_trigger_are_never_reported_and_a_trigger_enabled_later_is()
    {
        Add("b1", Vector2.Zero, trigger: false, body: true);
        Add("b2", new Vector2(0.1f, 0), trigger: false, body: true);
        _host.Step(3);
        Assert.Empty(_log);

        // The newcomer is last in collider order, so each body comes first in its pair, and the
        // overlap of b1 and b2 still goes unreported.
        Add("t", new Vector2(0.2f, 0), trigger: true, body: false);
        _host.Step();
        Assert.Equal(new[] { "b1<t", "t<b1", "b2<t", "t<b2" }, _log);
    }

    private sealed class OrderLog : Component, ITriggerListener
    {
        /// <summary>
        /// Replaced by the test's shared list in Add; "&lt;" marks an enter and "&gt;" an exit,
        /// with the listener's own name first.
        /// </summary>
        public List<string> log = new();
        public void OnTriggerEnter2D(Collider2D other) => log.Add($"{name}<{other.name}");
        public void OnTriggerExit2D(Collider2D other) => log.Add($"{name}>{other.name}");
    }
}
