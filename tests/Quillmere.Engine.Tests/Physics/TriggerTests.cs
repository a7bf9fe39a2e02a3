/*
 * Checks the 2D physics triggers: when enter and exit notices are raised between a trigger box and
 * a round coin, and where the shape overlap tests change their answer. Collector and Coin build
 * the objects, stepping _host moves the bodies, and the TriggerCounter on either side lists the
 * tags of what it met. The helpers hand no host to GameObject, yet _host moves what they build;
 * being a field, it exists before a test body runs. The two overlap theories ask the colliders
 * directly, without a step.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class TriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new(fixedStep: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds no Rigidbody2D, so the box stays where it is put and a notice depends on the other
    /// object bringing a body.
    /// </summary>
    private static TriggerCounter Collector(Vector2 at, Vector2 size)
    {
        var g = new GameObject("Recolector") { tag = "Recolector" };
        g.transform.localPosition = at;
        var box = g.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = true;
        return g.AddComponent<TriggerCounter>();
    }

    /// <summary>
    /// The collider is left solid, so a coin is noticed by triggers but is not one itself. Gravity
    /// pulls it unless the test sets gravityScale to 0.
    /// </summary>
    private static (Rigidbody2D body, TriggerCounter counter) Coin(Vector2 at, float radius = 0.2f)
    {
        var g = new GameObject("Coin") { tag = "Coin" };
        g.transform.localPosition = at;
        g.AddComponent<CircleCollider2D>().radius = radius;
        var body = g.AddComponent<Rigidbody2D>();
        return (body, g.AddComponent<TriggerCounter>());
    }

    [Fact]
    public void A_falling_coin_entering_the_collector_notifies_both_sides_once()
    {
        var collector = Collector(new Vector2(0, -2), new Vector2(4, 1));
        var (_, coin) = Coin(new Vector2(0, 0));
        _host.RunSeconds(0.5f); // falls about 1.2: enters the box's top at y = -1.5
        Assert.Empty(coin.entered);
        // After 0.7 s the fall is about 2.4. The centre is then near y = -2.4, still above the
        // box's bottom at -2.5, which is why no exit is expected yet.
        _host.RunSeconds(0.2f);
        Assert.Equal(new[] { "Recolector" }, coin.entered);
        Assert.Equal(new[] { "Coin" }, collector.entered);
        Assert.Empty(coin.exited);
    }

    [Fact]
    public void Leaving_notifies_exit_and_coming_back_notifies_enter_again()
    {
        Collector(Vector2.Zero, new Vector2(1, 1));
        var (body, coin) = Coin(new Vector2(-2, 0));
        body.gravityScale = 0f;
        // From x = -2 at 4 units a second the coin reaches x = 2 in one second. It touches the box
        // while x is within 0.5 + 0.2 = 0.7 of the centre, so one enter and one exit fall inside
        // the run.
        body.velocity = new Vector2(4f, 0f);
        _host.RunSeconds(1f); // crosses the box
        Assert.Equal(new[] { "Recolector" }, coin.entered);
        Assert.Equal(new[] { "Recolector" }, coin.exited);
        body.velocity = new Vector2(-4f, 0f);
        _host.RunSeconds(1f);
        Assert.Equal(2, coin.entered.Count);
    }

    [Fact]
    public void A_coin_hidden_in_its_own_enter_is_swallowed_once_and_the_collector_still_hears_it()
    {
        var collector = Collector(Vector2.Zero, new Vector2(2, 2));
        var (_, coin) = Coin(Vector2.Zero);
        coin.hideOnEnter = true;
        // Twenty steps, though the first contact comes at once, give a repeated notice time to
        // show up.
        _host.Step(20);
        Assert.Single(coin.entered);
        Assert.Single(collector.entered);
        Assert.False(coin.gameObject.activeSelf);
        Assert.Equal(0, _host.scene.physics.bodyCount); // a hidden coin leaves the world
    }

    [Fact]
    public void Two_solid_colliders_or_two_bodiless_triggers_do_not_notify()
    {
        var a = Collector(Vector2.Zero, Vector2.One);
        var b = Collector(Vector2.Zero, Vector2.One);
        var (first, coinA) = Coin(Vector2.Zero);
        var (second, coinB) = Coin(Vector2.Zero);
        first.gravityScale = second.gravityScale = 0f;
        // Now a against a coin is solid against solid, and a against b has a trigger but no body
        // on either side, so neither pair may notify.
        a.GetComponent<BoxCollider2D>()!.isTrigger = false;
        _host.Step(5);
        Assert.Empty(a.entered);
        Assert.DoesNotContain("Coin", coinA.entered.Concat(coinB.entered)); // coins are not triggers
        Assert.Equal(new[] { "Coin", "Coin" }, b.entered);
    }

    [Fact]
    public void The_collider_offset_moves_the_shape()
    {
        var collector = Collector(new Vector2(0, 3), Vector2.One);
        var (body, coin) = Coin(Vector2.Zero);
        body.gravityScale = 0f;
        _host.Step(2);
        Assert.Empty(coin.entered);
        // The object itself stays at the origin; the offset alone puts the circle on the
        // collector's centre, and it must take effect on a collider that has already been stepped.
        coin.GetComponent<CircleCollider2D>()!.offset = new Vector2(0, 3);
        _host.Step(2);
        Assert.Single(coin.entered);
        Assert.Single(collector.entered);
    }

    /// <summary>
    /// Near the corner (0.5, 0.5) the distance decides: from (0.62, 0.62) it is 0.12 × 1.414 =
    /// 0.17, under the radius 0.2, while from (0.66, 0.66) it is 0.226.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.69f, 0f, true)]    // circle 0.2 against a unit box at the centre line
    [InlineData(0f, 0.71f, 0f, false)]
    [InlineData(0f, 0.75f, 45f, true)]   // turned 45°: the corner reaches 0.707 + 0.2
    [InlineData(0.62f, 0.62f, 0f, true)]
    [InlineData(0.66f, 0.66f, 0f, false)] // beyond the corner by more than the radius
    public void Circles_and_turned_boxes_overlap_where_they_should(float x, float y, float boxRotation, bool overlap)
    {
        var box = Collector(Vector2.Zero, Vector2.One).GetComponent<BoxCollider2D>()!;
        box.transform.localRotation = boxRotation;
        var (_, coin) = Coin(new Vector2(x, y));
        Assert.Equal(overlap, coin.GetComponent<CircleCollider2D>()!.Overlaps(box));
    }

    /// <summary>
    /// Unturned unit boxes overlap while their centres are less than 1 apart. Turning one by 45°
    /// moves that limit to 0.5 + 0.707 = 1.207, so 1.15 overlaps only when turned.
    /// </summary>
    [Theory]
    [InlineData(1.05f, 0f, false)]
    [InlineData(0.95f, 0f, true)]
    [InlineData(1.15f, 45f, true)]   // a turned box's corner reaches 0.707 from its centre
    [InlineData(1.15f, 0f, false)]
    public void Boxes_overlap_by_separating_axes(float x, float rotation, bool overlap)
    {
        var a = Collector(Vector2.Zero, Vector2.One).GetComponent<BoxCollider2D>()!;
        var b = Collector(new Vector2(x, 0f), Vector2.One).GetComponent<BoxCollider2D>()!;
        b.transform.localRotation = rotation;
        Assert.Equal(overlap, a.Overlaps(b));
    }
}
