/*
 * Checks the number and name pop-ups, the pool that lends them out, and the way of earned gold
 * from the wallet's events to the flying coins and the collector that swallows them. xUnit builds
 * a new instance for each test case, so each one runs on its own headless scene and disposes it
 * afterwards. Some tests go through the round driver or the wallet, while others instantiate a
 * template and call its component directly. Time moves only when a test steps the host, by 1/30 s
 * a frame.
 */
using System.Numerics;
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>Score pop-ups and their pool; the coin burst, the collector and the wallet's events.</summary>
public sealed class PopUpAndCoinTests : IDisposable
{
    private readonly ScreenWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The left rows pin the size limit: 2 still plays the plain trigger and 3 the explosion. In
    /// the centre size makes no difference, as 1 and 40 give the same trigger, and a falling or
    /// discarded item has no trigger at all.
    /// </summary>
    [Theory]
    [InlineData(2, Animal.Position.Left, PopUpTextAnimation.LeftTrigger)]
    [InlineData(3, Animal.Position.Left, PopUpTextAnimation.ExplosionLeftTrigger)]
    [InlineData(1, Animal.Position.Right, PopUpTextAnimation.RightTrigger)]
    [InlineData(12, Animal.Position.Right, PopUpTextAnimation.ExplosionRightTrigger)]
    [InlineData(1, Animal.Position.None, PopUpTextAnimation.CenterTrigger)]
    [InlineData(40, Animal.Position.None, PopUpTextAnimation.CenterTrigger)]
    [InlineData(5, Animal.Position.Falling, null)]
    [InlineData(5, Animal.Position.Discarding, null)]
    public void A_number_plays_the_animation_of_its_position_and_size(int value, Animal.Position position, string? trigger)
    {
        Assert.Equal(trigger, PopUpTextAnimation.TriggerFor(value, position));

        var popUp = EngineObject.Instantiate(PopUpText.template, _world.game.textContainer).GetComponent<PopUpTextAnimation>()!;
        _world.host.Step();
        popUp.SetValue(value, position);
        Assert.Equal("+" + value, popUp.uiText!.text);
        Assert.Equal(popUp.normalColor, popUp.uiText.color);
        Assert.Equal(Vector2.Zero, popUp.transform.localPosition);
        _world.host.Step();
        // Trigger names double as state names, so the expected trigger can be compared with the
        // animator's state. Without a trigger the animator must still be idle, although the text,
        // colour and position were set all the same.
        Assert.Equal(trigger ?? ScreenAnimations.Idle, popUp.anim!.GetCurrentStateName());
    }

    [Theory]
    [InlineData(Animal.Position.Left)]
    [InlineData(Animal.Position.Right)]
    [InlineData(Animal.Position.None)]
    public void A_power_up_name_plays_the_power_up_animation_anywhere_and_frees_itself_at_the_end(Animal.Position position)
    {
        var popUp = EngineObject.Instantiate(PopUpText.template, _world.game.textContainer).GetComponent<PopUpTextAnimation>()!;
        _world.host.Step();
        // The text overload also takes a position, but the three cases expect the same state, so
        // the position must not affect the choice.
        popUp.SetValue("Extra life!", position);
        _world.host.Step();
        Assert.Equal("Extra life!", popUp.uiText!.text);
        Assert.Equal(PopUpTextAnimation.PowerUpTrigger, popUp.anim!.GetCurrentStateName());
        // Sixty frames of 1/30 s give the animation two seconds to end and switch the pop-up off.
        Assert.True(_world.RunUntil(() => !popUp.gameObject.activeSelf, 60));
    }

    [Fact]
    public void The_round_drivers_pop_ups_come_from_a_pool_that_grows_and_reuses_the_first_free_copy()
    {
        _world.StartRound();
        var pool = _world.game.popTextsPool!;
        Assert.Equal(2, pool.pooledObjects.Count);
        Assert.All(pool.pooledObjects, p => Assert.False(p.activeSelf));

        _world.game.SpawnText(2, Animal.Position.Left);
        _world.game.SpawnText(3, Animal.Position.Right);
        // Only two copies were waiting, so the third text finds none free and the pool has to grow
        // from 2 to 3.
        _world.game.SpawnText(1, Animal.Position.None);
        Assert.Equal(3, pool.pooledObjects.Count);
        Assert.All(pool.pooledObjects, p => Assert.True(p.activeSelf));

        // Copy 1 is freed before copy 0, yet copy 0 must be lent first: the search follows the
        // order of the list, not the order of release.
        pool.pooledObjects[1].GetComponent<PopUpTextAnimation>()!.DisableText();
        pool.pooledObjects[0].GetComponent<PopUpTextAnimation>()!.DisableText();
        Assert.Same(pool.pooledObjects[0], pool.GetPooledObject(_world.game.textContainer));
        // Getting copy 1 now also shows that the call above took copy 0 out of the free ones.
        Assert.Same(pool.pooledObjects[1], pool.GetPooledObject(_world.game.textContainer));
        Assert.Equal(3, pool.pooledObjects.Count);

        // Nothing is asked for a zero or an empty text.
        _world.game.SpawnText(0, Animal.Position.Left);
        _world.game.SpawnText("", Animal.Position.Left);
        Assert.Equal(3, pool.pooledObjects.Count);
    }

    [Fact]
    public void A_pool_that_may_not_grow_gives_none_when_every_copy_is_out()
    {
        var parent = new GameObject("Pool parent", null, _world.scene).transform;
        // The last two arguments ask for one copy and forbid growth.
        var pool = new ObjectPool(PopUpText.template, parent, 1, false);
        Assert.Equal("PopUpText(Clone)", pool.pooledObjects[0].name);
        Assert.Same(pool.pooledObjects[0], pool.GetPooledObject(parent));
        // The test never activated the first copy itself, so null here means that lending a copy
        // is enough to make it count as taken.
        Assert.Null(pool.GetPooledObject(parent));
        Assert.Single(pool.pooledObjects);
    }

    private CoinCreator Coins() => _world.scene.FindObjectOfType<CoinCreator>()!;

    /// <summary>
    /// A swallowed coin is switched off at once but destroyed only by a later step, so both
    /// conditions are needed to count the coins still in play.
    /// </summary>
    private int CoinCount() => Coins().info.container!.children.Count(c => c.gameObject.activeSelf && !c.gameObject.destroyed);

    [Fact]
    public void Adding_no_gold_raises_nothing_and_throws_no_coins()
    {
        var wallet = GoldManager.Instance!;
        var events = new List<string>();
        // Both handlers write to one list, so the test can check the order of the events as well
        // as their number.
        wallet.onGoldChanged.Add(() => events.Add("changed"));
        wallet.onGoldAdded.Add(() => events.Add("added"));
        wallet.AddGold(0);
        wallet.AddGold(-5);
        // Ten frames give a wrongly started burst time to show up before the coins are counted.
        _world.host.Step(10);
        Assert.Empty(events);
        // Still zero after -5, so a negative amount is ignored rather than subtracted.
        Assert.Equal(0, wallet.gold);
        Assert.Equal(0, CoinCount());

        wallet.AddGold(10);
        Assert.Equal(new[] { "changed", "added" }, events);
        Assert.Equal(10, wallet.gold);
    }

    [Fact]
    public void Earned_gold_throws_a_burst_of_coins_and_the_collector_hides_until_it_is_thrown()
    {
        var creator = Coins();
        var collector = creator.info.recolector!;
        GoldManager.Instance!.AddGold(25);
        Assert.False(collector.activeSelf);
        // The collector is hidden as soon as the gold is added and has up to 120 frames, four
        // seconds, to come back.
        Assert.True(_world.RunUntil(() => collector.activeSelf, 120));
        var coins = creator.info.container!.children.Select(c => c.gameObject).ToList();
        // The size of the burst comes from the creator's amount, not from the 25 gold earned.
        // Inactive children are counted too, so coins swallowed early but not yet destroyed do not
        // spoil the result.
        Assert.Equal(creator.amount, coins.Count);
        Assert.All(coins, c =>
        {
            var s = c.transform.localScale;
            // Equal X and Y mean one random factor scales the whole coin, so it is never
            // stretched.
            Assert.Equal(s.X, s.Y);
            Assert.InRange(s.X, creator.minScale, creator.maxScale);
        });
        // Thrown apart by their forces.
        Assert.True(coins.Select(c => c.transform.localPosition).Distinct().Count() > 1);
    }

    [Fact]
    public void A_coin_that_touches_the_collector_twice_is_swallowed_once()
    {
        var creator = Coins();
        var coin = EngineObject.Instantiate(creator.info.prefab!, creator.info.container);
        var controller = coin.GetComponent<CoinController>()!;
        controller.SetValue(0);
        var collector = creator.info.recolector!.GetComponent<Collider2D>()!;
        var other = new GameObject("Plate", null, _world.scene).AddComponent<CircleCollider2D>();

        // The trigger handler is called by hand, without physics. A collider that is not the
        // collector's must leave the coin active and still able to add its value.
        controller.OnTriggerEnter2D(other);
        Assert.True(controller.canAdd);
        Assert.True(coin.activeSelf);

        controller.OnTriggerEnter2D(collector);
        Assert.False(controller.canAdd);
        Assert.False(coin.activeSelf);
        // This second touch falls between the coin being switched off and being destroyed, when a
        // repeated contact could count it twice. The cleared canAdd flag marks it as already
        // taken.
        controller.OnTriggerEnter2D(collector);
        Assert.False(controller.canAdd);
        _world.host.Step();
        Assert.True(coin.destroyed);
    }

    [Fact]
    public void A_coin_that_misses_the_collector_is_dropped_after_its_lifetime()
    {
        var creator = Coins();
        var coin = EngineObject.Instantiate(creator.info.prefab!, creator.info.container);
        var controller = coin.GetComponent<CoinController>()!;
        controller.SetValue(0);
        coin.GetComponent<Rigidbody2D>()!.gravityScale = 0f;
        coin.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0f, -5000f); // away from everything

        // Lifetime is turned into whole frames, rounded up: 2 s at 1/30 s would be 60, so the coin
        // must be alive after 58 frames and gone after 62. The two frames on either side absorb
        // rounding.
        var frames = (int)MathF.Ceiling(controller.maxLifetime / _world.host.step);
        _world.host.Step(frames - 2);
        Assert.True(coin.activeSelf);
        _world.host.Step(4);
        Assert.True(coin.destroyed);
        Assert.False(controller.canAdd);
    }

    [Fact]
    public void A_coin_flying_into_the_collector_is_swallowed_by_the_physics()
    {
        var creator = Coins();
        var collector = creator.info.recolector!;
        // The coin goes under the collector's own parent instead of the coin container, so that
        // the local positions of both are in the same space.
        var coin = EngineObject.Instantiate(creator.info.prefab!, collector.transform.parent);
        coin.GetComponent<Rigidbody2D>()!.gravityScale = 0f;
        coin.transform.localPosition = collector.transform.localPosition + new Vector2(400f, 0f);
        // Covering 400 units at 1200 a second takes a third of a second, about ten frames, so the
        // limit of 30 leaves room to spare.
        coin.GetComponent<Rigidbody2D>()!.velocity = new Vector2(-1200f, 0f);
        var controller = coin.GetComponent<CoinController>()!;
        Assert.True(_world.RunUntil(() => !coin.activeSelf, 30));
        Assert.False(controller.canAdd);
    }

    [Fact]
    public void The_collector_sits_on_the_gold_counter_and_says_so_when_it_has_none()
    {
        var creator = Coins();
        var recollector = creator.info.recolector!.GetComponent<RecollectorController>()!;
        var target = recollector.refPosition!;
        recollector.UpdatePosition();
        var parent = recollector.transform.parent!.gameObject.GetComponent<RectTransform>()!;
        // The counter and the collector have different parents, so the counter's centre goes
        // through screen space into the local space of the collector's parent before the offsets
        // are added.
        Assert.True(parent.ScreenToLocal(target.screenRect.center, out var counter));
        Assert.Equal(counter.X + recollector.offSetX, recollector.transform.localPosition.X, 2);
        Assert.Equal(counter.Y + recollector.offSetY, recollector.transform.localPosition.Y, 2);

        using var log = Debug.Capture();
        var before = recollector.transform.localPosition;
        recollector.refPosition = null;
        // A missing target must be reported in the log and leave the collector where it was,
        // without throwing.
        recollector.UpdatePosition();
        Assert.True(log.Contains(LogLevel.Error, "Requiere un objetivo"));
        Assert.Equal(before, recollector.transform.localPosition);
    }
}
