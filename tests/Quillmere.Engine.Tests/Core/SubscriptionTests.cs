/*
 * Checks when event handlers are attached to an EventSource and when they are let go, both for
 * components that subscribe through Listen and for a Subscriptions object used by itself. In the
 * first test the Listener components subscribe during the host's first step and write what they
 * hear to one static list. That list outlives the host, so it is cleared before the scene is built
 * and again before the destroy phase. The second test needs no host, only sources, plain delegates
 * and Dispose.
 */
namespace Quillmere.Engine.Tests;

public class SubscriptionTests
{
    private sealed class Listener : Component
    {
        public static readonly List<string> heard = new();
        public EventSource<Action<string>>? source;
        public bool twice;
        public bool stopAfterFirst;

        protected override void Start()
        {
            if (source is not { } s) return;
            Listen(s, Hear);
            // The same handler is offered twice on purpose; the expected log holds "P:1" only
            // once.
            if (twice) Listen(s, Hear);
        }

        private void Hear(string what)
        {
            heard.Add($"{name}:{what}");
            // Delegates are immutable, so leaving during a call does not disturb the call under
            // way; B hears "1" but not "2".
            if (stopAfterFirst && source is { } s) StopListening(s, Hear);
        }

        // Still listening while it says goodbye; released right after.
        protected override void OnDestroy() => source?.handlers?.Invoke("bye " + name);
    }

    [Fact]
    public void A_components_handlers_stay_until_its_destroy_and_go_right_after_it()
    {
        using var host = new HeadlessHost();
        var source = new EventSource<Action<string>>();
        Listener.heard.Clear();
        var parent = new GameObject("P");
        var a = parent.AddComponent<Listener>();
        a.source = source;
        a.twice = true;
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Listener>().source = source;
        var b = new GameObject("B").AddComponent<Listener>();
        b.source = source;
        b.stopAfterFirst = true;
        host.Step();

        source.handlers?.Invoke("1");
        source.handlers?.Invoke("2");
        // Once per listener however often it listened, in the order they listened; B stopped itself.
        Assert.Equal(new[] { "P:1", "C:1", "B:1", "P:2", "C:2" }, Listener.heard);

        Listener.heard.Clear();
        // C's goodbye reaches P and C. C's handler is then gone, so P's goodbye reaches P alone.
        EngineObject.Destroy(parent);
        host.Step();
        // The child goes first; each still hears its own goodbye, never a later one.
        Assert.Equal(new[] { "P:bye C", "C:bye C", "P:bye P" }, Listener.heard);
        Assert.False(source.hasListeners);
    }

    [Fact]
    public void Subscriptions_release_every_handler_they_hold_and_leave_the_others()
    {
        var source = new EventSource<Action>();
        var other = new EventSource<Action>();
        var calls = new List<string>();
        Action kept = () => calls.Add("kept");
        // Added to the source directly, not through the Subscriptions object, so disposing that
        // object must leave it in place.
        source.Add(kept);
        var held = new Subscriptions();
        held.Listen(source, () => calls.Add("held"));
        held.Listen(other, () => calls.Add("other"));
        Assert.Equal(2, held.count);

        held.Dispose();
        source.handlers?.Invoke();
        other.handlers?.Invoke();
        Assert.Equal(new[] { "kept" }, calls);
        Assert.False(other.hasListeners);
        // Releasing again, or a handler never added, changes nothing.
        held.Dispose();
        // This new lambda is not equal to the kept delegate, so there is nothing to remove.
        source.Remove(() => { });
        Assert.True(source.hasListeners);
    }
}
