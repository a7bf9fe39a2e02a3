/*
 * Checks the audio manager's volume fades, which advance with the scene's clock after the call
 * that starts them. A test starts a fade, steps the 0.1 s frames of AudioWorld past its end and
 * reads the source's volume and isFading. One fade runs at a time, so a test must step far enough
 * before it expects another to be accepted.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class FadeTests
{
    [Fact]
    public void A_fade_out_of_50_percent_over_a_second_takes_ten_steps_of_005()
    {
        using var world = new AudioWorld().Awake();
        var source = world.Get("Music").source!;
        var seen = new List<float> { source.volume };
        world.audio.FadeOutVolume("Music", 1f, 50f);
        Assert.True(world.audio.isFading);
        // Read again before any frame passes, so that a step taken inside the call itself is
        // counted too.
        seen.Add(source.volume);
        for (var i = 0; i < 12; i++)
        {
            world.host.Step();
            seen.Add(source.volume);
        }

        // Frames that changed nothing are filtered out. From volume 1, 50 percent is 0.5, and ten
        // steps over one second make 0.05 each.
        var steps = seen.Zip(seen.Skip(1), (a, b) => b - a).Where(d => Math.Abs(d) > 1e-4f).ToArray();
        Assert.Equal(10, steps.Length);
        Assert.All(steps, d => Assert.Equal(-0.05f, d, 4));
        Assert.Equal(0.5f, source.volume);
        Assert.False(world.audio.isFading);
    }

    /// <summary>
    /// A started tenth counts as a step: 0.25 s has 0.25, 0.15 and 0.05 left at successive steps,
    /// which makes 3. Zero and negative durations give none.
    /// </summary>
    [Theory]
    [InlineData(1f, 10)]
    [InlineData(0.25f, 3)]
    [InlineData(2f, 20)]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    public void Fades_step_every_tenth_of_a_second_while_time_remains(float duration, int steps) =>
        Assert.Equal(steps, AudioManager.FadeSteps(duration));

    [Fact]
    public void Fades_at_the_limits_warn_and_change_nothing()
    {
        using var world = new AudioWorld().Awake();
        var source = world.Get("Music").source!;
        using var log = Debug.Capture();

        world.audio.FadeInVolume("Music", 1f, 50f);
        Assert.True(log.Contains(LogLevel.Warning, "Se está llamando un FadeOutVolumen con el volumen del clip ya al máximo!"));

        source.volume = 0f;
        world.audio.FadeOutVolume("Music", 1f, 50f);
        Assert.True(log.Contains(LogLevel.Warning, "Se está llamando un FadeOutVolumen con el volumen del clip ya al mínimo!"));
        Assert.False(world.audio.isFading);

        world.audio.FadeOutVolume("Nope", 1f, 50f); // unknown names fade nothing, silently
        Assert.Equal(2, log.Entries.Count);
    }

    [Fact]
    public void A_second_fade_while_one_runs_is_dropped()
    {
        using var world = new AudioWorld().Awake();
        var source = world.Get("Music").source!;
        world.audio.FadeOutVolume("Music", 1f, 50f);
        // Three frames leave the first fade unfinished. Had the second one been accepted or
        // queued, the volume would end below 0.5.
        world.host.Step(3);
        world.audio.FadeOutVolume("Music", 1f, 50f);
        world.host.Step(15);

        Assert.Equal(0.5f, source.volume);
    }

    [Fact]
    public void Fade_out_then_in_comes_back_to_the_gain()
    {
        using var world = new AudioWorld().Awake();
        var source = world.Get("Fail").source!; // gain 0.8
        world.audio.FadeOutFadeIn("Fail", 2f, 50f);
        world.host.Step(12);
        // Half of the gain 0.8 is 0.4, reached by 1.2 s. Twenty more frames, 3.2 s in all, bring
        // it back to 0.8 and not to full volume.
        Assert.Equal(0.4f, source.volume, 3);
        world.host.Step(20);
        Assert.Equal(0.8f, source.volume, 3);
        Assert.False(world.audio.isFading);
    }
}
