/*
 * Checks when clip events fire and whom they reach. Make puts an EventRecorder beside an Animator
 * on one object, and the tests compare the recorder's calls with the events that the stepped time
 * has passed. A step may cover several events, a clip's end or whole passes of a loop, so some
 * tests set the host's fixedStep to choose how much time one frame takes. Events are named after
 * the operations they call on the object's components.
 */
namespace Quillmere.Engine.Tests;

public sealed class AnimatorEventTests : IDisposable
{
    private readonly HeadlessHost _host = new(fixedStep: 0.1f);

    /// <summary>
    /// Lets a single step count in full: the tests step by up to 3 s, which a lower cap on frame
    /// time would cut short.
    /// </summary>
    public AnimatorEventTests() => _host.scene.clock.maximumDeltaTime = 10f;

    public void Dispose() => _host.Dispose();

    private (Animator animator, EventRecorder recorder) Make(AnimatorController controller)
    {
        var g = new GameObject("Food");
        var recorder = g.AddComponent<EventRecorder>();
        var animator = g.AddComponent<Animator>();
        animator.controller = controller;
        return (animator, recorder);
    }

    /// <summary>
    /// The events are added out of time order; the expected A, B, C, End shows that the clip orders
    /// them by time.
    /// </summary>
    private static AnimationClip Abc(float length = 1f, bool loop = false) =>
        new AnimationClip("Abc", length, loop).AddEvent(0.5f, "C").AddEvent(0f, "A").AddEvent(0.25f, "B").AddEvent(length, "End");

    [Fact]
    public void Events_fire_in_clip_order_once_each_even_when_one_frame_passes_several()
    {
        var (_, rec) = Make(new AnimatorController("c").AddState("Play", Abc()));
        _host.fixedStep = 0.6f;
        _host.Step();
        Assert.Equal(new[] { "A", "B", "C" }, rec.calls);
        // Runs to 3.6 s, far past the end, yet End fires once because the clip does not loop.
        _host.Step(5);
        Assert.Equal(new[] { "A", "B", "C", "End" }, rec.calls);
    }

    [Fact]
    public void One_step_over_the_whole_clip_fires_every_event_in_order()
    {
        var (_, rec) = Make(new AnimatorController("c").AddState("Play", Abc()));
        _host.fixedStep = 3f;
        _host.Step();
        Assert.Equal(new[] { "A", "B", "C", "End" }, rec.calls);
    }

    [Fact]
    public void An_event_at_the_clip_end_fires_before_the_state_moves_on()
    {
        var burst = new AnimationClip("Burst", 0.3f).AddEvent(0.3f, "End");
        var (anim, rec) = Make(new AnimatorController("animal").AddState("Burst", burst, next: "Idle").AddState("Idle", null));
        _host.Step(2);
        Assert.Empty(rec.calls);
        // The third step reaches 0.3 s: the event fires while the state is still Burst, and only
        // then does the animator go to Idle.
        _host.Step();
        Assert.Equal(new[] { "End" }, rec.calls);
        Assert.Equal(new[] { "Burst" }, rec.statesAtCall);
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void A_looping_clip_fires_its_events_once_per_pass_also_across_passes_in_one_frame()
    {
        var loop = new AnimationClip("Loop", 0.2f, loop: true).AddEvent(0.1f, "Tick");
        var (anim, rec) = Make(new AnimatorController("c").AddState("Loop", loop));
        _host.fixedStep = 0.45f;
        // 0.45 s is two and a quarter passes of 0.2 s, with ticks at 0.1 and 0.3 s; normalizedTime
        // counts whole passes instead of wrapping.
        _host.Step();
        Assert.Equal(2, rec.calls.Count);
        Assert.Equal(2.25f, anim.normalizedTime, 3);
        _host.fixedStep = 0.1f;
        _host.Step(4); // 0.45 -> 0.85: ticks at 0.5 and 0.7
        Assert.Equal(4, rec.calls.Count);
    }

    [Fact]
    public void Events_at_zero_and_at_the_end_of_a_loop_both_fire_each_pass()
    {
        var loop = new AnimationClip("Loop", 0.5f, loop: true).AddEvent(0f, "A").AddEvent(0.5f, "End");
        var (_, rec) = Make(new AnimatorController("c").AddState("Loop", loop));
        _host.Step(10); // exactly two passes
        // At 0.5 s both End of the first pass and A of the second fire. The last A opens the third
        // pass at 1 s.
        Assert.Equal(new[] { "A", "End", "A", "End", "A" }, rec.calls);
    }

    [Fact]
    public void Re_entering_a_state_by_trigger_fires_its_events_again()
    {
        var eat = new AnimationClip("Eat", 0.3f).AddEvent(0f, "A");
        var c = new AnimatorController("animal").AddState("Idle", null).AddState("Eat", eat).AddTriggerTransition("Eat", "Eat");
        var (anim, rec) = Make(c);
        anim.SetTrigger("Eat");
        _host.Step();
        // Eat is still playing after 0.1 s. Its transition names no source state, so it also
        // applies from Eat itself and restarts the clip at zero.
        anim.SetTrigger("Eat");
        _host.Step();
        Assert.Equal(new[] { "A", "A" }, rec.calls);
    }

    [Theory]
    [InlineData("WithText", "text:Hello")]
    [InlineData("WithNumber", "int:7")]
    [InlineData("WithAmount", "float:2.5")]
    [InlineData("NoArgument", "plain")] // an argument the operation does not take is dropped
    public void Events_pass_their_argument(string operation, string expected)
    {
        var clip = new AnimationClip("Args", 1f);
        clip = operation switch
        {
            "WithText" => clip.AddEvent(0f, operation, "Hello"),
            "WithNumber" => clip.AddEvent(0f, operation, 7),
            "WithAmount" => clip.AddEvent(0f, operation, 2.5f),
            _ => clip.AddEvent(0f, operation, 99),
        };
        var (_, rec) = Make(new AnimatorController("c").AddState("S", clip));
        _host.Step();
        Assert.Equal(new[] { expected }, rec.calls);
    }

    [Fact]
    public void Events_reach_every_component_of_the_object_that_has_the_operation()
    {
        var (anim, rec) = Make(new AnimatorController("c").AddState("S", new AnimationClip("S", 1f).AddEvent(0.1f, "B")));
        // Added after the controller was set, and still called: receivers are not fixed at that
        // moment.
        var second = anim.gameObject.AddComponent<SecondReceiver>();
        _host.Step(2);
        Assert.Equal(new[] { "B" }, rec.calls);
        Assert.Equal(1, second.bCalls);
    }

    [Fact]
    public void An_event_nobody_receives_warns_once_naming_the_event_and_the_object()
    {
        using var log = Debug.Capture();
        var loop = new AnimationClip("Loop", 0.2f, loop: true).AddEvent(0.1f, "StartAnimalAnimation");
        Make(new AnimatorController("c").AddState("Loop", loop));
        // The event comes up in each of the five passes, but only one warning may result.
        _host.Step(10);
        var warnings = log.Texts(LogLevel.Warning).Where(t => t.Contains("StartAnimalAnimation")).ToList();
        Assert.Single(warnings);
        Assert.Contains("\"StartAnimalAnimation\"", warnings[0]);
        Assert.Contains("\"Food\"", warnings[0]);
    }

    [Fact]
    public void A_failing_event_is_logged_and_the_clip_goes_on()
    {
        using var log = Debug.Capture();
        var (_, rec) = Make(new AnimatorController("c").AddState("S", new AnimationClip("S", 1f).AddEvent(0f, "Fail").AddEvent(0.1f, "B")));
        // Fail goes wrong at 0 s; B at 0.1 s must still arrive, so the error may not end the clip
        // or leave the step.
        _host.Step(3);
        Assert.Equal(new[] { "B" }, rec.calls);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("\"Fail\"") && t.Contains("boom"));
    }

    [Fact]
    public void An_event_that_turns_the_object_off_stops_the_rest_of_that_frame()
    {
        var clip = new AnimationClip("PopUp", 0.8f).AddEvent(0.3f, "Hide").AddEvent(0.4f, "B");
        var (anim, rec) = Make(new AnimatorController("popup").AddState("Hidden", null).AddState("Show", clip).AddTriggerTransition("PopUpLeft", "Show"));
        anim.SetTrigger("PopUpLeft");
        _host.fixedStep = 0.5f;
        // This step passes both events. Hide turns the object off at 0.3 s, so B at 0.4 s is
        // dropped although its time has come.
        _host.Step();
        Assert.Equal(new[] { "Hide" }, rec.calls);
        Assert.False(anim.gameObject.activeSelf);
        // Back on: the pooled copy starts from its entry state again.
        anim.gameObject.SetActive(true);
        Assert.True(anim.IsInState("Hidden"));
    }
}
