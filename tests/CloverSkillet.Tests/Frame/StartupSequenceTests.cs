/*
 * Runs the start-up sequence of Manager through its main paths: first launch online, first launch
 * offline with retries, later launch offline, the login error events and the order of lifecycle
 * hooks. A test opens a FrameWorld, with null as the address when offline, attaches any listeners
 * to the static events, builds the scene and pumps or steps it until the state to check is
 * reached. The probe managers at the end write into one shared list, which shows the call order
 * across managers.
 */
using Quillmere.Engine;
using Quillmere.Server.Client;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>
/// Classes naming the same collection do not run in parallel, which matters because these tests
/// change static client, preference and manager state.
/// </summary>
[Collection("Backend client")]
public sealed class StartupSequenceTests(FrameService service) : IClassFixture<FrameService>
{
    private static void AddFrameManagers(GameSceneBuilder b)
    {
        b.AddManager<DataManager>(0);
        b.AddManager<GoldManager>(10);
    }

    [Fact]
    public void A_first_launch_online_reports_every_progress_step_and_reaches_the_menu()
    {
        using var world = new FrameWorld(service.address);
        using var log = Debug.Capture();
        var values = new List<float>();
        // Added before the scene is built so that no early report is missed; the expected list
        // begins at 0.
        Manager.onLoadValueChanged.Add(v => values.Add(v));

        var built = world.Build(AddFrameManagers);
        Assert.True(world.Pump(() => built.manager!.loadFinished), "the start-up sequence did not finish");

        // Rounded because single-precision steps of 0.2 may differ slightly from the literals.
        // Comparing the whole list also rejects a repeated, skipped or misplaced step.
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f }, values.Select(v => MathF.Round(v, 4)));
        Assert.True(QuillmereServer.Login.isLogged);
        Assert.Equal(1, Platform.Preferences.GetInt(Manager.FirstLoginKey));
        Assert.True(DataManager.Instance!.canSave);
        Assert.False(Manager.loginError);
        Assert.True(log.Contains(LogLevel.Info, "Terminamos carga"));
        Assert.Equal(30, Application.targetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
    }

    [Fact]
    public void A_first_launch_offline_retries_every_two_seconds_then_goes_on_once_the_service_answers()
    {
        using var world = new FrameWorld(null);
        var errors = new List<(bool value, double at)>();
        var reconnects = new List<double>();
        Manager.onLoginError.Add(v => errors.Add((v, world.scene.clock.time)));
        Manager.onLoginErrorReconnect.Add(v => { Assert.True(v); reconnects.Add(world.scene.clock.time); });

        var built = world.Build(AddFrameManagers);
        Assert.True(world.Pump(() => errors.Count(e => e.value) >= 3));

        // Stuck at the log-in stage, saving still refused.
        Assert.Equal(0.2f, Manager.loadValue, 4);
        Assert.True(Manager.loginError);
        Assert.False(DataManager.Instance!.canSave);
        var failures = errors.Where(e => e.value).Select(e => e.at).ToArray();
        // Measured on the scene clock: at least the two-second wait, with up to one more second
        // for the attempt itself to fail.
        for (var i = 1; i < failures.Length; i++)
            Assert.InRange(failures[i] - failures[i - 1], 2.0, 3.0);
        // Every retry after a failure first announces the reconnection.
        Assert.True(reconnects.Count >= 2);
        // Zip pairs reconnect i with failure i and stops at the shorter list, so three failures
        // and two reconnects give two pairs to check.
        Assert.All(reconnects.Zip(failures), p => Assert.True(p.First > p.Second));

        // Changed while the sequence is still waiting, so a later retry has to pick up the new
        // address without a rebuild.
        QuillmereServer.Settings.ServiceAddress = service.address;
        Assert.True(world.Pump(() => built.manager!.loadFinished), "the sequence did not go on after the service came up");
        Assert.False(Manager.loginError);
        Assert.Equal(1, Platform.Preferences.GetInt(Manager.FirstLoginKey));
        Assert.Equal(1f, Manager.loadValue);
    }

    [Fact]
    public void A_second_launch_offline_reaches_the_menu_on_local_data()
    {
        using var world = new FrameWorld(null);
        // Stored before Build, since the sequence reads them: the key marks the first log-in as
        // done, and the record must come back as 120 gold.
        Platform.Preferences.SetInt(Manager.FirstLoginKey, 1);
        Platform.Preferences.SetString("GoldManager+UserData", "{\"goldAmount\":120}");
        var errorRaised = false;
        Manager.onLoginError.Add(v => errorRaised |= v);

        var built = world.Build(AddFrameManagers);
        Assert.True(world.Pump(() => built.manager!.loadFinished));

        Assert.False(QuillmereServer.Login.isLogged);
        Assert.False(Manager.loginError);
        Assert.False(errorRaised);
        Assert.False(DataManager.hasServerPriority);
        Assert.Equal(120, GoldManager.Instance!.gold);
        Assert.True(DataManager.Instance!.canSave);
    }

    /// <summary>
    /// The previous state alone picks the event: from true, either write raises only the reconnect
    /// event, with true; from false, writing true raises only the error event.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void The_login_error_events_follow_the_previous_state(bool previous, bool written, bool expectReconnect)
    {
        using var world = new FrameWorld(null);
        world.Build(_ => { });
        // Set before the listeners are added so that this preparatory write is not recorded.
        Manager.loginError = previous;
        var errors = new List<bool>();
        var reconnects = new List<bool>();
        Manager.onLoginError.Add(errors.Add);
        Manager.onLoginErrorReconnect.Add(reconnects.Add);

        Manager.loginError = written;

        Assert.Equal(written, Manager.loginError);
        if (expectReconnect)
        {
            Assert.Equal(new[] { true }, reconnects);
            Assert.Empty(errors);
        }
        else
        {
            Assert.Equal(new[] { written }, errors);
            Assert.Empty(reconnects);
        }
    }

    [Fact]
    public void Hooks_reach_the_manager_assets_in_list_order()
    {
        using var world = new FrameWorld(null);
        var calls = new List<string>();
        var built = world.Build(b =>
        {
            // Added in reverse, 20 before 5, so the expected order appears only if managers are
            // sorted by that number. The shared list must be assigned before Awake runs, or those
            // calls would land in the probe's own list.
            b.AddManager<SecondProbe>(20).calls = calls;
            b.AddManager<FirstProbe>(5).calls = calls;
        });
        world.host.Step();
        world.host.Pause(true);
        world.host.Focus(false);
        world.host.Quit();

        Assert.Equal(new[] { "FirstProbe", "SecondProbe" }, built.manager!.listSO.Select(s => s.GetType().Name));
        Assert.Equal(new[]
        {
            "FirstProbe.Awake", "SecondProbe.Awake", "FirstProbe.Start", "SecondProbe.Start",
            "FirstProbe.Update", "SecondProbe.Update", "FirstProbe.Pause True", "SecondProbe.Pause True",
            "FirstProbe.Focus False", "SecondProbe.Focus False", "FirstProbe.Quit", "SecondProbe.Quit",
        }, calls);
    }
}

public abstract class ProbeBase<T> : SingletonScriptableObject<T> where T : ProbeBase<T>
{
    public List<string> calls = new();
    private string me => GetType().Name;
    public override void Awake() => calls.Add(me + ".Awake");
    public override void Start() => calls.Add(me + ".Start");
    /// <summary>
    /// Records only the first update, so the result does not depend on the number of frames. The
    /// type name is part of the lookup because both probes share the list.
    /// </summary>
    public override void Update() { if (!calls.Contains(me + ".Update")) calls.Add(me + ".Update"); }
    public override void OnApplicationPause(bool pauseStatus) => calls.Add(me + ".Pause " + pauseStatus);
    public override void OnApplicationFocus(bool focusStatus) => calls.Add(me + ".Focus " + focusStatus);
    public override void OnApplicationQuit() => calls.Add(me + ".Quit");
}

public sealed class FirstProbe : ProbeBase<FirstProbe> { }
public sealed class SecondProbe : ProbeBase<SecondProbe> { }
