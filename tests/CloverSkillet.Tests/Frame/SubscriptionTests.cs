/*
 * Checks that a subscription made through Listen runs its handler once even when repeated, and
 * that disposing the world which holds the listener removes it from the event.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

[Collection("Backend client")]
public sealed class SubscriptionTests
{
    /// <summary>
    /// Static, so it outlives the world; a handler left behind would still be visible after the
    /// using block.
    /// </summary>
    private static readonly EventSource<Action> Ping = new();

    public sealed class PingListener : QuillmereSingleton
    {
        public int pings;

        public override void Start()
        {
            // Twice on purpose: a repeated start must not make the handler run twice.
            Listen(Ping, OnPing);
            Listen(Ping, OnPing);
        }

        private void OnPing() => pings++;
    }

    [Fact]
    public void A_managers_subscriptions_run_once_and_are_released_when_its_scene_ends()
    {
        PingListener? listener = null;
        using (var world = new FrameWorld(null))
        {
            world.Build(b => listener = b.AddManager<PingListener>(0));
            world.host.Step();
            Ping.handlers?.Invoke();
            Assert.Equal(1, listener!.pings);
        }

        Assert.False(Ping.hasListeners);
    }
}
