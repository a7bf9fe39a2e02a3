/*
 * Checks how an Animator moves between the states of its AnimatorController: by triggers, bools, a
 * clip's end or a direct Play. Setting a trigger or bool only records it; the next host step
 * applies the transitions that fit the current state and then adds the frame's time, 0.1 s unless
 * a test changes it. A transition that names no source state applies from any state. Many tests
 * share the Scenery controller, which starts in Loading, the first state added.
 */
namespace Quillmere.Engine.Tests;

public sealed class AnimatorStateTests : IDisposable
{
    private readonly HeadlessHost _host = new(fixedStep: 0.1f);

    public void Dispose() => _host.Dispose();

    private static Animator Make(AnimatorController controller, string name = "Scenery")
    {
        var animator = new GameObject(name).AddComponent<Animator>();
        // Assigning the controller checks it and enters its first state, so a bad one throws here
        // and not at the first step.
        animator.controller = controller;
        return animator;
    }

    // The scenery: doors open on "Enter", wait, close on "Exit"; "Loaded" leaves the loading pose.
    private static AnimatorController Scenery() => new AnimatorController("Scenery")
        .AddState("Loading", new AnimationClip("Loading", 1f, loop: true))
        .AddState("Idle", new AnimationClip("Idle", 1f, loop: true))
        .AddState("Enter", new AnimationClip("Enter", 0.5f), next: "Waiting")
        .AddState("Waiting", new AnimationClip("Waiting", 2f, loop: true))
        .AddState("Exit", new AnimationClip("Exit", 0.4f), next: "Idle")
        .AddTriggerTransition("Loaded", "Idle", "Loading")
        .AddTriggerTransition("Enter", "Enter")
        .AddTriggerTransition("Exit", "Exit", "Waiting", "Enter");

    [Fact]
    public void Starts_in_the_entry_state_and_a_trigger_moves_to_its_state()
    {
        var anim = Make(Scenery());
        Assert.Equal("Loading", anim.GetCurrentStateName());
        anim.SetTrigger("Loaded");
        _host.Step();
        Assert.True(anim.IsInState("Idle"));
        // Applying the trigger uses it up, so it is no longer pending.
        Assert.False(anim.GetTrigger("Loaded"));
    }

    [Fact]
    public void A_state_moves_on_to_its_next_state_when_its_clip_ends_carrying_the_extra_time()
    {
        var anim = Make(Scenery());
        anim.SetTrigger("Enter");
        // The first step both enters Enter and advances it, so four steps give 0.4 s.
        _host.Step(4);
        Assert.True(anim.IsInState("Enter"));
        Assert.Equal(0.4f, anim.stateTime, 3);
        _host.fixedStep = 0.25f;
        _host.Step(); // 0.65 into the door clip of 0.5
        Assert.True(anim.IsInState("Waiting"));
        // The 0.15 s left over after the door clip counts as time in Waiting.
        Assert.Equal(0.15f, anim.stateTime, 3);
        Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Waiting"));
    }

    [Fact]
    public void A_trigger_with_no_transition_from_the_current_state_waits_until_one_applies()
    {
        var anim = Make(Scenery());
        anim.SetTrigger("Exit"); // "Exit" only leaves Waiting or Enter
        _host.Step(3);
        Assert.True(anim.IsInState("Loading"));
        anim.SetTrigger("Enter");
        _host.Step(); // Enter, then the pending Exit applies from Enter
        Assert.True(anim.IsInState("Exit"));
    }

    [Fact]
    public void ResetTrigger_withdraws_a_pending_trigger()
    {
        var anim = Make(Scenery());
        anim.SetTrigger("Loaded");
        anim.ResetTrigger("Loaded");
        _host.Step();
        Assert.True(anim.IsInState("Loading"));
    }

    [Fact]
    public void Triggers_set_together_apply_in_transition_order_in_one_frame()
    {
        var c = new AnimatorController("PopUp")
            .AddState("Hidden", null)
            .AddState("Idle", null)
            .AddState("PopUpLeft", new AnimationClip("PopUpLeft", 0.8f))
            .AddTriggerTransition("Restart", "Idle")
            .AddTriggerTransition("PopUpLeft", "PopUpLeft", "Idle");
        var anim = Make(c, "PopUp");
        anim.SetTrigger("Restart");
        anim.SetTrigger("PopUpLeft");
        // The start state is Hidden, which PopUpLeft cannot leave. It works only because Restart,
        // added first, has reached Idle earlier in the same step.
        _host.Step();
        Assert.True(anim.IsInState("PopUpLeft"));
    }

    [Fact]
    public void A_bool_moves_between_states_and_does_not_restart_the_state_it_leads_to()
    {
        var c = new AnimatorController("Door")
            .AddState("Closed", new AnimationClip("Closed", 1f, loop: true))
            .AddState("Open", new AnimationClip("Open", 1f))
            .AddBoolTransition("open", true, "Open")
            .AddBoolTransition("open", false, "Closed", "Open");
        var anim = Make(c, "Door");
        anim.SetBool("open", true);
        Assert.True(anim.GetBool("open"));
        // The bool stays true while Open plays. If its transition applied again each frame, the
        // state's time would start over and not reach 0.3 s.
        _host.Step(3);
        Assert.True(anim.IsInState("Open"));
        Assert.Equal(0.3f, anim.stateTime, 3);
        anim.SetBool("open", false);
        _host.Step();
        Assert.True(anim.IsInState("Closed"));
    }

    [Fact]
    public void Play_jumps_to_a_state_and_the_queries_follow()
    {
        var anim = Make(Scenery());
        // The second argument is a fraction of the clip: 0.5 of 2 s starts at 1 s, at once and
        // without a step.
        anim.Play("Waiting", 0.5f);
        Assert.Equal("Waiting", anim.GetCurrentStateName());
        Assert.Equal(2f, anim.currentClipLength);
        Assert.Equal(0.5f, anim.normalizedTime, 3);
        _host.Step(10);
        // Another 1 s ends the first pass; a looping state reports 1 here and does not wrap to 0.
        Assert.Equal(1f, anim.normalizedTime, 3);
        Assert.False(anim.IsInState("Enter"));
    }

    [Fact]
    public void The_clips_are_listed_with_names_and_lengths()
    {
        var anim = Make(Scenery());
        var clips = anim.runtimeAnimatorController!.animationClips;
        Assert.Equal(new[] { "Loading", "Idle", "Enter", "Waiting", "Exit" }, clips.Select(c => c.name));
        Assert.Equal(0.5f, clips.First(c => c.name == "Enter").length);
    }

    [Fact]
    public void A_non_looping_state_without_next_holds_at_its_end()
    {
        var anim = Make(new AnimatorController("c").AddState("Once", new AnimationClip("Once", 0.3f)));
        // 1 s of steps on a 0.3 s clip: the time stops at the clip's length instead of running on.
        _host.Step(10);
        Assert.True(anim.IsInState("Once"));
        Assert.Equal(1f, anim.normalizedTime);
        Assert.Equal(0.3f, anim.stateTime, 4);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.UnscaledTime, true)]
    [InlineData(AnimatorUpdateMode.Normal, false)]
    public void Only_an_unscaled_animator_runs_while_the_time_scale_is_zero(AnimatorUpdateMode mode, bool runs)
    {
        var anim = Make(Scenery());
        anim.updateMode = mode;
        anim.SetTrigger("Enter");
        Time.timeScale = 0f;
        // One second unscaled finishes the 0.5 s Enter clip and goes on to Waiting. With scaled
        // time the trigger still applies, but Enter does not advance.
        _host.Step(10);
        Assert.Equal(runs ? "Waiting" : "Enter", anim.GetCurrentStateName());
    }

    [Fact]
    public void Speed_scales_the_frame_time()
    {
        var anim = Make(Scenery());
        anim.speed = 0.5f;
        anim.Play("Waiting");
        // 0.4 s of steps at half speed is 0.2 s of state time.
        _host.Step(4);
        Assert.Equal(0.2f, anim.stateTime, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.speed = -1f);
    }

    [Fact]
    public void Unknown_parameters_warn_once_and_change_nothing()
    {
        using var log = Debug.Capture();
        var anim = Make(Scenery());
        anim.SetTrigger("Shake");
        anim.SetTrigger("Shake");
        anim.SetBool("Enter", true); // a trigger, not a bool
        _host.Step();
        Assert.True(anim.IsInState("Loading"));
        // Other test classes may log at the same time: look only at this animator's lines.
        var mine = log.Texts(LogLevel.Warning).Where(t => t.Contains("\"Scenery\"")).ToList();
        // One warning for Shake, though it was set twice, and one for using the trigger Enter as a
        // bool.
        Assert.Equal(2, mine.Count);
        Assert.Contains(mine, t => t.Contains("\"Shake\""));
    }

    [Fact]
    public void An_animator_without_controller_does_nothing()
    {
        var anim = new GameObject("Empty").AddComponent<Animator>();
        _host.Step();
        Assert.Equal("", anim.GetCurrentStateName());
        Assert.Equal(0f, anim.currentClipLength);
        // Queries answer with empty values and steps pass quietly, but Play has no state to go to
        // and throws.
        Assert.Throws<InvalidOperationException>(() => anim.Play("Any"));
    }

    [Fact]
    public void Authoring_mistakes_fail_with_the_name_of_what_is_wrong()
    {
        // AddState accepts a next state that is not there yet, as Scenery needs for Enter to
        // Waiting; the name is checked when an animator takes the controller.
        var dangling = new AnimatorController("Food").AddState("Fall", null, next: "Wait");
        var e = Assert.Throws<InvalidOperationException>(() => Make(dangling));
        Assert.Contains("\"Wait\"", e.Message);

        Assert.Throws<ArgumentException>(() => new AnimatorController("c").AddState("A", null).AddState("A", null));
        // An event must lie within its clip (0.5 is past 0.35), and a track's keys must come in
        // time order.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Fall", 0.35f).AddEvent(0.5f, "Late"));
        Assert.Throws<ArgumentException>(() => new AnimationClip("Fall", 1f).AddPosition("", (0.5f, System.Numerics.Vector2.Zero), (0.2f, System.Numerics.Vector2.One)));

        // Once an animator uses a controller, no more states can be added to it.
        var used = Scenery();
        var anim = Make(used);
        Assert.Throws<InvalidOperationException>(() => used.AddState("Late", null));
        var unknown = Assert.Throws<ArgumentException>(() => anim.Play("Nope"));
        Assert.Contains("\"Nope\"", unknown.Message);
    }
}
