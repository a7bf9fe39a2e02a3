/*
 * Tests the headless summary line and the autoplayer, both on a HeadlessHost. The summary tests
 * register values through HeadlessSummary.Provide and compare the finished line, once inside a
 * host and once after it was disposed. The autoplayer test runs RecordingStep instances for twelve
 * frames, compares their random choices between seeds, and uses PointerProbe to see the taps
 * arrive as input.
 */
using System.Numerics;
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class AutoplayAndSummaryTests
{
    [Fact]
    public void The_summary_keeps_the_field_order_and_leaves_out_what_nobody_provides()
    {
        using var host = new HeadlessHost();
        HeadlessSummary.Provide("gold", () => 40);
        HeadlessSummary.Provide("period", () => 1.25f);
        HeadlessSummary.Provide("score", () => 7);
        HeadlessSummary.Provide("best", () => null);

        // The values were provided as gold, period, score but come out as score, gold, period, so
        // the order belongs to the summary. best returned null and is left out.
        Assert.Equal("summary frames=12 score=7 gold=40 period=1.25", HeadlessSummary.Line(12));
        Assert.Throws<ArgumentException>(() => HeadlessSummary.Provide("coins", () => 1));
    }

    [Fact]
    public void The_summary_is_cleared_when_the_scene_ends()
    {
        using (new HeadlessHost()) HeadlessSummary.Provide("gold", () => 1);
        // The host is already disposed, so gold must be gone; without a frame count, frames is
        // absent too.
        Assert.Equal("summary", HeadlessSummary.Line());
    }

    [Fact]
    public void The_autoplayer_asks_steps_in_list_order_plays_their_gestures_and_repeats_with_the_seed()
    {
        Assert.Equal(Play(5), Play(5));
        Assert.NotEqual(Play(5), Play(6));

        static string Play(int seed)
        {
            using var host = new HeadlessHost();
            var player = new GameObject("Autoplayer").AddComponent<Autoplayer>();
            player.seed = seed;
            // Both steps are willing to act, so a count of zero for the later one proves that a
            // step returning true ends the turn.
            var early = new RecordingStep(act: true);
            var late = new RecordingStep(act: true);
            var probe = new GameObject("Probe").AddComponent<PointerProbe>();
            var downs = probe.downs;
            host.Step();
            player.UseSteps(new IAutoplayStep[] { early, late });
            player.framesBetweenActions = 0;
            for (var i = 0; i < 12; i++)
            {
                host.Step();
            }
            Assert.True(early.acted > 0);
            Assert.Equal(0, late.acted);
            // Each action makes one tap, and each tap must reach the scene as one pointer-down
            // event within the stepped frames.
            Assert.Equal(early.acted, downs.Count);
            return string.Join(";", early.choices);
        }
    }

    private sealed class PointerProbe : Component
    {
        public readonly List<Vector2> downs = new();

        protected override void Update() =>
            downs.AddRange(scene.input.events.Where(e => e.kind == PointerEventKind.Down).Select(e => e.position));
    }

    private sealed class RecordingStep(bool act) : IAutoplayStep
    {
        public int acted;
        public readonly List<int> choices = new();

        public bool TryAct(Autoplayer player)
        {
            if (!act) return false;
            acted++;
            // Drawn from the player's own random source, which is what ties the recorded choices
            // to the seed.
            var x = player.random.Range(0, 1000);
            choices.Add(x);
            player.Tap(new Vector2(x, 10));
            return true;
        }
    }
}
