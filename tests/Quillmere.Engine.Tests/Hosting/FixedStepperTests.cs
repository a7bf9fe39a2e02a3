using Quillmere.Engine;
using Xunit;

namespace Quillmere.Engine.Tests;

/// <summary>Frames of any length turned into whole steps of one length.</summary>
public class FixedStepperTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(97)]
    public void A_minute_of_frames_at_any_rate_runs_a_minute_of_steps_each_of_the_fixed_length(int framesPerSecond)
    {
        var stepper = new FixedStepper(1f / 30f);
        var lengths = new HashSet<float>();
        for (var i = 0; i < framesPerSecond * 60; i++) stepper.Advance(1f / framesPerSecond, length => lengths.Add(length));
        // Float frame times may leave the last step a hair short of due, never more than one.
        Assert.InRange(stepper.steps, 30 * 60 - 1, 30 * 60);
        Assert.Equal([1f / 30f], lengths);
    }

    [Fact]
    public void A_stall_is_caught_up_only_to_its_bound_and_the_next_frames_step_as_before()
    {
        var stepper = new FixedStepper(1f / 30f);
        Assert.Equal(0, stepper.Advance(1f / 144f, _ => { }));
        var caught = stepper.Advance(5f, _ => { });
        Assert.Equal((int)Math.Ceiling(FixedStepper.MaxCatchUp * 30f), caught);
        var after = 0;
        for (var i = 0; i < 30; i++) after += stepper.Advance(1f / 30f, _ => { });
        Assert.InRange(after, 29, 31);
        Assert.Equal(0, stepper.Advance(0f, _ => { }));
        Assert.Equal(0, stepper.Advance(float.NaN, _ => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new FixedStepper(0f));
    }
}
