/*
 * Exercises ServerManager while logged in to the real service, each test with a new player of its
 * own. The constructor logs in first and only then creates, wakes and starts the manager. Answers
 * arrive through the main-thread queue, so tests either pump until a condition holds or, for the
 * coroutine that loads read-only data, use RunReadOnlyPhase to drain the queue and step the host
 * in turn. The loaded records and the ageGotten flag are static, so tests set or clear them
 * explicitly.
 */
using System.Diagnostics;
using Quillmere.Engine;
using Quillmere.Server.Client;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The age function, the read-only age record and nickname saves against the real service.</summary>
[Collection("Backend client")]
public sealed class ServerManagerServiceTests : IClassFixture<LoopbackService>, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ServerManager _server;
    private Runner? _runner;

    public ServerManagerServiceTests(LoopbackService service)
    {
        Platform.UseTestDoubles(11);
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.ServiceAddress = service.address;
        // A local that the lambda captures, so each call returns the same id while each test gets
        // a new player.
        var device = "panels-" + Guid.NewGuid().ToString("N");
        QuillmereServer.Settings.DeviceId = () => device;
        var done = false;
        QuillmereServer.Login.Android(() => done = true, () => done = true);
        TestClient.Pump(() => done, "the log-in");
        Assert.True(QuillmereServer.Login.isLogged);

        _server = ScriptableObject.CreateInstance<ServerManager>();
        _server.Awake();
        _server.Start();
    }

    public void Dispose()
    {
        _server.OnDisable();
        _host.Dispose();
        ScriptableObject.DestroyAsset(_server);
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.Reset();
        Platform.Reset();
    }

    /// <summary>
    /// Runs the read-only load to its end on a scene component, which is created on the first call
    /// and reused on the second.
    /// </summary>
    private void RunReadOnlyPhase()
    {
        var routine = _runner ??= new GameObject("Runner", null, _host.scene).AddComponent<Runner>();
        _host.Step();
        var finished = false;
        routine.StartCoroutine(Then(DataManager.LoadAllUserReadOnlyData(), () => finished = true));
        var clock = Stopwatch.StartNew();
        while (!finished)
        {
            // Both halves are needed: draining delivers the service's answers, and stepping the
            // host moves the coroutine on. The limit is wall-clock time because the answers come
            // over a real connection, not from simulated frames.
            MainThread.Drain();
            _host.Step();
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("Gave up waiting for the read-only data");
        }
    }

    /// <summary>
    /// Waits for the inner routine to finish and then runs the action, which turns the end of a
    /// coroutine into a flag that the loop can test.
    /// </summary>
    private static System.Collections.IEnumerator Then(System.Collections.IEnumerator routine, Action after)
    {
        yield return routine;
        after();
    }

    [Fact]
    public void A_new_player_has_no_age_until_the_age_function_stores_it()
    {
        RunReadOnlyPhase();
        Assert.False(ServerManager.ageGotten);

        Assert.True(_server.SetAge(1990, 4, 30));
        TestClient.Pump(() => ServerManager.ageGotten, "the age function");

        // Clearing the flag makes the second load prove itself: it can only become true again from
        // the record stored by the service.
        ServerManager.ageGotten = false;
        RunReadOnlyPhase();
        Assert.True(ServerManager.ageGotten);
    }

    [Theory]
    [InlineData("{\"userYear\":1990,\"userMonth\":4,\"userDay\":0}", false)]
    [InlineData("{\"userYear\":0,\"userMonth\":4,\"userDay\":3}", false)]
    [InlineData("{\"userYear\":1990,\"userMonth\":4}", false)]
    [InlineData("{\"userYear\":1990,\"userMonth\":4,\"userDay\":3}", true)]
    public void Age_counts_only_with_all_three_parts_above_zero(string record, bool known)
    {
        DataManager.userReadOnlyDatasLoaded["Age"] = record;
        // Starts from the opposite of the expected value, so a load that leaves the flag alone
        // fails. With userDay 0 the flag starts true and must be turned false.
        ServerManager.ageGotten = !known;
        _server.LoadReadOnlyData();
        Assert.Equal(known, ServerManager.ageGotten);
        DataManager.userReadOnlyDatasLoaded.Clear();
    }

    [Fact]
    public void A_saved_name_calls_the_result_then_raises_name_saved()
    {
        var order = new List<string>();
        _server.onNameSaved.Add(() => order.Add("event"));
        _server.NameChanged("Cat_" + Random.Shared.Next(0, 9999));
        _server.SaveNameToServer(() => order.Add("result"), () => order.Add("error"));
        // Success needs two entries, the callback and the event; an error ends the wait at once,
        // so the comparison below reports it without a timeout.
        TestClient.Pump(() => order.Count >= 2 || order.Contains("error"), "the name save");
        Assert.Equal(new[] { "result", "event" }, order);
    }

    [Fact]
    public void A_refused_name_calls_only_the_error()
    {
        var order = new List<string>();
        _server.onNameSaved.Add(() => order.Add("event"));
        _server.NameChanged(new string('x', 300));
        _server.SaveNameToServer(() => order.Add("result"), () => order.Add("error"));
        TestClient.Pump(() => order.Count >= 1, "the refused name");
        // Delivers whatever is still queued, so an event raised after the error would show up in
        // the list.
        MainThread.Drain();
        Assert.Equal(new[] { "error" }, order);
    }
}
